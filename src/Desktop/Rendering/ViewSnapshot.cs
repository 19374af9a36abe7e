using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using Raylib_cs;

namespace OreIsles.Desktop.Rendering;

/// <summary>Where the eye is this frame, in world space and as a raylib camera.</summary>
internal readonly struct ViewSnapshot
{
    public readonly Vector3 Eye, Forward, Up, Right;
    // The side planes of the view, as the cosine and sine of their angle to the forward axis.
    private readonly float cosX, sinX, cosY, sinY;
    public readonly float FieldOfView, Near, Far;
    public readonly int Width, Height;
    public readonly Camera3D Gl;

    public ViewSnapshot(Vector3 eye, Quaternion rotation, float fov, float near, float far, int width, int height)
    {
        Eye = eye;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        FieldOfView = Math.Clamp(fov, 1f, 170f);
        Near = near > 0 ? near : 0.1f;
        Far = far > Near ? far : Near + 1000f;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Gl = GlSpace.Camera(eye, rotation, FieldOfView);
        Right = Vector3.Cross(Up, Forward);
        float halfY = FieldOfView * MathUtil.Deg2Rad / 2f;
        float halfX = MathF.Atan(MathF.Tan(halfY) * Width / Height);
        (sinY, cosY) = MathF.SinCos(halfY);
        (sinX, cosX) = MathF.SinCos(halfX);
    }

    /// <summary>False when a world-space sphere lies wholly outside the view (beside, behind or
    /// beyond it); true when any of it may show.</summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        var d = centre - Eye;
        float z = Vector3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, Right)), y = MathF.Abs(Vector3.Dot(d, Up));
        return x * cosX - z * sinX <= radius && y * cosY - z * sinY <= radius;
    }

    /// <summary>The main camera's pose and lens; without one, a view from behind and above the origin.</summary>
    public static ViewSnapshot Of(Runtime runtime, int width, int height)
    {
        var cam = Camera.Main(runtime);
        if (cam != null) return new ViewSnapshot(cam.Node.Position, cam.Node.Rotation, cam.fieldOfView, cam.nearClip, cam.farClip, width, height);
        var eye = new Vector3(0, 10, -8);
        return new ViewSnapshot(eye, MathUtil.LookRotation(-eye, Vector3.UnitY), 45f, 0.1f, 400f, width, height);
    }

    /// <summary>Screen position (pixels, y down) of a world point, or false when it is behind the eye.</summary>
    public bool Project(Vector3 world, out Vector2 screen)
    {
        screen = default;
        if (Vector3.Dot(world - Eye, Forward) <= Near) return false;
        screen = Raylib.GetWorldToScreenEx(GlSpace.ToGl(world), Gl, Width, Height);
        return true;
    }

    /// <summary>Length of one world unit on screen at the given distance, in pixels.</summary>
    public float PixelsPerUnit(float distance) =>
        Height / (2f * MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f) * MathF.Max(distance, Near));
}
