using System.Numerics;

namespace OreIsles.Engine.Input;

/// <summary>
/// The input model the host fills before each frame: the primary pointer (mouse or first touch)
/// in screen pixels, and whether it went down this frame. Game code reads it; it never talks to a device.
/// </summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }

    /// <summary>The primary pointer was pressed in this frame.</summary>
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }

    /// <summary>The press of this frame was taken by a UI button.</summary>
    public bool PointerOverUi { get; set; }

    public float ScreenWidth { get; set; } = 1280;
    public float ScreenHeight { get; set; } = 720;

    /// <summary>Clears the one-frame flags; hosts call it before filling in a new frame.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        PointerOverUi = false;
    }
}
