using System.Collections;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Tweening;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;

namespace OreIsles.Game.World;

/// <summary>
/// A boulder held on its spot until the chain ball strikes it (or, with <see cref="releasedBy"/>,
/// until that building is finished); then it is let go and rolls off along <see cref="rollDirection"/>. With a <see cref="QuarnDestroyer"/> beside it, it is what
/// smashes a wall open. Its work done, it crumbles away like the bricks it knocked loose, so it
/// never lies about as a rock in the way of what it opened.
/// </summary>
public sealed class RollingBoulder : Component
{
    /// <summary>Direction the boulder rolls in once struck (world space; only its heading counts).</summary>
    public Vector3 rollDirection = Vector3.UnitX;

    /// <summary>Speed it sets off with, in units per second.</summary>
    public float rollSpeed = 7f;

    /// <summary>Distance over which nothing slows it down along its heading (loose bricks included);
    /// after that it rolls on freely until something stops it.</summary>
    public float driveDistance = 7f;

    /// <summary>Seconds after the start at which it sets off by itself; below 0 it waits for the ball.</summary>
    public float releaseDelay = -1f;

    /// <summary>The building whose completion sets it off; while one is set, the ball does not.</summary>
    public Building? releasedBy;

    /// <summary>Seconds after it sets off at which it starts to shrink away (half a second), then
    /// is hidden; below 0 it stays.</summary>
    public float vanishAfter = 4f;

    /// <summary>True once struck: it rolls on its own from then on.</summary>
    public bool isRolling;

    /// <summary>Below this height it has fallen off the world and is put away.</summary>
    private const float LostBelow = -30f;

    private Vector3 releasedAt;
    private Vector3 heading;
    private Rigidbody? body;

    protected override void Start()
    {
        if (releaseDelay >= 0) Invoke(nameof(Release), releaseDelay);
    }

    protected override void OnCollisionStarted(Collision collision)
    {
        if (releasedBy == null && collision.Node.Tag == Constants.CHAINBALL_MASK) Release();
    }

    /// <summary>Lets the boulder go: it sets off along its heading (once; later calls do nothing).</summary>
    public void Release()
    {
        if (isRolling) return;
        body = Node.GetComponent<Rigidbody>();
        var flat = rollDirection with { Y = 0 };
        if (body == null || flat.LengthSquared() < 1e-8f) return;
        heading = Vector3.Normalize(flat);
        isRolling = true;
        releasedAt = Node.Position;
        body.isKinematic = false;
        body.Velocity = heading * rollSpeed;
        // Spin it as it would roll, so it does not skid over the first metres.
        float radius = MathF.Max(0.1f, Node.LossyScale.Y * 0.5f);
        body.AngularVelocity = Vector3.Cross(Vector3.UnitY, heading) * (rollSpeed / radius);
        if (vanishAfter >= 0)
        {
            // The boulder is let go in the middle of play: its vanishing was made with the scene.
            var routine = vanish ?? Vanish();
            vanish = null;
            StartSequence(routine);
        }
    }

    private static readonly WaitSeconds shrinkWait = new(ShrinkSeconds);
    private const float ShrinkSeconds = 0.5f;
    private IEnumerator? vanish;
    private WaitSeconds? vanishWait;

    protected override void MakeRoom()
    {
        vanishWait = new WaitSeconds(vanishAfter);
        vanish = Vanish();
    }

    private IEnumerator Vanish()
    {
        yield return vanishWait != null && vanishWait.Seconds == vanishAfter ? vanishWait : Wait.Seconds(vanishAfter);
        Node.TweenScale(Vector3.Zero, ShrinkSeconds).SetEase(Ease.InQuart);
        yield return shrinkWait;
        Node.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        if (!isRolling && releasedBy is { isBuilt: true }) Release();
        if (!isRolling || body == null) return;
        if (Node.Position.Y < LostBelow)
        {
            Node.SetActive(false);
            return;
        }
        if (Vector3.Dot(Node.Position - releasedAt, heading) >= driveDistance) return;
        // The wall's bricks stand still until the blast has thrown them, so the first touch would
        // stop the boulder dead; a boulder this heavy keeps going through loose bricks.
        var v = body.Velocity;
        float along = Vector3.Dot(v, heading);
        if (along < rollSpeed) body.Velocity = v + heading * (rollSpeed - along);
    }
}
