namespace OreIsles.Engine.Audio;

/// <summary>Names of the short sounds the game asks for.</summary>
public static class Sounds
{
    public const string Hit = "hit";
    public const string Pickup = "pickup";
    public const string Pay = "pay";
    public const string Coin = "coin";
    public const string Build = "build";
    public const string LevelUp = "levelup";
    public const string Click = "click";
}

/// <summary>
/// Sounds requested this frame. Game code only names a cue; the desktop host plays what it finds
/// here after each frame and clears it. Headless runs simply never play them.
/// </summary>
public sealed class SoundQueue
{
    // Room for every cue the game names: a frame asking for them all grows nothing.
    private readonly List<string> pending = new(8);

    public IReadOnlyList<string> Pending => pending;

    /// <summary>Total cues requested since start (tests read it).</summary>
    public int TotalRequested { get; private set; }

    public void Play(string cue)
    {
        TotalRequested++;
        // A burst of identical cues in one frame sounds like one; keep the queue short.
        if (!pending.Contains(cue)) pending.Add(cue);
    }

    public void Clear() => pending.Clear();
}
