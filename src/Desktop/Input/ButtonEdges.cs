namespace OreIsles.Desktop.Input;

/// <summary>
/// Turns a button's stream of press and release events into one consistent state per frame,
/// so that a press and release that both happened between two frames still count as a click.
/// Each frame takes at most one press followed by at most one release; a release that comes
/// before a press (a quick re-press while held) ends this frame's press and leaves the new
/// press for the next frame, so nothing is dropped and nothing is seen out of order.
/// </summary>
public sealed class ButtonEdges
{
    private const int Capacity = 64;
    private readonly bool[] queue = new bool[Capacity];
    private int head, count;

    /// <summary>Whether the button is held after the events taken so far.</summary>
    public bool Down { get; private set; }

    /// <summary>Events waiting for a later frame.</summary>
    public int Pending => count;

    /// <summary>Records that the device reported the button going down or up.</summary>
    public void Feed(bool down)
    {
        // Repeats of the state already queued last carry no edge.
        bool last = count > 0 ? queue[(head + count - 1) % Capacity] : Down;
        if (down == last) return;
        if (count == Capacity)
        {
            // A runaway device: keep the newest edges, in pairs so the order of states stays right.
            head = (head + 2) % Capacity;
            count -= 2;
        }
        queue[(head + count) % Capacity] = down;
        count++;
    }

    /// <summary>Takes this frame's edges.</summary>
    public void NextFrame(out bool pressed, out bool released)
    {
        pressed = released = false;
        if (count > 0 && queue[head])
        {
            pressed = true;
            Take();
        }
        if (count > 0 && !queue[head])
        {
            released = true;
            Take();
        }
    }

    /// <summary>Forgets queued edges and sets the state (focus loss, device change).</summary>
    public void Reset(bool down)
    {
        head = count = 0;
        Down = down;
    }

    private void Take()
    {
        Down = queue[head];
        head = (head + 1) % Capacity;
        count--;
    }
}
