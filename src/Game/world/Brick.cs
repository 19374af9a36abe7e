using System.Collections;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Tweening;

namespace OreIsles.Game.World;

/// <summary>
/// One brick of a destructible wall. Once a blast has knocked it loose it lies about for a while,
/// then shrinks away and is hidden, so a fallen wall never leaves debris behind.
/// </summary>
/// <remarks>
/// A wall falls all at once, and each blast nearby asks every brick in reach to shrink again, so
/// the brick makes its shrink routine with itself and the scene makes room ahead for one timed
/// sequence, one tween and a few physics contacts per brick: the collapse builds none of them. A request that would hide
/// the brick no earlier than the shrink already under way changes nothing (that shrink hides the
/// brick first, and hiding ends every sequence of the brick), so it starts nothing either.
/// </remarks>
public sealed class Brick : Component
{
    private const float ShrinkSeconds = 0.5f;
    /// <summary>Contacts made ahead per brick: a falling wall has had about two and a half a brick
    /// at once (the ground, the bricks below and beside).</summary>
    internal const int ContactsPerBrick = 4;
    /// <summary>Contacts (and bricks touched) one brick makes room for in its own body.</summary>
    internal const int OwnContactsPerBrick = 16;
    private static readonly WaitSeconds shrinkWait;

    private readonly Ease easeType = Ease.InQuart;
    private readonly Vector3 startScale = new(1.5f, 0.5f, 0.5f);
    private readonly ShrinkRoutine routine;
    // The shrink that hides the brick first, and the game time at which its wait ends.
    private Sequence shrinking;
    private double shrinkFrom;

    // Made with the first brick of a process instead of at the first brick's shrink, in play:
    // a type with a static constructor has its statics made before its first instance.
    static Brick() => shrinkWait = Wait.Seconds(ShrinkSeconds);

    public Brick() => routine = new ShrinkRoutine(this);

    protected override void OnCreate()
    {
        int bricks = Runtime.Components.Count<Brick>();
        Runtime.Sequences.Reserve(typeof(Brick), bricks);
        Runtime.Tweens.Reserve(typeof(Brick), bricks);
        Runtime.Physics.ReserveContacts(typeof(Brick), ContactsPerBrick * bricks);
        Runtime.Physics.ReserveBodyGroups(typeof(Brick), bricks);   // a fallen wall lies in pieces
        if (GetComponent<Rigidbody>() is { } body) Runtime.Physics.ReserveContacts(body, OwnContactsPerBrick);
    }

    /// <summary>Shrinks the brick away <paramref name="delay"/> seconds from now and then hides it.</summary>
    public void ScaleOutDelay(float delay) => ScaleOutDelay(delay, null);

    /// <summary>Shrinks the brick away after <paramref name="delay"/> and then hides it; the wait
    /// is shared by every brick a blast asks (it holds nothing of the brick).</summary>
    public void ScaleOutDelay(WaitSeconds delay) => ScaleOutDelay(delay.Seconds, delay);

    private void ScaleOutDelay(float delay, WaitSeconds? wait)
    {
        double from = Time.TimeSinceStart + delay;
        if (shrinking.IsRunning && shrinkFrom <= from) return;
        // The routine is still in use only by a shrink that ends later than this one (it stops
        // when this one hides the brick); a second one is made for that rare case.
        var r = routine.InUse ? new ShrinkRoutine(this) : routine;
        r.Begin(delay, wait);
        shrinking = StartSequence(r);
        r.Sequence = shrinking;
        shrinkFrom = from;
    }

    /// <summary>Puts the brick back at its normal size.</summary>
    public void ResetScale() => Node.LocalScale = startScale;

    /// <summary>Level-design step: gives the brick a unit box mesh, which its normal scale stretches
    /// to brick shape.</summary>
    [AuthoringOperation]
    public void CreateBrickMesh() => Quarn.QuarnCreateBrick.CreateBrick(Node, 1, 1, 1);

    /// <summary>Waits the delay, shrinks the brick to nothing (in-quart, half a second), then hides it.</summary>
    private sealed class ShrinkRoutine(Brick brick) : IEnumerator
    {
        private int step;
        private WaitSeconds? delayWait;

        public Sequence Sequence;

        public bool InUse => Sequence.IsRunning;

        public object? Current { get; private set; }

        public void Begin(float delay, WaitSeconds? wait)
        {
            if (wait != null) delayWait = wait;
            else if (delayWait == null || delayWait.Seconds != delay) delayWait = Wait.Seconds(delay);
            step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    Current = delayWait;
                    return true;
                case 1:
                    step = 2;
                    brick.Node.TweenScale(Vector3.Zero, ShrinkSeconds).SetEase(brick.easeType);
                    Current = shrinkWait;
                    return true;
                case 2:
                    step = 3;
                    Current = null;
                    brick.Node.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }
}
