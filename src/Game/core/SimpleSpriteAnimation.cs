using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Tweening;

namespace OreIsles.Game.Core;

/// <summary>An icon's endless pulse (scale to 0.9 and back every 0.5 s) and/or spin about its forward axis.</summary>
public sealed class SimpleSpriteAnimation : Component
{
    public float rotateSpeed = 90f;
    public bool rotate;
    public bool scale;

    protected override void Start()
    {
        if (scale) Node.TweenScale(0.9f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Update()
    {
        if (rotate) Node.Rotate(Vector3.UnitZ, rotateSpeed * Time.DeltaTime);
    }
}
