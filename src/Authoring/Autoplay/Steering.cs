using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Turns a goal and a path of walk-grid cells into joystick input: follow the path a cell
/// ahead, stop within the arrival distance, or — for a pile being mined — circle it so the ball
/// keeps swinging into it. Every half second of walking the player must have covered some
/// ground; if not, it pushes a random way for a moment and says it was stuck.
/// </summary>
public sealed class Steering
{
    private const float WatchSeconds = 0.5f;
    private const float StuckDistance = 0.3f;
    private const float NudgeSeconds = 0.4f;

    /// <summary>The cells to walk, from the player's cell; filled by <see cref="WalkGrid.PathTo"/>.</summary>
    public List<int> Path { get; } = new(256);

    public Vector3 Goal { get; private set; }
    public float ArriveDistance { get; private set; }
    public bool Circle { get; private set; }

    private int pathIndex;
    private Vector2 nudge;
    private float nudgeTimer, stuckTimer;
    private Vector3 lastPosition;

    /// <summary>Starts measuring progress from here.</summary>
    public void Start(Vector3 here) => lastPosition = here;

    /// <summary>A new goal; the caller fills <see cref="Path"/> for it.</summary>
    public void SetGoal(Vector3 goal, float arriveDistance, bool circle)
    {
        Goal = goal;
        ArriveDistance = arriveDistance;
        Circle = circle;
        pathIndex = 0;
    }

    /// <summary>The joystick direction for this frame (unit length or zero).
    /// <paramref name="stuck"/> is true on the frame the player is found not to have moved.</summary>
    public Vector2 Steer(Vector3 here, float dt, WalkGrid grid, GameRandom random, out bool stuck)
    {
        stuck = false;
        // Being stuck (against a pile, in a corner): push sideways for a moment.
        if (nudgeTimer > 0) { nudgeTimer -= dt; return nudge; }
        var flat = new Vector2(here.X - Goal.X, here.Z - Goal.Z);
        float dist = flat.Length();
        if (Circle && dist < ArriveDistance + 1.5f)
        {
            // Walk round the pile so the ball keeps swinging into it.
            var radial = dist > 1e-3f ? flat / dist : Vector2.UnitX;
            var tangent = new Vector2(-radial.Y, radial.X);
            var dir = tangent + radial * (ArriveDistance - dist) * 0.8f;
            return Watch(here, dt, Normalise(dir), random, out stuck);
        }
        if (dist <= ArriveDistance) { stuckTimer = 0; lastPosition = here; return Vector2.Zero; }

        // Follow the path, aiming a cell ahead; the last stretch goes straight for the goal.
        while (pathIndex < Path.Count - 1 && Vector3.DistanceSquared(grid.CellCentre(Path[pathIndex]), here with { Y = 0 }) < 0.36f) pathIndex++;
        Vector3 aim = Path.Count > 0 ? grid.CellCentre(Path[Math.Min(pathIndex + 1, Path.Count - 1)]) : Goal;
        if (Path.Count == 0 || pathIndex >= Path.Count - 2) aim = Goal;
        var d = new Vector2(aim.X - here.X, aim.Z - here.Z);
        return Watch(here, dt, Normalise(d), random, out stuck);
    }

    private Vector2 Watch(Vector3 here, float dt, Vector2 input, GameRandom random, out bool stuck)
    {
        stuck = false;
        stuckTimer += dt;
        if (stuckTimer < WatchSeconds) return input;
        stuckTimer = 0;
        stuck = Vector3.DistanceSquared(here, lastPosition) < StuckDistance * StuckDistance;
        lastPosition = here;
        if (stuck)
        {
            float angle = random.Range(0f, MathF.Tau);
            nudge = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            nudgeTimer = NudgeSeconds;
        }
        return input;
    }

    private static Vector2 Normalise(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }
}
