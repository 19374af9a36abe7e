using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;

namespace OreIsles.Engine.Hosting;

/// <summary>
/// Runs a game without a window: a fixed frame time, a seeded random source, an in-memory store
/// and log unless others are given. Single-threaded and deterministic; logic tests step it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Frame time used when none is given: 60 frames per second.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(int seed = 1, IKeyValueStore? store = null, ProjectSettings? project = null,
        float frameTime = DefaultFrameTime, bool rethrowErrors = true)
    {
        if (!(frameTime > 0)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "the frame time must be positive");
        FrameTime = frameTime;
        LogSink = new MemoryLogSink();
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Store = store ?? new MemoryKeyValueStore(),
            Project = project ?? ProjectSettings.Default,
            Log = new Logger(LogSink),
            RethrowComponentErrors = rethrowErrors,
        });
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    public MemoryLogSink LogSink { get; }
    public IKeyValueStore Store => Runtime.Store;
    public Scene Scene => Runtime.Scenes.ActiveScene;

    /// <summary>Uses these scenes as the build list and loads the first (or the given index) now.</summary>
    public Scene Load(IEnumerable<ISceneSource> buildList, int startIndex = 0)
    {
        Runtime.Scenes.SetBuildList(buildList);
        return Runtime.Scenes.LoadNow(startIndex);
    }

    /// <summary>Loads a scene built in code, now.</summary>
    public Scene Load(string name, Action<Scene> populate) => Runtime.Scenes.LoadNow(new CodeSceneSource(name, populate));

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.HasQuit; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Runs one frame in which the primary pointer goes down at <paramref name="position"/>
    /// and comes up again, as a click does; the next frames see no press.</summary>
    public void Click(System.Numerics.Vector2 position = default)
    {
        var input = Runtime.Input;
        input.BeginFrame();
        input.PointerPosition = position;
        input.PointerDown = true;
        input.PointerPressed = true;
        Runtime.Step(FrameTime);
        input.BeginFrame();
        input.PointerDown = false;
        input.PointerReleased = true;
        Runtime.Step(FrameTime);
        input.BeginFrame();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        double end = Runtime.Time.TimeSinceStart + seconds - 1e-6;
        while (Runtime.Time.TimeSinceStart < end && !Runtime.HasQuit) Runtime.Step(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Step(FrameTime);
        }
        return condition();
    }

    public void Dispose()
    {
        Runtime.Quit();
        Runtime.Dispose();
    }
}
