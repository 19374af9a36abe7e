namespace OreIsles.Engine.UI;

/// <summary>
/// Short notices for the player ("Screenshot saved", "Not enough gold"), shown by the desktop
/// host as toasts for a moment and then gone. Game code only posts text; the host takes what is
/// here after each frame. Only the newest few are kept, so a host that never shows them (the
/// headless one) holds a bounded list.
/// </summary>
public sealed class NoticeQueue
{
    public const int Capacity = 8;
    private readonly List<string> pending = new(Capacity);

    public IReadOnlyList<string> Pending => pending;

    /// <summary>Every notice posted since start, newest last (tests read the last one).</summary>
    public string? Last { get; private set; }

    public int TotalPosted { get; private set; }

    public void Post(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        TotalPosted++;
        Last = text;
        // The same notice twice in a row (a button clicked again) refreshes rather than stacks.
        if (pending.Count > 0 && pending[^1] == text) return;
        if (pending.Count == Capacity) pending.RemoveAt(0);
        pending.Add(text);
    }

    public void Clear() => pending.Clear();
}
