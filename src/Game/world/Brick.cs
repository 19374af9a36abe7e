using System.Collections;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Tweening;

namespace OreIsles.Game.World;

/// <summary>
/// One brick of a destructible wall. Once a blast has knocked it loose it lies about for a while,
/// then shrinks away and is hidden, so a fallen wall never leaves debris behind.
/// </summary>
public sealed class Brick : Component
{
    private readonly Ease easeType = Ease.InQuart;
    private readonly Vector3 startScale = new(1.5f, 0.5f, 0.5f);

    /// <summary>Shrinks the brick away <paramref name="delay"/> seconds from now and then hides it.</summary>
    public void ScaleOutDelay(float delay) => StartSequence(ScaleOut(delay));

    /// <summary>Puts the brick back at its normal size.</summary>
    public void ResetScale() => Node.LocalScale = startScale;

    /// <summary>Level-design step: gives the brick a unit box mesh, which its normal scale stretches
    /// to brick shape.</summary>
    [AuthoringOperation]
    public void CreateBrickMesh() => Quarn.QuarnCreateBrick.CreateBrick(Node, 1, 1, 1);

    private IEnumerator ScaleOut(float delay)
    {
        yield return Wait.Seconds(delay);
        Node.TweenScale(Vector3.Zero, 0.5f).SetEase(easeType);
        yield return Wait.Seconds(0.5f);
        Node.SetActive(false);
    }
}
