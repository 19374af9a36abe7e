using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Game.Authoring.Editing;

/// <summary>What the handles on the selected node do.</summary>
public enum HandleMode { Move, Rotate, Scale }

/// <summary>
/// The move, rotate and scale handles drawn on the selected node: three axis lines of a fixed
/// length on screen. Move and rotate work along the world axes, scale along the node's own. A drag
/// changes the node live; the editor records it as one step when the button is let go.
/// </summary>
public static class Handles
{
    /// <summary>How long an axis line is on screen.</summary>
    public const float ScreenLength = 90f;

    /// <summary>How near the pointer must be to an axis line to take it.</summary>
    public const float GrabDistance = 9f;

    /// <summary>Degrees of rotation per pixel dragged.</summary>
    public const float DegreesPerPixel = 0.5f;

    /// <summary>The world direction of an axis handle.</summary>
    public static Vector3 Axis(Node node, int axis, HandleMode mode)
    {
        var unit = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        return mode == HandleMode.Scale ? Vector3.Normalize(Vector3.Transform(unit, node.Rotation)) : unit;
    }

    /// <summary>The world length that shows as <see cref="ScreenLength"/> pixels at <paramref name="at"/>.</summary>
    public static float WorldLength(OrbitCamera camera, Vector3 at, int height)
    {
        float distance = MathF.Max(0.1f, Vector3.Dot(at - camera.Eye, camera.Forward));
        return ScreenLength * 2f * distance * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f) / Math.Max(1, height);
    }

    /// <summary>The two screen ends of an axis line; false when it cannot be drawn (behind the eye).</summary>
    public static bool Line(OrbitCamera camera, int width, int height, Node node, int axis, HandleMode mode, out Vector2 from, out Vector2 to)
    {
        var at = node.Position;
        float length = WorldLength(camera, at, height);
        to = default;
        return camera.Project(at, width, height, out from) && camera.Project(at + Axis(node, axis, mode) * length, width, height, out to);
    }

    /// <summary>The axis (0, 1, 2) under the pointer, or -1.</summary>
    public static int Grab(OrbitCamera camera, int width, int height, Node node, HandleMode mode, Vector2 pointer)
    {
        int best = -1;
        float bestDistance = GrabDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            if (!Line(camera, width, height, node, axis, mode, out var a, out var b)) continue;
            float d = DistanceToSegment(pointer, a, b);
            if (d < bestDistance) { bestDistance = d; best = axis; }
        }
        return best;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>One drag of a handle, from the pose the node had when it was grabbed.</summary>
public sealed class HandleDrag
{
    private readonly Vector3 startPosition, startScale, axisDirection;
    private readonly Quaternion startRotation;
    private readonly Vector2 start, screenAxis;
    private readonly float worldLength;

    public HandleDrag(OrbitCamera camera, int width, int height, Node node, int axis, HandleMode mode, Vector2 pointer)
    {
        Node = node;
        AxisIndex = axis;
        Mode = mode;
        start = pointer;
        startPosition = node.Position;
        startRotation = node.Rotation;
        startScale = node.LocalScale;
        axisDirection = Handles.Axis(node, axis, mode);
        worldLength = Handles.WorldLength(camera, startPosition, height);
        Handles.Line(camera, width, height, node, axis, mode, out var a, out var b);
        screenAxis = b - a;
    }

    public Node Node { get; }
    public int AxisIndex { get; }
    public HandleMode Mode { get; }

    /// <summary>Puts the node where the pointer now says.</summary>
    public void Follow(Vector2 pointer)
    {
        var moved = pointer - start;
        float len2 = screenAxis.LengthSquared();
        // How far along the axis the pointer went, in axis-line lengths.
        float along = len2 < 1f ? 0f : Vector2.Dot(moved, screenAxis) / len2;
        switch (Mode)
        {
            case HandleMode.Move:
                Node.Position = startPosition + axisDirection * (along * worldLength);
                break;
            case HandleMode.Rotate:
                {
                    var turn = Quaternion.CreateFromAxisAngle(axisDirection, moved.X * Handles.DegreesPerPixel * MathUtil.Deg2Rad);
                    Node.Rotation = Quaternion.Normalize(MathUtil.Then(startRotation, turn));
                    break;
                }
            case HandleMode.Scale:
                {
                    float factor = MathF.Max(0.01f, 1f + along);
                    var s = startScale;
                    if (AxisIndex == 0) s.X *= factor; else if (AxisIndex == 1) s.Y *= factor; else s.Z *= factor;
                    Node.LocalScale = s;
                    break;
                }
        }
    }
}
