using System.Collections;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Tweening;

namespace OreIsles.Game.World;

/// <summary>A splinter of a shattered mesh too small to break again: it lies about for
/// <see cref="lifetime"/> seconds, shrinks away and is removed, so splinters never pile up.</summary>
public sealed class Shard : Component
{
    public float lifetime = 3f;

    protected override void Start() => StartSequence(FadeOut());

    private IEnumerator FadeOut()
    {
        yield return Wait.Seconds(lifetime);
        Node.TweenScale(Vector3.Zero, 0.4f).SetEase(Ease.InQuart);
        yield return Wait.Seconds(0.4f);
        Destroy(Node);
    }
}
