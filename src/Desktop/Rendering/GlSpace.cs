using System.Numerics;
using Raylib_cs;
using EngineColor = OreIsles.Engine.Rendering.Color;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// The game's world is left-handed (x right, y up, +z forward, as in most game editors); OpenGL
/// is right-handed. Mirroring z in the view maps one onto the other, so world coordinates stay
/// untouched everywhere else (shaders light in world space). The mirror flips triangle winding
/// on screen, which is why the 3D passes cull front faces.
/// </summary>
internal static class GlSpace
{
    /// <summary>Applied first in the model-view matrix: world → GL.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>rlgl's cull-face values.</summary>
    public const int CullFront = 0, CullBack = 1;

    public static Vector3 ToGl(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A raylib camera (in GL space) for an eye at a world pose.</summary>
    public static Camera3D Camera(Vector3 eye, Quaternion rotation, float fovY, CameraProjection projection = CameraProjection.Perspective)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D
        {
            Position = ToGl(eye),
            Target = ToGl(eye + forward),
            Up = ToGl(up),
            FovY = fovY,
            Projection = projection,
        };
    }

    /// <summary>Starts a 3D pass through <paramref name="camera"/> with world coordinates mirrored into GL.</summary>
    public static void Begin3D(Camera3D camera)
    {
        Raylib.BeginMode3D(camera);
        Rlgl.MultMatrixf(Mirror);
        Rlgl.SetCullFace(CullFront);
    }

    public static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);   // 2D shapes rely on the default
        Raylib.EndMode3D();
    }

    public static Raylib_cs.Color ToRaylib(this EngineColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    public static Raylib_cs.Color Fade(this Raylib_cs.Color c, float alpha) =>
        new(c.R, c.G, c.B, (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * c.A));

    /// <summary>A transposed model matrix for instanced drawing with the colour packed into its bottom row.</summary>
    public static Matrix4x4 PackInstance(in Matrix4x4 world, EngineColor color)
    {
        var m = Matrix4x4.Transpose(world);
        m.M41 = color.R; m.M42 = color.G; m.M43 = color.B; m.M44 = color.A;
        return m;
    }
}
