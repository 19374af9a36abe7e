using System.Buffers.Binary;
using System.Collections.Concurrent;
using Raylib_cs;

namespace OreIsles.Desktop.Input;

/// <summary>
/// The menu's gamepad buttons (d-pad, A, B, Start) from the Linux input events of the first
/// joystick, read on a thread of their own. raylib only samples a gamepad's state once a frame,
/// so a button pressed and released between two samples never counted; the events report every
/// press and release, and <see cref="ButtonEdges"/> turns them into one press per frame. Where no
/// joystick's event device can be read (another system, no permission, no pad) there is none,
/// and the caller keeps raylib's own state.
/// </summary>
internal sealed class EvdevPadButtons : IDisposable
{
    /// <summary>Size of one <c>struct input_event</c> on a 64-bit system.</summary>
    public const int EventSize = 24;
    private const ushort EvKey = 0x01, EvAbs = 0x03;
    private const ushort BtnSouth = 0x130, BtnEast = 0x131, BtnStart = 0x13b;
    private const ushort BtnDpadUp = 0x220, BtnDpadDown = 0x221, BtnDpadLeft = 0x222, BtnDpadRight = 0x223;
    private const ushort AbsHat0X = 0x10, AbsHat0Y = 0x11;

    /// <summary>The buttons followed, in slot order.</summary>
    public static readonly GamepadButton[] Buttons =
    [
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.MiddleRight,
    ];

    private readonly Stream? source;
    private readonly Thread? reader;
    private readonly ConcurrentQueue<(int slot, bool down)> arrived = new();
    private readonly ButtonEdges[] edges = Buttons.Select(_ => new ButtonEdges()).ToArray();
    private readonly bool[] pressed = new bool[Buttons.Length];
    private int hatX, hatY;

    /// <summary>Follows the events read from <paramref name="events"/> (a device, or a test's
    /// bytes); with <paramref name="ownThread"/> a thread reads them as they come, otherwise
    /// <see cref="Pump"/> reads what is there.</summary>
    internal EvdevPadButtons(Stream events, bool ownThread)
    {
        source = events;
        if (!ownThread) return;
        reader = new Thread(ReadAll) { IsBackground = true, Name = "gamepad events" };
        reader.Start();
    }

    /// <summary>Opens the first joystick's event device, or returns null.</summary>
    public static EvdevPadButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            const string byId = "/dev/input/by-id";
            if (!Directory.Exists(byId)) return null;
            foreach (var path in Directory.EnumerateFiles(byId, "*-event-joystick").Order(StringComparer.Ordinal))
            {
                try
                {
                    var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
                    return new EvdevPadButtons(stream, ownThread: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Reads every event waiting in a stream that is not read by a thread (tests).</summary>
    internal void Pump()
    {
        if (reader != null || source == null) return;
        var buffer = new byte[EventSize];
        while (ReadEvent(source, buffer)) Take(buffer);
    }

    /// <summary>Takes the events that arrived since the last frame: each button gets at most one
    /// press this frame; later ones wait for the frames after.</summary>
    public void NextFrame(bool accept)
    {
        while (arrived.TryDequeue(out var e))
            if (accept) edges[e.slot].Feed(e.down);
        for (int i = 0; i < edges.Length; i++)
        {
            if (!accept && edges[i].Pending == 0 && edges[i].Down) edges[i].Feed(false);
            edges[i].NextFrame(out pressed[i], out _);
        }
    }

    /// <summary>The button went down in the events of this frame, however briefly.</summary>
    public bool WasPressed(GamepadButton button)
    {
        int slot = Array.IndexOf(Buttons, button);
        return slot >= 0 && pressed[slot];
    }

    private void ReadAll()
    {
        var buffer = new byte[EventSize];
        try
        {
            while (ReadEvent(source!, buffer)) Take(buffer);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }   // unplugged or closed
    }

    private static bool ReadEvent(Stream stream, byte[] buffer)
    {
        int got = 0;
        while (got < EventSize)
        {
            int n = stream.Read(buffer, got, EventSize - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    private void Take(byte[] e)
    {
        ushort type = BinaryPrimitives.ReadUInt16LittleEndian(e.AsSpan(16));
        ushort code = BinaryPrimitives.ReadUInt16LittleEndian(e.AsSpan(18));
        int value = BinaryPrimitives.ReadInt32LittleEndian(e.AsSpan(20));
        if (type == EvKey && value != 2)   // 2 is a key repeat
        {
            int slot = code switch
            {
                BtnDpadUp => 0,
                BtnDpadDown => 1,
                BtnDpadLeft => 2,
                BtnDpadRight => 3,
                BtnSouth => 4,
                BtnEast => 5,
                BtnStart => 6,
                _ => -1,
            };
            if (slot >= 0) arrived.Enqueue((slot, value != 0));
        }
        else if (type == EvAbs && code == AbsHat0X) Hat(ref hatX, Math.Sign(value), minus: 2, plus: 3);
        else if (type == EvAbs && code == AbsHat0Y) Hat(ref hatY, Math.Sign(value), minus: 0, plus: 1);
    }

    // A hat is one axis of -1, 0, +1: its two directions act as two buttons.
    private void Hat(ref int was, int now, int minus, int plus)
    {
        if (now == was) return;
        if (was < 0) arrived.Enqueue((minus, false));
        if (was > 0) arrived.Enqueue((plus, false));
        if (now < 0) arrived.Enqueue((minus, true));
        if (now > 0) arrived.Enqueue((plus, true));
        was = now;
    }

    public void Dispose()
    {
        source?.Dispose();
    }
}
