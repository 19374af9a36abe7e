using System.Numerics;
using Raylib_cs;

namespace OreIsles.Desktop.Input;

/// <summary>
/// Reads the devices once per frame from their events rather than their last state, so that a
/// press shorter than a frame still counts: keys from raylib's queue of pressed keys, the mouse
/// and touches from the X server's raw events where there is one (raylib's own button state as
/// a fallback), the first gamepad's menu buttons from its own events where they can be read.
/// The result is a <see cref="PointerSample"/> plus the keys pressed this frame.
/// </summary>
internal sealed class DeviceInput : IDisposable
{
    private const float GamepadDeadZone = 0.15f;
    private const int KeySlots = 512;

    private readonly ButtonEdges pointer = new();
    private readonly MouseButtonEvents mouse = new();
    private readonly EvdevPadButtons? pad = EvdevPadButtons.TryOpen();
    private readonly bool[] pressedKeys = new bool[KeySlots];
    private readonly List<KeyboardKey> pressedInOrder = new(16);
    private bool touchWasDown;

    /// <summary>True when clicks come from the X server's raw events.</summary>
    public bool UsesRawEvents => mouse.UsesRawEvents;

    /// <summary>Reads this frame's events. <paramref name="accept"/> is false while the window has
    /// no focus: events of other windows are dropped then.</summary>
    public PointerSample Read(bool accept)
    {
        ReadKeys();
        pad?.NextFrame(accept);
        var s = new PointerSample { ScreenWidth = Raylib.GetScreenWidth(), ScreenHeight = Raylib.GetScreenHeight() };
        s.Position = Raylib.GetMousePosition();
        bool inside = s.Position.X >= 0 && s.Position.Y >= 0 && s.Position.X < s.ScreenWidth && s.Position.Y < s.ScreenHeight;
        int touches = Raylib.GetTouchPointCount();
        if (touches > 0 || touchWasDown)
        {
            // Touch screens outside X (raylib's own touch points).
            bool down = touches > 0;
            if (down) s.Position = Raylib.GetTouchPosition(0);
            if (down != touchWasDown) pointer.Feed(down);
            touchWasDown = down;
        }
        else
        {
            mouse.Feed(pointer, accept && (inside || pointer.Down));
        }
        if (!accept && pointer.Pending == 0 && pointer.Down) pointer.Feed(false);   // focus lost mid-drag
        pointer.NextFrame(out s.Pressed, out s.Released);
        s.Down = pointer.Down;
        s.Axes = Axes();
        return s;
    }

    private void ReadKeys()
    {
        for (int i = 0; i < pressedInOrder.Count; i++) pressedKeys[(int)pressedInOrder[i]] = false;
        pressedInOrder.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k >= KeySlots) continue;
            pressedKeys[k] = true;
            pressedInOrder.Add((KeyboardKey)k);
        }
    }

    /// <summary>Every key press since the last frame in the order they came, repeats included
    /// (three quick taps of Down move a menu three rows, even within one slow frame).</summary>
    public IReadOnlyList<KeyboardKey> PressedKeys => pressedInOrder;

    /// <summary>The key went down since the last frame, however briefly.</summary>
    public bool WasPressed(KeyboardKey key) => (uint)key < KeySlots && pressedKeys[(int)key];

    /// <summary>The key is held, or was tapped since the last frame (a tap walks one frame).</summary>
    public bool IsHeld(KeyboardKey key) => Raylib.IsKeyDown(key) || WasPressed(key);

    /// <summary>The gamepad button went down since the last frame: from the pad's own events where
    /// they can be read (a tap between two frames counts), else from raylib's once-a-frame state.</summary>
    public bool PadPressed(GamepadButton button) =>
        pad != null && Array.IndexOf(EvdevPadButtons.Buttons, button) >= 0
            ? pad.WasPressed(button)
            : Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, button);

    private Vector2 Axes()
    {
        float x = (IsHeld(KeyboardKey.D) || IsHeld(KeyboardKey.Right) ? 1 : 0) - (IsHeld(KeyboardKey.A) || IsHeld(KeyboardKey.Left) ? 1 : 0);
        float y = (IsHeld(KeyboardKey.W) || IsHeld(KeyboardKey.Up) ? 1 : 0) - (IsHeld(KeyboardKey.S) || IsHeld(KeyboardKey.Down) ? 1 : 0);
        var keys = new Vector2(x, y);
        if (keys != Vector2.Zero) return keys;
        if (!Raylib.IsGamepadAvailable(0)) return Vector2.Zero;
        // Gamepad y grows downwards; the joystick's grows upwards.
        var pad = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        if (pad.Length() >= GamepadDeadZone) return pad;
        float dx = (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) ? 1 : 0) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) ? 1 : 0);
        float dy = (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) ? 1 : 0) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) ? 1 : 0);
        return new Vector2(dx, dy);
    }

    public void Dispose()
    {
        mouse.Dispose();
        pad?.Dispose();
    }
}
