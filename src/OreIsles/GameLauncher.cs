using System.Diagnostics;
using OreIsles.Desktop;
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using OreIsles.Game;
using OreIsles.Game.Authoring;
using OreIsles.Game.Core;
using OreIsles.Game.Platform;
using OreIsles.Launcher.Platform;

namespace OreIsles.Launcher;

/// <summary>
/// The composition root: reads the command line, then picks the window or the headless loop,
/// opens the save, sets up the log, the runtime and the content, and runs the build list.
/// Everything the game needs from the outside world is chosen here and nowhere else.
/// </summary>
public static class GameLauncher
{
    /// <summary>Frame time of the headless loop.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.IsError) return Fail(stderr, parsed.Error!, 2);
        var o = parsed.Options!;
        if (o.Help)
        {
            stdout.Write(CommandLine.Usage(SqliteKeyValueStore.DefaultFolder()));
            stdout.WriteLine();
            return 0;
        }

        var log = new Logger(new ConsoleLogSink { MinimumLevel = o.Verbose ? LogLevel.Info : LogLevel.Warning });
        string dataDir = Path.GetFullPath(o.DataDir ?? SqliteKeyValueStore.DefaultFolder());
        try
        {
            if (o.Save != null) return SaveCommands.Run(o.Save, dataDir, log, stdout);
            if (o.Author != null) return AuthorTool.Run(o.Author, SourceContentRoot() ?? ContentLibrary.FindContentRoot(), stdout, stderr);
            if (o.Records != null) return RecordCommands.Run(o.Records, dataDir, log, stdout);
            if (o.Tool != null) return RunTool(o, stdout, stderr);
            return RunGame(o, dataDir, log);
        }
        catch (StoreUnavailableException e) { return Fail(stderr, e.Message, 1); }
        catch (ContentException e) { return Fail(stderr, e.Message, 1); }
        catch (WindowUnavailableException e) { return Fail(stderr, e.Message, 1); }
    }

    private static int RunTool(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        string root = SourceContentRoot() ?? ContentLibrary.FindContentRoot();
        if (o.Tool == "build-level")
        {
            if (SourceContentRoot() == null)
                return Fail(stderr, "build-level writes into the source tree's content/ folder; run it from inside the repository", 1);
            foreach (var file in LevelTool.Write(root, o.Seed)) stdout.WriteLine("wrote content/" + file.Replace('\\', '/'));
            return 0;
        }
        var problems = ContentCheck.Run(root);
        foreach (var p in problems) stderr.WriteLine(p.ReplaceLineEndings(" "));
        stdout.WriteLine(problems.Count == 0 ? $"content is fine ({root})" : $"{problems.Count} problem(s) in {root}");
        return problems.Count == 0 ? 0 : 1;
    }

    // A name is a scene under content/scenes; a path ending in .json is read from that file.
    private static bool IsSceneFile(string scene) => scene.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    /// <summary>The repository's content folder: the first content/project.json found walking up
    /// from the working directory beside an OreIsles.sln.</summary>
    private static string? SourceContentRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "OreIsles.sln")) && File.Exists(Path.Combine(dir.FullName, "content", "project.json")))
                return Path.Combine(dir.FullName, "content");
        return null;
    }

    private static int Fail(TextWriter stderr, string message, int code)
    {
        stderr.WriteLine("OreIsles: " + message.ReplaceLineEndings(" "));
        return code;
    }

    private static int RunGame(LaunchOptions o, string dataDir, Logger log)
    {
        // Content first: a broken file should stop us before any window opens or the save is touched.
        ContentTypes.Register(GameTypes.Assembly);
        var content = new ContentLibrary(ContentLibrary.FindContentRoot());
        var project = content.LoadProject();
        var startScene = o.Scene == null ? null
            : IsSceneFile(o.Scene) ? content.SceneSourceFromFile(o.Scene)
            : content.SceneSource(o.Scene);
        if (startScene == null && project.BuildList.Count == 0)
            throw new ContentException("content/project.json", "$.scenes", "the build list is empty");

        if (o.Fresh) SqliteKeyValueStore.MoveAside(dataDir, log);
        using var store = SqliteKeyValueStore.Open(dataDir, log);
        long clockStart = Stopwatch.GetTimestamp();
        using var runtime = new Runtime(new RuntimeOptions
        {
            Seed = o.Seed,
            Log = log,
            Store = store,
            Project = project,
            RealTimeClock = o.Headless ? null : () => Stopwatch.GetElapsedTime(clockStart).TotalSeconds,
        });
        runtime.AddSystem(LocalPlatform.Create(dataDir, log, analyticsEnabled: !o.NoAnalytics));
        InstallAdverts(runtime, o, content.ContentRoot, log);
        runtime.Scenes.SetBuildList(content.BuildList());
        if (o.Autoplay)
            runtime.Scenes.SceneLoaded += scene =>
            {
                if (scene.BuildIndex == LoadNextScene.GameSceneIndex || scene.Name == LevelTool.SceneName)
                    scene.CreateNode("Autoplay").AddComponent<Autoplay>().showCaption = true;
            };
        if (startScene != null) runtime.Scenes.LoadNow(startScene);
        else runtime.Scenes.LoadNow(0);

        using var stop = new StopOnCancel();
        if (o.Headless) RunHeadless(runtime, o.Frames, stop);
        else
        {
            using var host = new DesktopHost(runtime, new WindowOptions
            {
                Width = o.Width,
                Height = o.Height,
                Fullscreen = o.Fullscreen,
                MaxFrames = o.Frames ?? 0,
                ScreenshotPath = o.Screenshot,
                ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
                Verbose = o.Verbose,
                Multisample = !o.NoMultisample,
                Renderer = new RendererSettings { Shadows = o.Shadows, DebugColliders = o.DebugColliders },
                AutoCloseAdverts = o.Autoplay,
            }, log);
            stop.Host = host;
            host.Run();
            Finish(runtime, content, o);
            return 0;
        }
        Finish(runtime, content, o);
        return 0;
    }

    /// <summary>The advert network of this run: the house network in the window, a scripted one
    /// that plays every advert to its end at once headless, none with --no-ads or bad settings.</summary>
    private static void InstallAdverts(Runtime runtime, LaunchOptions o, string contentRoot, Logger log)
    {
        if (o.NoAds)
        {
            log.Info("adverts off (--no-ads)");
            runtime.AddSystem(new AdServices(AdServices.Off, null));
            return;
        }
        var settings = AdSettings.Load(Path.Combine(contentRoot, AdSettings.FileName), out string? warning);
        if (settings == null)
        {
            log.Warning(warning!);
            runtime.AddSystem(new AdServices(AdServices.Off, null));
            return;
        }
        log.Info("adverts on: " + settings);
        if (o.Headless)
        {
            runtime.AddSystem(new AdServices(new ScriptedAdSdk { AutoComplete = true }, settings));
            return;
        }
        var network = new LocalAdNetwork(settings, o.Seed, log);
        runtime.AddSystem(new AdServices(network, settings));
        runtime.AddSystem(network.Screen);   // the window draws it and freezes the game under it
    }

    private static void Finish(Runtime runtime, ContentLibrary content, LaunchOptions o)
    {
        if (o.DumpScene != null)
        {
            var file = Path.GetFullPath(o.DumpScene);
            content.SaveScene(runtime.Scenes.ActiveScene, file);
            runtime.Log.Info($"wrote the scene '{runtime.Scenes.ActiveSceneName}' to {file}");
        }
        runtime.Quit();
    }

    private static void RunHeadless(Runtime runtime, long? frames, StopOnCancel stop)
    {
        for (long n = 0; (frames == null || n < frames) && !runtime.HasQuit && !stop.Requested; n++)
        {
            runtime.Input.BeginFrame();
            runtime.Step(HeadlessFrameTime);
            runtime.Sounds.Clear();   // nobody plays them here
        }
    }

    /// <summary>Turns Ctrl+C into an orderly stop, so quit hooks still run and the save is closed.</summary>
    private sealed class StopOnCancel : IDisposable
    {
        private volatile bool requested;
        public DesktopHost? Host;

        public StopOnCancel() => Console.CancelKeyPress += OnCancel;

        public bool Requested => requested;

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            if (requested) return;   // a second Ctrl+C ends the process the usual way
            e.Cancel = true;
            requested = true;
            Host?.RequestStop();
        }

        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}
