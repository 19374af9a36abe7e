using System.Diagnostics;
using OreIsles.Desktop;
using OreIsles.Desktop.Rendering;
using OreIsles.Editor;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Storage;
using OreIsles.Game;
using OreIsles.Game.Authoring;
using OreIsles.Game.Authoring.Editing;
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
        if (o.Version)
        {
            stdout.WriteLine($"Ore Isles {VersionText()}");
            return 0;
        }

        var log = new Logger(new ConsoleLogSink { MinimumLevel = o.Verbose ? LogLevel.Info : LogLevel.Warning });
        string dataDir = Path.GetFullPath(o.DataDir ?? SqliteKeyValueStore.DefaultFolder());
        try
        {
            if (o.Save != null) return SaveCommands.Run(o.Save, dataDir, log, stdout);
            if (o.Author != null) return AuthorTool.Run(o.Author, SourceContentRoot() ?? ContentLibrary.FindContentRoot(), stdout, stderr);
            if (o.EditScene != null) return RunEditor(o, log, stderr);
            if (o.Records != null) return RecordCommands.Run(o.Records, dataDir, log, stdout);
            if (o.Tool != null) return RunTool(o, stdout, stderr);
            return RunGame(o, dataDir, log, stdout, stderr);
        }
        catch (StoreUnavailableException e) { return Fail(stderr, e.Message, 1); }
        catch (ContentException e) { return Fail(stderr, e.Message, 1); }
        catch (WindowUnavailableException e) { return Fail(stderr, e.Message, 1); }
    }

    /// <summary>Opens the scene editor on a content scene: the repository's content/ when run from
    /// the source tree (so saves land in the files that are committed), else the installed one.</summary>
    private static int RunEditor(LaunchOptions o, Logger log, TextWriter stderr)
    {
        ContentTypes.Register(GameTypes.Assembly);
        string root = ContentRootOfSceneFile(o.EditScene!) ?? SourceContentRoot() ?? ContentLibrary.FindContentRoot();
        string file = AuthorTool.SceneFile(o.EditScene!, root);
        if (!File.Exists(file)) return Fail(stderr, $"edit: no scene '{o.EditScene}' (no file {file})", 2);
        using var document = new SceneDocument(new ContentLibrary(root), file);
        using var editor = new EditorApp(document, new EditorOptions
        {
            Width = o.Width,
            Height = o.Height,
            Verbose = o.Verbose,
            MaxFrames = o.Frames ?? 0,
            ScreenshotPath = o.Screenshot,
        }, log);
        editor.Run();
        return 0;
    }

    /// <summary>For a scene file inside a content folder (content/scenes/X.json), that content folder.</summary>
    private static string? ContentRootOfSceneFile(string scene)
    {
        if (!scene.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return null;
        var folder = Path.GetDirectoryName(Path.GetFullPath(scene));
        var root = folder == null ? null : Path.GetDirectoryName(folder);
        return root != null && Path.GetFileName(folder) == "scenes" && File.Exists(Path.Combine(root, "project.json")) ? root : null;
    }

    private static int RunTool(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        string root = SourceContentRoot() ?? ContentLibrary.FindContentRoot();
        if (o.Tool == "build-level")
        {
            if (SourceContentRoot() == null)
                return Fail(stderr, "build-level writes into the source tree's content/ folder; run it from inside the repository", 1);
            foreach (var file in LevelTool.Write(root, o.SeedGiven ? o.Seed : null)) stdout.WriteLine("wrote content/" + file.Replace('\\', '/'));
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
        // Both files must sit under the same folder. The walk ends with null once the drive's root
        // has been tried.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "OreIsles.sln")) && File.Exists(Path.Combine(dir.FullName, "content", "project.json")))
                return Path.Combine(dir.FullName, "content");
        return null;
    }

    /// <summary>The build's version, with the source revision when the build knew it.</summary>
    public static string VersionText()
    {
        var asm = typeof(GameLauncher).Assembly;
        var info = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false);
        string v = info.Length > 0 ? ((System.Reflection.AssemblyInformationalVersionAttribute)info[0]).InformationalVersion : asm.GetName().Version?.ToString() ?? "unknown";
        int plus = v.IndexOf('+');
        if (plus > 0 && v.Length - plus > 13) v = v[..(plus + 13)];   // a short revision is enough to find the commit
        return v;
    }

    private static int Fail(TextWriter stderr, string message, int code)
    {
        // Line breaks inside an exception message are flattened, so each failure stays a single
        // line.
        stderr.WriteLine("OreIsles: " + message.ReplaceLineEndings(" "));
        return code;
    }

    private static int RunGame(LaunchOptions o, string dataDir, Logger log, TextWriter stdout, TextWriter stderr)
    {
        // Content first: a broken file should stop us before any window opens or the save is touched.
        ContentTypes.Register(GameTypes.Assembly);
        // The demo driver joins the game scene under --autoplay, so a scene dumped then holds it and
        // reads back (and plays itself) with --scene.
        ContentTypes.Register(typeof(Autoplay).Assembly);
        string contentRoot = ContentLibrary.FindContentRoot();
        var content = new ContentLibrary(contentRoot);
        var project = content.LoadProject();
        var startScene = o.Scene == null ? null
            : IsSceneFile(o.Scene) ? content.SceneSourceFromFile(o.Scene)
            : content.SceneSource(o.Scene);
        if (startScene == null && project.BuildList.Count == 0)
            throw new ContentException("content/project.json", "$.scenes", "the build list is empty");
        // Every scene the game may run is checked before the title hands over: a broken build
        // stops there, one line per fault, and never runs a level whose saves point at the wrong
        // things. The check reads a copy of the content of its own, so in a window it runs while
        // the window opens; the save is not touched before it has answered.
        var check = Task.Run(() => ContentGuard.CheckBuildList(new ContentLibrary(contentRoot)));
        if (o.Headless && Refused(check, stderr)) return 1;

        using var logFile = RunLogFile.TryStart(dataDir, out var logProblem);
        if (logFile != null) log.AddSink(logFile);
        else log.Warning(logProblem!);
        log.Info($"Ore Isles {VersionText()} on .NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}; data folder {dataDir}");

        if (o.Headless && o.Fresh) FreshStart(dataDir, log, stdout);
        // Headless runs leave the window and sound settings alone, but a player who turned
        // analytics off has it off in every run.
        var settings = PlayerSettings.Load(dataDir, log);
        if (o.Headless) settings = new PlayerSettings { Analytics = settings.Analytics };
        bool analytics = !o.NoAnalytics && settings.Analytics;
        if (!analytics) log.Info(o.NoAnalytics ? "analytics off (--no-analytics)" : $"analytics off ({PlayerSettings.FileName})");

        using var stop = new StopOnCancel();
        if (o.Headless)
        {
            using var store = SqliteKeyValueStore.Open(dataDir, log);
            using var runtime = StartRuntime(o, dataDir, store, log, project, content, startScene, analytics);
            RunHeadless(runtime, o.Frames, stop);
            Finish(runtime, content, o);
            return 0;
        }

        // Compiles the physics engine's contact code on a worker while the window opens, so the
        // first wall knocked down in play does not stall a frame doing it.
        PhysicsWarmup.Start().ContinueWith(t =>
        {
            if (t.IsFaulted) log.Warning($"physics warm-up failed ({t.Exception!.GetBaseException().Message}); play goes on without it");
            else log.Info($"physics warm-up: {t.Result.TotalMilliseconds:F0} ms");
        }, TaskScheduler.Default);

        // Compiles the game's and the engine's code on a worker while the title shows, and
        // collects the garbage of the game scene's build right after it, so the frame that hands
        // over from the title neither compiles the first starts and updates nor collects.
        // The build leaves megabytes of garbage and young nodes behind; collected (and compacted)
        // at once, the pause (9-13 ms) falls while the title shows, not in the attach (8-17 ms).
        content.AfterPreparing = static () => GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        CodeWarmup.Start(GameTypes.Assembly, typeof(Runtime).Assembly).ContinueWith(t =>
        {
            if (t.IsFaulted) log.Warning($"code warm-up failed ({t.Exception!.GetBaseException().Message}); play goes on without it");
            else log.Info($"code warm-up: {t.Result.Methods} methods in {t.Result.Time.TotalMilliseconds:F0} ms");
        }, TaskScheduler.Default);

        // The first run's save and runtime need no window: they are made while it opens, so the
        // title shows the sooner. They wait for the content check; a refused build opens neither.
        var firstRun = Task.Run(() =>
        {
            if (check.GetAwaiter().GetResult().Count > 0) return null;
            if (o.Fresh) FreshStart(dataDir, log, stdout);
            var store = SqliteKeyValueStore.Open(dataDir, log);
            try { return new FirstRun(store, StartRuntime(o, dataDir, store, log, project, content, startScene, analytics)); }
            catch
            {
                store.Dispose();
                throw;
            }
        });
        DesktopHost opened;
        try { opened = OpenWindow(o, settings, contentRoot, dataDir, log); }
        catch (Exception) when (Refused(check, stderr)) { return 1; }   // a broken build is the first thing to say
        catch
        {
            Discard(firstRun);
            throw;
        }
        using var host = opened;
        if (Refused(check, stderr)) return 1;
        FirstRun? first = firstRun.GetAwaiter().GetResult();
        stop.Host = host;
        while (true)
        {
            using (var store = first?.Store ?? SqliteKeyValueStore.Open(dataDir, log))
            using (var runtime = first?.Runtime ?? StartRuntime(o, dataDir, store, log, project, content, startScene, analytics))
            {
                first = null;
                host.Run(runtime);
                Finish(runtime, content, o);
            }
            if (host.Outcome != HostOutcome.NewGame || stop.Requested) break;
            // "New game" from the menu: the same window, an empty save, the old one kept aside.
            FreshStart(dataDir, log, stdout);
        }
        KeepPlacement(settings, host, dataDir, log);
        return 0;
    }

    private sealed record FirstRun(SqliteKeyValueStore Store, Runtime Runtime);

    /// <summary>Closes what the first run opened when the window could not open.</summary>
    private static void Discard(Task<FirstRun?> firstRun)
    {
        try
        {
            if (firstRun.GetAwaiter().GetResult() is { } made)
            {
                made.Runtime.Dispose();
                made.Store.Dispose();
            }
        }
        catch (Exception) { }   // the window's failure is the one to report
    }

    /// <summary>Joins the content check; true (after one line per fault on stderr) when it
    /// refused the build.</summary>
    private static bool Refused(Task<List<string>> check, TextWriter stderr)
    {
        var problems = check.GetAwaiter().GetResult();
        foreach (var problem in problems) stderr.WriteLine("OreIsles: " + problem.ReplaceLineEndings(" "));
        return problems.Count > 0;
    }

    private static DesktopHost OpenWindow(LaunchOptions o, PlayerSettings settings, string contentRoot, string dataDir, Logger log) =>
        new(new WindowOptions
        {
            Width = o.WindowGiven || settings.WindowWidth == 0 ? o.Width : settings.WindowWidth,
            Height = o.WindowGiven || settings.WindowHeight == 0 ? o.Height : settings.WindowHeight,
            Position = !o.WindowGiven && settings.WindowX is { } x && settings.WindowY is { } y ? (x, y) : null,
            Fullscreen = o.Fullscreen || settings.Fullscreen,
            MaxFrames = o.Frames ?? 0,
            ScreenshotPath = o.Screenshot,
            ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
            FontPath = Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf"),
            Verbose = o.Verbose,
            Multisample = !o.NoMultisample && settings.EdgeSmoothing,
            Renderer = new RendererSettings { Shadows = o.Shadows || settings.Shadows, DebugColliders = o.DebugColliders },
            Settings = settings,
            SettingsFolder = dataDir,
            AutoCloseAdverts = o.Autoplay,
        }, log);

    /// <summary>Moves the save aside and says where it went: a player who starts over by mistake
    /// must be able to find the old progress.</summary>
    private static void FreshStart(string dataDir, Logger log, TextWriter stdout)
    {
        var moved = SqliteKeyValueStore.MoveAside(dataDir, log);
        string said = moved != null
            ? $"the old save was moved to {moved}; starting a new game"
            : $"no save in {dataDir} yet; starting a new game";
        stdout.WriteLine(said);
        log.Info(said);
    }

    private static Runtime StartRuntime(LaunchOptions o, string dataDir, SqliteKeyValueStore store, Logger log, ProjectSettings project, ContentLibrary content, ISceneSource? startScene, bool analytics)
    {
        long clockStart = Stopwatch.GetTimestamp();
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = o.Seed,
            Log = log,
            Store = store,
            Project = project,
            RealTimeClock = o.Headless ? null : () => Stopwatch.GetElapsedTime(clockStart).TotalSeconds,
        });
        runtime.AddSystem(LocalPlatform.Create(dataDir, log, analyticsEnabled: analytics));
        InstallAdverts(runtime, o, content.ContentRoot, log);
        runtime.Scenes.SetBuildList(content.BuildList());
        if (!o.Headless) ReportFirstGameFrame(runtime, log);
        if (o.Autoplay)
            runtime.Scenes.SceneLoaded += scene =>
            {
                if (scene.BuildIndex == LoadNextScene.GameSceneIndex || scene.Name == LevelTool.SceneName)
                    scene.CreateNode("Autoplay").AddComponent<Autoplay>().showCaption = true;
            };
        if (startScene != null) runtime.Scenes.LoadNow(startScene);
        else runtime.Scenes.LoadNow(0);
        return runtime;
    }

    private static bool firstGameFrameReported;

    /// <summary>Logs how long after the process started the game scene first came up (it is drawn
    /// in the frame that loads it): the wait a player has from the double-click to the level.</summary>
    private static void ReportFirstGameFrame(Runtime runtime, Logger log)
    {
        runtime.Scenes.SceneLoaded += scene =>
        {
            if (firstGameFrameReported || scene.BuildIndex != LoadNextScene.GameSceneIndex) return;
            firstGameFrameReported = true;
            double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"start-up: first game frame {seconds:F3} s after the process started"));
        };
    }

    /// <summary>The window comes back where the player left it, at the same size.</summary>
    private static void KeepPlacement(PlayerSettings settings, DesktopHost host, string dataDir, Logger log)
    {
        if (host.Frames == 0) return;
        var p = host.LastPlacement;
        var next = settings;
        next.Fullscreen = p.Fullscreen;
        if (!p.Fullscreen && p.Width >= 64 && p.Height >= 64)
        {
            next.WindowWidth = p.Width;
            next.WindowHeight = p.Height;
            next.WindowX = p.X;
            next.WindowY = p.Y;
        }
        next.TrySave(dataDir, log);
    }

    /// <summary>The advert network of this run: the house network in the window, a scripted one
    /// headless that plays each advert out at once, drawing fills, display failures, clicks, early
    /// closes and the reward's side of the close from the run's seed; none with --no-ads or bad
    /// settings.</summary>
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
            runtime.AddSystem(new AdServices(new ScriptedAdSdk(ScriptedAdOdds.For(settings.Network), o.Seed) { AutoComplete = true }, settings));
            return;
        }
        var network = new LocalAdNetwork(settings, o.Seed, log);
        runtime.AddSystem(new AdServices(network, settings));
        runtime.AddSystem(network.Screen);   // the window draws it and freezes the game under it
    }

    private static void Finish(Runtime runtime, ContentLibrary content, LaunchOptions o)
    {
        // The dump comes before Quit, so the file holds the scene as the last frame left it.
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
            runtime.Sounds.Clear();   // nobody plays or shows them here
            runtime.Notices.Clear();
        }
    }

    /// <summary>Turns Ctrl+C into an orderly stop, so quit hooks still run and the save is closed.</summary>
    private sealed class StopOnCancel : IDisposable
    {
        /// <summary>
        /// Volatile because the console raises the cancel event on another thread than the one
        /// running the loop.
        /// </summary>
        private volatile bool requested;
        public DesktopHost? Host;

        private readonly System.Runtime.InteropServices.PosixSignalRegistration? term;

        public StopOnCancel()
        {
            Console.CancelKeyPress += OnCancel;
            // A desktop session ends programs with SIGTERM: close the game the orderly way too.
            term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
            {
                if (requested) return;
                ctx.Cancel = true;
                requested = true;
                Host?.RequestStop();
            });
        }

        public bool Requested => requested;

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            if (requested) return;   // a second Ctrl+C ends the process the usual way
            // Cancelling the event keeps the process alive, so the loop can end by itself and
            // RunGame can finish.
            e.Cancel = true;
            requested = true;
            Host?.RequestStop();
        }

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            term?.Dispose();
        }
    }
}
