using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Game.Authoring.Editing;

/// <summary>
/// The editor's eye: it circles a target point (drag to orbit, pan, wheel to zoom) and turns screen
/// points into rays and world points into screen points with the same lens the renderer uses
/// (vertical field of view, y up, +z forward, x right).
/// </summary>
public sealed class OrbitCamera
{
    public Vector3 Target = Vector3.Zero;

    /// <summary>Degrees about the vertical; 0 looks along +z.</summary>
    public float Yaw = 30f;

    /// <summary>Degrees below the horizon, from -89 to 89.</summary>
    public float Pitch = 35f;

    public float Distance = 40f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;

    public Vector3 Forward
    {
        get
        {
            float yaw = Yaw * MathUtil.Deg2Rad, pitch = Pitch * MathUtil.Deg2Rad;
            return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        }
    }

    public Vector3 Eye => Target - Forward * Distance;

    public Quaternion Rotation => MathUtil.LookRotation(Forward, Vector3.UnitY);

    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forward));

    public Vector3 Up => Vector3.Cross(Forward, Right);

    /// <summary>Turns the eye round the target by screen pixels dragged.</summary>
    public void Orbit(float dxPixels, float dyPixels)
    {
        Yaw = MathUtil.Wrap360(Yaw + dxPixels * 0.3f);
        Pitch = Math.Clamp(Pitch + dyPixels * 0.3f, -89f, 89f);
    }

    /// <summary>Slides the target so that the point under the pointer follows it.</summary>
    public void Pan(float dxPixels, float dyPixels, int viewHeight)
    {
        float unitsPerPixel = 2f * Distance * MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f) / Math.Max(1, viewHeight);
        Target += (-Right * dxPixels + Up * dyPixels) * unitsPerPixel;
    }

    /// <summary>Wheel notches towards (positive) or away from the target.</summary>
    public void Zoom(float notches) => Distance = Math.Clamp(Distance * MathF.Pow(0.85f, notches), 0.5f, 2000f);

    /// <summary>Looks at a sphere so that it fills most of the view.</summary>
    public void Frame(Vector3 centre, float radius)
    {
        Target = centre;
        Distance = Math.Clamp(MathF.Max(radius, 0.5f) / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f) * 1.3f, 1.5f, 2000f);
    }

    /// <summary>The ray from the eye through a screen point (pixels, y down).</summary>
    public (Vector3 Origin, Vector3 Direction) Ray(Vector2 screen, int width, int height)
    {
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float aspect = (float)Math.Max(1, width) / Math.Max(1, height);
        float x = (2f * screen.X / Math.Max(1, width) - 1f) * t * aspect;
        float y = (1f - 2f * screen.Y / Math.Max(1, height)) * t;
        return (Eye, Vector3.Normalize(Forward + Right * x + Up * y));
    }

    /// <summary>Where a world point shows on screen; false when it is behind the eye.</summary>
    public bool Project(Vector3 world, int width, int height, out Vector2 screen)
    {
        screen = default;
        var d = world - Eye;
        float z = Vector3.Dot(d, Forward);
        if (z <= 0.01f) return false;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float aspect = (float)Math.Max(1, width) / Math.Max(1, height);
        float nx = Vector3.Dot(d, Right) / (z * t * aspect);
        float ny = Vector3.Dot(d, Up) / (z * t);
        screen = new Vector2((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height);
        return true;
    }
}
