using System.Numerics;
using Raylib_cs;

namespace OreIsles.Desktop.Input;

/// <summary>
/// Reads the mouse (or the first touch where touch exists), the movement keys and the first
/// gamepad's left stick into a <see cref="PointerSample"/>.
/// </summary>
internal sealed class DeviceInput
{
    private const float GamepadDeadZone = 0.15f;
    private bool touchWasDown;

    public PointerSample Read()
    {
        var s = new PointerSample { ScreenWidth = Raylib.GetScreenWidth(), ScreenHeight = Raylib.GetScreenHeight() };
        int touches = Raylib.GetTouchPointCount();
        if (touches > 0 || touchWasDown)
        {
            // Desktop GLFW reports no touch points; this path serves touch screens.
            bool down = touches > 0;
            s.Position = down ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            s.Down = down;
            s.Pressed = down && !touchWasDown;
            s.Released = !down && touchWasDown;
            touchWasDown = down;
        }
        else
        {
            s.Position = Raylib.GetMousePosition();
            s.Down = Raylib.IsMouseButtonDown(MouseButton.Left);
            s.Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            s.Released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        }
        s.Axes = Axes();
        return s;
    }

    private static Vector2 Axes()
    {
        float x = (Key(KeyboardKey.D) || Key(KeyboardKey.Right) ? 1 : 0) - (Key(KeyboardKey.A) || Key(KeyboardKey.Left) ? 1 : 0);
        float y = (Key(KeyboardKey.W) || Key(KeyboardKey.Up) ? 1 : 0) - (Key(KeyboardKey.S) || Key(KeyboardKey.Down) ? 1 : 0);
        var keys = new Vector2(x, y);
        if (keys != Vector2.Zero) return keys;
        if (!Raylib.IsGamepadAvailable(0)) return Vector2.Zero;
        // Gamepad y grows downwards; the joystick's grows upwards.
        var pad = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return pad.Length() < GamepadDeadZone ? Vector2.Zero : pad;
    }

    private static bool Key(KeyboardKey k) => Raylib.IsKeyDown(k);
}
