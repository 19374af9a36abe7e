using System.Numerics;
using OreIsles.Desktop.Ui;
using OreIsles.Engine.Audio;
using OreIsles.Engine.Core;
using OreIsles.Engine.UI;

namespace OreIsles.Desktop.Input;

/// <summary>One frame of raw input as the devices gave it (pixels, y down).</summary>
public struct PointerSample
{
    public Vector2 Position;
    public bool Down, Pressed, Released;
    /// <summary>Stick deflection from keys or a gamepad: x right, y up, each in [−1, 1].</summary>
    public Vector2 Axes;
    public float ScreenWidth, ScreenHeight;
}

/// <summary>
/// Turns raw input into the engine's input model before each frame. A press lands on the
/// topmost UI first: a button takes it (and clicks if it is released over the same button), a
/// panel with a backdrop swallows it. A press anywhere else starts a joystick drag, with the
/// stick appearing where the press began; without a drag the keys or gamepad drive every
/// active joystick.
/// </summary>
public sealed class PointerRouter
{
    private readonly UiCollector collector = new();
    private UiButton? pressedButton;
    private bool dragging;
    private Vector2 dragOrigin;

    /// <summary>True while a pointer drag drives the joysticks.</summary>
    public bool IsDragging => dragging;

    public void Route(Runtime runtime, in PointerSample s)
    {
        var input = runtime.Input;
        input.BeginFrame();
        input.PointerPosition = s.Position;
        input.PointerDown = s.Down;
        input.PointerPressed = s.Pressed;
        input.PointerReleased = s.Released;
        input.ScreenWidth = s.ScreenWidth;
        input.ScreenHeight = s.ScreenHeight;

        var ui = collector.Collect(runtime);
        var hoveredButton = TopHit(ui, s, out bool overUi);

        if (pressedButton != null && !pressedButton.IsVisible) pressedButton = null;
        if (s.Pressed)
        {
            if (hoveredButton != null)
            {
                pressedButton = hoveredButton;
                input.PointerOverUi = true;
            }
            else if (overUi) input.PointerOverUi = true;
            else
            {
                dragging = true;
                dragOrigin = s.Position;
            }
        }

        if (s.Released || !s.Down)
        {
            var b = pressedButton;
            pressedButton = null;
            if (s.Released && b != null && b == hoveredButton && b.Click()) runtime.Sounds.Play(Sounds.Click);
        }

        for (int i = 0; i < ui.Count; i++)
        {
            if (ui[i] is not UiButton button) continue;
            button.state = !button.LooksEnabled ? ButtonState.Disabled
                : button == pressedButton ? (button == hoveredButton ? ButtonState.Pressed : ButtonState.Normal)
                : button == hoveredButton && pressedButton == null ? ButtonState.Hover
                : ButtonState.Normal;
        }

        bool endDrag = dragging && (s.Released || !s.Down);
        float scale = s.ScreenHeight / UiElement.ReferenceHeight;
        foreach (var j in runtime.Components.View<Joystick>())
        {
            if (!j.Enabled || j.IsDriven) continue;   // a driver (the demo) owns this stick
            if (dragging && !endDrag) j.SetDrag(dragOrigin, s.Position, MathF.Max(1f, j.radius * scale));
            else
            {
                if (j.IsDragging) j.EndDrag();
                j.SetInput(s.Axes);
            }
        }
        if (endDrag) dragging = false;
    }

    /// <summary>The topmost button under the pointer, unless a panel with a backdrop covers it;
    /// <paramref name="overUi"/> tells whether any such UI is under the pointer.</summary>
    private static UiButton? TopHit(List<UiElement> ui, in PointerSample s, out bool overUi)
    {
        overUi = false;
        for (int i = ui.Count - 1; i >= 0; i--)
        {
            var e = ui[i];
            bool blocks = e is UiButton || (e is UiPanel p && p.drawBackground && p.background.A > 0.05f);
            if (!blocks || !e.ScreenRect(s.ScreenWidth, s.ScreenHeight).Contains(s.Position)) continue;
            overUi = true;
            return e as UiButton;
        }
        return null;
    }
}
