namespace OreIsles.Engine.Core;

/// <summary>
/// The runtime's clock. The host feeds it: the desktop host with the real frame time (capped for
/// long stalls), the headless host with a fixed value. Game logic never reads wall time.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one fixed (physics) tick.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Fixed tick length; <see cref="DeltaTime"/> reads this inside fixed ticks too.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Game seconds since the runtime started (sum of frame times).</summary>
    public double TimeSinceStart { get; internal set; }

    /// <summary>Seconds since start-up as the host's real clock tells it. In the headless host this
    /// advances with the stepped frames, so that it stays deterministic.</summary>
    public double RealTimeSinceStartup { get; internal set; }

    /// <summary>Frames completed so far; 0 during the first frame.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Frame rate the game asks for; the desktop host honours it (0 = unlimited, with vsync).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Upper bound of one frame's time, so a stall doesn't make everything jump.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>True while fixed ticks run.</summary>
    public bool InFixedTick { get; internal set; }
}
