/*
 * Walks the physics world's collider list on each call and outlines the shape that world reports
 * for each one. Spheres and capsules go straight to raylib, while every other kind becomes a wire
 * box sized by its own size or its point extents and turned through an axis and angle. Coordinates
 * are world ones, so drawing relies on the mirror GlSpace.Begin3D applies.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using Raylib_cs;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// Wireframes of every live collider as the physics world simulates it (green solid, yellow
/// trigger), drawn inside the 3D pass for level designers chasing a wall or a missed contact.
/// </summary>
internal static class ColliderOverlay
{
    private static readonly Color Solid = new(60, 230, 110, 255), Trigger = new(250, 210, 60, 255);

    public static void Draw(Runtime runtime)
    {
        var physics = runtime.Physics;
        var colliders = physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || !physics.GetWorldShape(c, out var shape)) continue;
            var color = shape.IsTrigger ? Trigger : Solid;
            switch (shape.Kind)
            {
                case ColliderShapeKind.Sphere:
                    Raylib.DrawSphereWires(shape.Position, shape.Radius, 6, 10, color);
                    break;
                case ColliderShapeKind.Capsule:
                    {
                        // Offset from the centre to each cap's centre: height 2 and radius 0.5
                        // give 0.5. The clamp stops the ends swapping when the height is below the
                        // diameter.
                        var up = Vector3.Transform(Vector3.UnitY, shape.Rotation) * MathF.Max(0, shape.Height / 2 - shape.Radius);
                        Raylib.DrawCapsuleWires(shape.Position - up, shape.Position + up, shape.Radius, 8, 4, color);
                        break;
                    }
                default:
                    {
                        var size = shape.Kind == ColliderShapeKind.Box ? shape.Size : Bounds(shape);
                        Rlgl.PushMatrix();
                        // Translation comes before rotation so the box turns about its own centre.
                        Rlgl.Translatef(shape.Position.X, shape.Position.Y, shape.Position.Z);
                        ToAxisAngle(shape.Rotation, out var axis, out float degrees);
                        if (degrees != 0) Rlgl.Rotatef(degrees, axis.X, axis.Y, axis.Z);
                        Raylib.DrawCubeWiresV(Vector3.Zero, size, color);
                        Rlgl.PopMatrix();
                        break;
                    }
            }
        }
    }

    private static Vector3 Bounds(in WorldShape shape)
    {
        if (shape.Points is not { Count: > 0 } points) return Vector3.One * 0.1f;
        // Scaling before comparing keeps the size positive under a negative scale: x of -1 and 3
        // scaled by -2 spans 8.
        var min = points[0] * shape.Scale; var max = min;
        for (int i = 1; i < points.Count; i++) { var p = points[i] * shape.Scale; min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return max - min;
    }

    private static void ToAxisAngle(Quaternion q, out Vector3 axis, out float degrees)
    {
        q = Quaternion.Normalize(q);
        // Sine of the half angle; W = 0.7071 gives 0.7071 and 90 degrees. Near zero the axis is
        // undefined, so the turn is dropped.
        float s = MathF.Sqrt(MathF.Max(0, 1 - q.W * q.W));
        degrees = 2 * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * MathUtil.Rad2Deg;
        axis = s < 1e-5f ? Vector3.UnitY : new Vector3(q.X, q.Y, q.Z) / s;
        if (s < 1e-5f) degrees = 0;
    }
}
