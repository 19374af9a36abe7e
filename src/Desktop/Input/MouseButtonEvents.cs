using Raylib_cs;

namespace OreIsles.Desktop.Input;

/// <summary>
/// The primary mouse button as events: from the X server's raw events where there are any (so a
/// click shorter than a frame is not lost), from raylib's polled state otherwise. Should raylib
/// see presses that the raw events never report (a grab, an unusual server), it switches to
/// raylib's state for good.
/// </summary>
public sealed class MouseButtonEvents : IDisposable
{
    private X11RawButtons? raw = X11RawButtons.TryOpen();
    private long rawPressesAtLastFrame;
    private int unmatchedPolledPresses;

    /// <summary>True when clicks come from the X server's raw events.</summary>
    public bool UsesRawEvents => raw != null;

    /// <summary>Feeds the presses and releases since the last frame into <paramref name="edges"/>;
    /// with <paramref name="accept"/> false (no focus, pointer outside the window) raw events are
    /// dropped.</summary>
    public void Feed(ButtonEdges edges, bool accept)
    {
        if (raw != null)
        {
            raw.Drain(edges, accept);
            CheckRawSource(edges);
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) edges.Feed(true);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || (!Raylib.IsMouseButtonDown(MouseButton.Left) && edges.Down)) edges.Feed(false);
    }

    private void CheckRawSource(ButtonEdges edges)
    {
        if (raw == null) return;
        bool polled = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (raw.Presses != rawPressesAtLastFrame) unmatchedPolledPresses = 0;
        else if (polled && ++unmatchedPolledPresses >= 2)
        {
            raw.Dispose();
            raw = null;
            edges.Reset(Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        if (raw != null) rawPressesAtLastFrame = raw.Presses;
    }

    public void Dispose()
    {
        raw?.Dispose();
        raw = null;
    }
}
