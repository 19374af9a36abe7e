using System.Numerics;

namespace OreIsles.Engine.UI;

/// <summary>
/// The on-screen joystick. Hosts feed it a raw deflection each frame (from a drag, the keys, a
/// gamepad or the autoplay driver); it reports two axes in [−1, 1] whose vector is at most 1 long
/// and reads 0 inside the dead zone. It appears where the press began.
/// </summary>
public sealed class Joystick : UiElement
{
    /// <summary>Deflections shorter than this read as zero.</summary>
    public float deadZone = 0.1f;
    /// <summary>Radius of the stick's base in reference pixels.</summary>
    public float radius = 90f;

    private Vector2 axes;

    public float Horizontal => axes.X;
    public float Vertical => axes.Y;
    public Vector2 Direction => axes;

    /// <summary>Set while a driver (the autoplay demo) owns the stick: devices then leave it alone.</summary>
    public bool IsDriven { get; set; }

    /// <summary>True while a pointer drag drives the stick (for drawing it).</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Screen point where the drag began and where the knob is now, in pixels.</summary>
    public Vector2 DragOrigin { get; private set; }
    public Vector2 DragPoint { get; private set; }

    /// <summary>Sets the deflection: x right, y up. Longer vectors are clamped to length 1.</summary>
    public void SetInput(Vector2 raw)
    {
        if (float.IsNaN(raw.X) || float.IsNaN(raw.Y)) raw = Vector2.Zero;
        float len = raw.Length();
        if (len > 1f) { raw /= len; len = 1f; }
        axes = len < deadZone ? Vector2.Zero : raw;
    }

    /// <summary>Drives the stick from a pointer drag in screen pixels (y down); the host calls this each frame of a drag.</summary>
    public void SetDrag(Vector2 origin, Vector2 point, float pixelRadius)
    {
        IsDragging = true;
        DragOrigin = origin;
        var d = point - origin;
        if (d.Length() > pixelRadius && d.Length() > 0) d = d / d.Length() * pixelRadius;
        DragPoint = origin + d;
        SetInput(pixelRadius > 0 ? new Vector2(d.X, -d.Y) / pixelRadius : Vector2.Zero);
    }

    public void EndDrag() => IsDragging = false;
}
