using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ImGuiNET;
using OreIsles.Desktop.Input;
using Raylib_cs;

namespace OreIsles.Editor.Gui;

/// <summary>
/// Dear ImGui on raylib: feeds the window's mouse, keyboard, text and clipboard into ImGui and
/// draws its lists through rlgl's immediate batch. One per window; call <see cref="NewFrame"/>
/// before the UI code and <see cref="Render"/> inside BeginDrawing/EndDrawing, after the 3D view.
/// </summary>
public sealed unsafe class ImGuiBackend : IDisposable
{
    private static readonly (KeyboardKey Raylib, ImGuiKey ImGui)[] Keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, ImGuiKey> KeyIndex = Keys.ToDictionary(k => k.Raylib, k => k.ImGui);
    private readonly HashSet<KeyboardKey> tapped = new();
    private int modifiersDown; // as ImGui last saw them, one bit per entry of Modifiers
    private readonly IntPtr context;
    private Texture2D fontTexture;
    private bool focused = true;
    private readonly ButtonEdges primary = new();
    private readonly MouseButtonEvents primaryEvents = new();
    private bool disposed;

    /// <param name="fontFile">A TTF for the UI, or null for ImGui's built-in font.</param>
    public ImGuiBackend(string? fontFile, float fontSize)
    {
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        io.NativePtr->IniFilename = null;   // window layout is not worth a file in the working directory
        io.ConfigFlags |= ImGuiConfigFlags.NavEnableKeyboard;
        io.BackendFlags |= ImGuiBackendFlags.HasMouseCursors;
        if (fontFile != null && File.Exists(fontFile)) io.Fonts.AddFontFromFileTTF(fontFile, fontSize);
        else io.Fonts.AddFontDefault();
        io.Fonts.GetTexDataAsRGBA32(out byte* pixels, out int width, out int height, out _);
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        fontTexture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(fontTexture, TextureFilter.Bilinear);
        io.Fonts.SetTexID((IntPtr)fontTexture.Id);
        io.Fonts.ClearTexData();

        var platform = ImGui.GetPlatformIO();
        platform.Platform_GetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, byte*>)&GetClipboard;
        platform.Platform_SetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, byte*, void>)&SetClipboard;
        ImGui.StyleColorsDark();
        var style = ImGui.GetStyle();
        style.WindowRounding = 4;
        style.FrameRounding = 3;
    }

    /// <summary>True when ImGui wants the mouse this frame (the pointer is over one of its windows).</summary>
    public bool WantsMouse => ImGui.GetIO().WantCaptureMouse;

    /// <summary>True when ImGui wants the keyboard (a text field has focus).</summary>
    public bool WantsKeyboard => ImGui.GetIO().WantCaptureKeyboard;

    /// <summary>Starts an ImGui frame with this frame's input.</summary>
    public void NewFrame(float deltaTime)
    {
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        io.DisplayFramebufferScale = Vector2.One;
        io.DeltaTime = deltaTime > 0 ? deltaTime : 1f / 60f;

        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused) { focused = nowFocused; io.AddFocusEvent(nowFocused); }

        var mouse = Raylib.GetMousePosition();
        io.AddMousePosEvent(mouse.X, mouse.Y);
        // The left button from its events, so a click shorter than a frame still lands (ImGui
        // spreads a press and release of one frame over two); the others only drag the view.
        bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < io.DisplaySize.X && mouse.Y < io.DisplaySize.Y;
        bool wasDown = primary.Down;
        primaryEvents.Feed(primary, nowFocused && (inside || primary.Down));
        if (!nowFocused && primary.Pending == 0 && primary.Down) primary.Feed(false);
        primary.NextFrame(out bool pressed, out bool released);
        if (wasDown && released) io.AddMouseButtonEvent(0, false);
        if (pressed) io.AddMouseButtonEvent(0, true);
        if (!wasDown && released) io.AddMouseButtonEvent(0, false);
        for (int b = 1; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) io.AddMouseButtonEvent(b, true);
            if (Raylib.IsMouseButtonReleased(button)) io.AddMouseButtonEvent(b, false);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) io.AddMouseWheelEvent(wheel.X, wheel.Y);

        // Key presses come from raylib's queue, so a tap shorter than a frame (and a chord such
        // as Ctrl+S typed in one go) still arrives, in order; ImGui spreads them over frames.
        // A modifier held at the last frame or pressed in this one stays down for this frame when
        // another key came with it: a quick chord that straddles two frames (Ctrl down in one,
        // Q down and both released before the next) still reads as Ctrl+Q. It goes up next frame.
        bool keyCame = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (Modifier(key) is { } mod) { io.AddKeyEvent(mod, true); modifiersDown |= Bit(mod); }
            else keyCame = true;
            if (KeyIndex.TryGetValue(key, out var im)) { io.AddKeyEvent(im, true); tapped.Add(key); }
        }
        int polled = (Held(KeyboardKey.LeftControl, KeyboardKey.RightControl) ? Bit(ImGuiKey.ModCtrl) : 0)
            | (Held(KeyboardKey.LeftShift, KeyboardKey.RightShift) ? Bit(ImGuiKey.ModShift) : 0)
            | (Held(KeyboardKey.LeftAlt, KeyboardKey.RightAlt) ? Bit(ImGuiKey.ModAlt) : 0)
            | (Held(KeyboardKey.LeftSuper, KeyboardKey.RightSuper) ? Bit(ImGuiKey.ModSuper) : 0);
        modifiersDown = keyCame ? modifiersDown | polled : polled;
        foreach (var mod in Modifiers) io.AddKeyEvent(mod, (modifiersDown & Bit(mod)) != 0);
        modifiersDown = polled;
        foreach (var (rl, im) in Keys)
            if (Raylib.IsKeyReleased(rl) || (tapped.Contains(rl) && !Raylib.IsKeyDown(rl))) io.AddKeyEvent(im, false);
        tapped.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) io.AddInputCharacter((uint)c);

        ImGui.NewFrame();
    }

    /// <summary>Draws the frame's ImGui lists over whatever is on screen.</summary>
    public void Render()
    {
        ImGui.SetCurrentContext(context);
        ImGui.Render();
        UpdateCursor();
        var data = ImGui.GetDrawData();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        int screenHeight = Raylib.GetScreenHeight();
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdLists[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                var clip = cmd.ClipRect;
                int x = (int)clip.X, y = (int)clip.Y, w = (int)(clip.Z - clip.X), h = (int)(clip.W - clip.Y);
                if (w <= 0 || h <= 0) continue;
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, screenHeight - (y + h), w, h);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture((uint)cmd.TextureId);
                for (uint i = 0; i < cmd.ElemCount; i++)
                {
                    ref var v = ref vertices[indices[cmd.IdxOffset + i] + cmd.VtxOffset];
                    uint col = v.col;
                    Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.pos.X, v.pos.Y);
                }
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static readonly ImGuiKey[] Modifiers = [ImGuiKey.ModCtrl, ImGuiKey.ModShift, ImGuiKey.ModAlt, ImGuiKey.ModSuper];

    private static int Bit(ImGuiKey mod) => 1 << Array.IndexOf(Modifiers, mod);

    private static bool Held(KeyboardKey left, KeyboardKey right) => Raylib.IsKeyDown(left) || Raylib.IsKeyDown(right);

    private static ImGuiKey? Modifier(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftControl or KeyboardKey.RightControl => ImGuiKey.ModCtrl,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => ImGuiKey.ModShift,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => ImGuiKey.ModAlt,
        KeyboardKey.LeftSuper or KeyboardKey.RightSuper => ImGuiKey.ModSuper,
        _ => null,
    };

    private static void UpdateCursor()
    {
        var cursor = ImGui.GetMouseCursor() switch
        {
            ImGuiMouseCursor.TextInput => MouseCursor.IBeam,
            ImGuiMouseCursor.ResizeAll => MouseCursor.ResizeAll,
            ImGuiMouseCursor.ResizeNS => MouseCursor.ResizeNs,
            ImGuiMouseCursor.ResizeEW => MouseCursor.ResizeEw,
            ImGuiMouseCursor.ResizeNESW => MouseCursor.ResizeNesw,
            ImGuiMouseCursor.ResizeNWSE => MouseCursor.ResizeNwse,
            ImGuiMouseCursor.Hand => MouseCursor.PointingHand,
            ImGuiMouseCursor.NotAllowed => MouseCursor.NotAllowed,
            _ => MouseCursor.Default,
        };
        Raylib.SetMouseCursor(cursor);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* GetClipboard(IntPtr context) => (byte*)Raylib.GetClipboardText();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetClipboard(IntPtr context, byte* text) => Raylib.SetClipboardText((sbyte*)text);

    private static (KeyboardKey, ImGuiKey)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, ImGuiKey)>
        {
            (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
            (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
            (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
            (KeyboardKey.Insert, ImGuiKey.Insert), (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace),
            (KeyboardKey.Space, ImGuiKey.Space), (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.Escape, ImGuiKey.Escape),
            (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter), (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl), (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
            (KeyboardKey.LeftShift, ImGuiKey.LeftShift), (KeyboardKey.RightShift, ImGuiKey.RightShift), (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt),
            (KeyboardKey.RightAlt, ImGuiKey.RightAlt), (KeyboardKey.LeftSuper, ImGuiKey.LeftSuper), (KeyboardKey.RightSuper, ImGuiKey.RightSuper),
            (KeyboardKey.Apostrophe, ImGuiKey.Apostrophe), (KeyboardKey.Comma, ImGuiKey.Comma), (KeyboardKey.Minus, ImGuiKey.Minus),
            (KeyboardKey.Period, ImGuiKey.Period), (KeyboardKey.Slash, ImGuiKey.Slash), (KeyboardKey.Semicolon, ImGuiKey.Semicolon),
            (KeyboardKey.Equal, ImGuiKey.Equal), (KeyboardKey.LeftBracket, ImGuiKey.LeftBracket), (KeyboardKey.Backslash, ImGuiKey.Backslash),
            (KeyboardKey.RightBracket, ImGuiKey.RightBracket), (KeyboardKey.Grave, ImGuiKey.GraveAccent),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, ImGuiKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, ImGuiKey._0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, ImGuiKey.F1 + i));
        return map.ToArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        primaryEvents.Dispose();
        Raylib.UnloadTexture(fontTexture);
        ImGui.DestroyContext(context);
    }
}
