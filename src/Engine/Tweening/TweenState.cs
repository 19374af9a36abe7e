using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Tweening;

internal enum TweenKind : byte { Move, MoveY, LocalMove, Scale, Jump, LocalJump, Punch, Shake }

/// <summary>The pooled body of a tween. Handles compare <see cref="Version"/>, which moves on
/// every time a use ends, so an old handle cannot reach the next use.</summary>
internal sealed class TweenState(TweenManager manager)
{
    public readonly TweenManager Manager = manager;
    public int Version;
    public bool Alive;
    public bool Playing;

    public TweenKind Kind;
    public Node? Target;
    public Vector3 Start, End;
    public float Duration, DelayLeft, Position;
    public int CompletedLoops, Loops = 1;
    public LoopType LoopType;
    public Ease Ease = Ease.OutQuad;
    public bool Snapping;
    public Action? OnComplete;

    public float JumpPower;
    public int NumJumps;

    // Punch and shake: the offsets from the start value at the end of each vibration; the last is
    // always zero so the tween comes back exactly. The buffer is kept when the state is pooled.
    public Vector3[] Offsets = [];
    public int OffsetCount;

    public void Reset()
    {
        Alive = false;
        Playing = false;
        Target = null;
        Start = End = default;
        Duration = DelayLeft = Position = 0f;
        CompletedLoops = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
        Snapping = false;
        OnComplete = null;
        JumpPower = 0f;
        NumJumps = 1;
        OffsetCount = 0;
        if (Offsets.Length > 0)
        {
            Manager.GiveBackOffsets(Offsets);
            Offsets = [];
        }
    }

    public Span<Vector3> PrepareOffsets(int count)
    {
        // A state holds swings only while it runs (see Reset); more than it holds are rare enough
        // that the smaller ones are simply dropped.
        if (Offsets.Length < count) Offsets = Manager.TakeOffsets(count);
        OffsetCount = count;
        return Offsets.AsSpan(0, count);
    }

    /// <summary>True when the play with this index runs backwards.</summary>
    public bool IsBackward(int loopIndex) => LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;

    /// <summary>Writes the value at eased progress <paramref name="p"/> (0 start, 1 end) to the target.</summary>
    public void Apply(float p)
    {
        var node = Target!;
        switch (Kind)
        {
            case TweenKind.Move: node.Position = Snap(Lerp(Start, End, p)); break;
            case TweenKind.LocalMove: node.LocalPosition = Snap(Lerp(Start, End, p)); break;
            case TweenKind.MoveY:
                {
                    // Only the height is ours; x and z stay whatever they are now.
                    var pos = node.Position;
                    pos.Y = Snap(Lerp(Start.Y, End.Y, p));
                    node.Position = pos;
                    break;
                }
            case TweenKind.Scale: node.LocalScale = Snap(Lerp(Start, End, p)); break;
            case TweenKind.Jump: node.Position = Snap(JumpAt(p)); break;
            case TweenKind.LocalJump: node.LocalPosition = Snap(JumpAt(p)); break;
            case TweenKind.Punch: node.LocalPosition = Snap(Start + OffsetAt(p)); break;
            case TweenKind.Shake: node.LocalScale = Snap(Start + OffsetAt(p)); break;
        }
    }

    private Vector3 JumpAt(float p)
    {
        var pos = Lerp(Start, End, p);
        // The arcs ride on the eased progress so that their shape in space stays a parabola whatever the ease.
        float q = Math.Clamp(p, 0f, 1f) * NumJumps;
        float f = q - MathF.Floor(q);
        pos.Y += JumpPower * 4f * f * (1f - f);
        return pos;
    }

    private Vector3 OffsetAt(float p)
    {
        int n = OffsetCount;
        if (n == 0) return Vector3.Zero;
        float q = Math.Clamp(p, 0f, 1f) * n;
        int i = Math.Min((int)q, n - 1);
        float f = q - i;
        var from = i == 0 ? Vector3.Zero : Offsets[i - 1];
        return Lerp(from, Offsets[i], f);
    }

    // Written so that p = 0 gives a and p = 1 gives b bit for bit.
    private static Vector3 Lerp(Vector3 a, Vector3 b, float p) => a * (1f - p) + b * p;
    private static float Lerp(float a, float b, float p) => a * (1f - p) + b * p;

    private Vector3 Snap(Vector3 v) => Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
    private float Snap(float v) => Snapping ? MathF.Round(v) : v;
}
