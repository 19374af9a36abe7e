/*
 * Calls GameLauncher.Run in-process with captured output, then judges a run by its exit code, its
 * two text streams and the files it leaves behind. Tests that need more than one run point them at
 * the same temporary folder, so saves, events, reminders and scene files pass between runs through
 * the disk. Exit code 0 means success, 2 a rejected argument and 1 work that failed after the
 * arguments were accepted. Scene tests also load the resulting file into a HeadlessHost to inspect
 * nodes directly.
 */
using OreIsles.Engine.Content;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Rendering;
using OreIsles.Launcher;
using OreIsles.Launcher.Platform;

namespace OreIsles.Desktop.Tests;

/// <summary>The executable's entry point run in-process: exit codes, the save commands, headless runs.</summary>
[Collection("launcher")]
public class LauncherTests
{
    /// <summary>
    /// Makes new writers for each call, so the text of one run never mixes with that of an earlier
    /// one. An exception that escapes GameLauncher.Run fails the calling test.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = GameLauncher.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Run_SaveSetThenShow_PrintsEveryKeySortedWithTypeAndValue()
    {
        using var dir = new TempDir();

        Assert.Equal(0, Run("save", "set", "ORE", "int", "12", "--data-dir", dir.Path).code);
        Assert.Equal(0, Run("save", "set", "MAGNET", "float", "2.75", "--data-dir", dir.Path).code);
        // Sets ORE a second time: the value must be replaced, not added as a second row, and "-3"
        // must be read as a value and not as an option.
        Assert.Equal(0, Run("save", "set", "ORE", "int", "-3", "--data-dir", dir.Path).code);
        var (code, stdout, stderr) = Run("save", "show", "--data-dir", dir.Path);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // ORE was written first, so MAGNET leading proves the sort. Only "\n" is split on, so a
        // carriage return left at a line's end would fail the comparison.
        Assert.Equal(["MAGNET float 2.75", "ORE int -3"], stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The first three cases are refused as arguments and give 2. The last has valid arguments but
    /// names a scene that cannot be found, which gives 1.
    /// </summary>
    [Theory]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--unknown")]
    [InlineData(2, "save", "set", "K", "int", "x")]
    [InlineData(1, "--headless", "--frames", "1", "--scene", "NoSuchScene")]
    public void Run_Failures_ExitWithCodeAndOneLine(int expectedCode, params string[] args)
    {
        using var dir = new TempDir();
        // The data folder goes after the case's own arguments, so the first case runs as --frames
        // 0 --data-dir followed by the path.
        var (code, stdout, stderr) = Run([.. args, "--data-dir", dir.Path]);

        Assert.Equal(expectedCode, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A stack trace or a usage text after the message would add lines and fail here.
        Assert.Single(lines);
        Assert.StartsWith("OreIsles: ", lines[0]);
    }

    [Fact]
    public void Run_MissingScene_NamesTheFile()
    {
        using var dir = new TempDir();

        var (_, _, stderr) = Run("--headless", "--frames", "1", "--scene", "NoSuchScene", "--data-dir", dir.Path);

        // The message must use a forward slash on every platform, so a path built with the system
        // separator would fail on Windows.
        Assert.Contains("scenes/NoSuchScene.json", stderr);
    }

    [Fact]
    public void Run_SaveFolderBlockedByAFile_ExitsOneWithoutStackTrace()
    {
        using var dir = new TempDir();
        // A plain file stands where a parent folder is needed, so creating "sub" below it fails on
        // any system without touching permissions.
        File.WriteAllText(dir.File("blocker"), "not a folder");

        var (code, _, stderr) = Run("save", "show", "--data-dir", Path.Combine(dir.File("blocker"), "sub"));

        Assert.Equal(1, code);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // .NET stack frames begin with " at ", so this catches a trace even when it is squeezed
        // into the single line allowed above.
        Assert.DoesNotContain(" at ", stderr);
        Assert.Contains("blocker", stderr);
    }

    [Fact]
    public void Run_Help_PrintsUsageAndSucceeds()
    {
        var (code, stdout, _) = Run("--help");

        Assert.Equal(0, code);
        Assert.Contains("usage: OreIsles [options]", stdout);
        Assert.Contains("--headless", stdout);
    }

    [Fact]
    public void Run_HeadlessWithDumpScene_WritesASceneThatLoadsBack()
    {
        using var dir = new TempDir();
        var dump = dir.File("dumped.json");

        // Three frames run before the scene is written, so the file holds the state after play and
        // not just a copy of the source scene.
        var (code, _, stderr) = Run("--headless", "--scene", "RenderTest", "--frames", "3", "--data-dir", dir.Path, "--dump-scene", dump);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var library = new ContentLibrary(ContentLibrary.FindContentRoot());
        using var host = new HeadlessHost(project: library.LoadProject());
        // Loads the dumped text in place, so host.Scene below is the dumped scene.
        host.Runtime.Scenes.LoadNow(library.SceneSourceFromText("Dumped", File.ReadAllText(dump)));
        var red = host.Scene.FindNode("Red Cube (+x)")!.GetComponent<MeshRenderer>()!;
        // Checks a component value here and a node position next, as the two could be lost
        // separately. Exact float equality is fine because 3 has an exact binary form.
        Assert.Equal(Color.FromHex("#E04434"), red.color);
        Assert.Equal(3f, host.Scene.FindNode("Red Cube (+x)")!.Position.X);
    }

    [Fact]
    public void Run_AutoplayWithDumpScene_WritesTheGameSceneWithItsDriver_AndItPlaysBack()
    {
        using var dir = new TempDir();
        var dump = dir.File("demo.json");

        var (code, _, stderr) = Run("--headless", "--autoplay", "--fresh", "--frames", "200", "--data-dir", dir.Path, "--dump-scene", dump);

        // Passes stderr as the failure message, so a failing run shows the launcher's own error
        // and not only a wrong code.
        Assert.True(code == 0, stderr);
        // The quotes limit the match to a whole JSON string, so a longer name that merely contains
        // the word does not count.
        Assert.Contains("\"Autoplay\"", File.ReadAllText(dump));
        // Here --scene receives a file path, where other tests give a bare scene name. The data
        // folder is reused without --fresh, so this run starts from whatever the first one saved.
        var again = Run("--headless", "--scene", dump, "--frames", "30", "--data-dir", dir.Path);
        Assert.True(again.code == 0, again.stderr);
    }

    [Fact]
    public void Run_AuthorOnASceneFile_ChangesIt_AndTheGamePlaysItWithScene()
    {
        using var dir = new TempDir();
        var copy = dir.File("lab.json");
        // Works on a copy because the author command writes to the file it is given, and the
        // project's own scene must stay as it is for the other tests.
        File.Copy(Path.Combine(ContentLibrary.FindContentRoot(), "scenes", "RenderTest.json"), copy);
        var before = File.ReadAllBytes(copy);

        // "purple" is not accepted as a colour. The refused edit must leave the file the same byte
        // for byte, so the value has to be checked before anything is written.
        var bad = Run("author", "set", copy, "Red Cube (+x)", "MeshRenderer.color", "purple");
        Assert.Equal(2, bad.code);
        Assert.Single(bad.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, File.ReadAllBytes(copy));

        var (code, stdout, stderr) = Run("author", "set", copy, "Red Cube (+x)", "MeshRenderer.color", "#102030");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Contains("content check: no problems", stdout);

        var dump = dir.File("played.json");
        // Plays the edited copy and dumps it, which shows that the new colour survives loading,
        // play and writing, and is not just text in the edited file.
        var played = Run("--headless", "--scene", copy, "--frames", "2", "--data-dir", dir.Path, "--dump-scene", dump);
        Assert.Equal(0, played.code);
        Assert.Contains("\"#102030\"", File.ReadAllText(dump));
    }

    [Fact]
    public void Run_DesignerStory_GenerateAnIslandInACopyOfTheGame_PlaceOre_ToggleTiles_AndPlayIt()
    {
        using var dir = new TempDir();
        var copy = dir.File("my-level.json");
        File.Copy(Path.Combine(ContentLibrary.FindContentRoot(), "scenes", "Game.json"), copy);
        // Runs one author command and stops the test at the first that fails, naming its
        // arguments. Each call opens the scene file anew, so only what the previous call wrote to
        // the copy carries over.
        void Author(params string[] args)
        {
            var (code, stdout, stderr) = Run(["author", .. args]);
            Assert.True(code == 0, $"author {string.Join(' ', args)}: {stderr}");
            Assert.Contains("content check: no problems", stdout);
        }

        // The order matters: the generator makes the Island node, the next command adds the Island
        // component to it, and only then can that component's methods be run.
        Author("run", copy, "LevelTools", "IslandGenerator.GenerateBlocks");
        Author("add", copy, "Island", "Island");
        Author("run", copy, "Island", "ClearOres");
        // The seed keeps the random choice repeatable, though the checks below rely only on how
        // many ores there are and not on which tile has one.
        Author("run", copy, "Island", "SetRandomOre", "--seed", "5");
        Author("run", copy, "LevelTools", "RandomManager.RandomizeOres");
        // The toggle remembers its state only while the scene is open: show, then hide, in one go.
        Author("run", copy, "Island", "ToggleBlocks", "Island.ToggleBlocks");

        var library = new ContentLibrary(ContentLibrary.FindContentRoot());
        // The block disposes this host before the launcher plays the same file below.
        using (var host = new HeadlessHost(project: library.LoadProject()))
        {
            var scene = host.Runtime.Scenes.LoadNow(library.SceneSourceFromFile(copy));
            var island = ScenePaths.Find(scene, "Island")!;
            Assert.NotNull(island.GetComponent<OreIsles.Game.World.Island>());
            Assert.Equal(9, island.ChildCount);
            // All nine tiles are switched off and sit at height -2, the state left by the second
            // of the two toggles.
            Assert.All(island.Children, tile => Assert.False(tile.ActiveSelf));
            Assert.All(island.Children, tile => Assert.Equal(-2f, tile.Position.Y));
            // Exactly one tile has its ore switched on. ActiveSelf is the ore node's own flag, so
            // it counts although the tile is off. A tile without a Block or an ore block would
            // throw here.
            Assert.Single(island.Children, tile => tile.GetComponent<OreIsles.Game.Mining.Block>()!.oreBlock!.Node.ActiveSelf);
        }

        var played = Run("--headless", "--scene", copy, "--frames", "30", "--data-dir", dir.Path);
        Assert.Equal(0, played.code);
        Assert.Equal("", played.stderr);
    }

    [Fact]
    public void Run_AuthorOnAMalformedScene_ExitsOneWithOneLine()
    {
        using var dir = new TempDir();
        var broken = dir.File("broken.json");
        // This is well-formed JSON with a number where a node's name belongs, so the failure comes
        // from reading the scene's structure and not from JSON syntax.
        File.WriteAllText(broken, "{ \"nodes\": [ { \"name\": 3 } ] }");

        var (code, _, stderr) = Run("author", "list", broken);

        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("broken.json", line);
    }

    [Fact]
    public void Run_Fresh_MovesTheOldSaveAsideAndStartsEmpty()
    {
        using var dir = new TempDir();
        // Gives the folder a save to move. Without it the launcher would print the other message,
        // the one checked in the next test.
        Run("save", "set", "LEVEL", "int", "7", "--data-dir", dir.Path);

        var (code, stdout, _) = Run("--headless", "--fresh", "--scene", "RenderTest", "--frames", "1", "--data-dir", dir.Path);

        Assert.Equal(0, code);
        // The save opened after the fresh run holds no keys, so LEVEL was not carried over.
        Assert.Equal("", Run("save", "show", "--data-dir", dir.Path).stdout);
        // SQLite can keep -wal and -shm files beside a database. They may be moved along with it,
        // so they are left out of the count.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "save.db.fresh-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.True(new FileInfo(aside).Length > 0);
        // Comparing the whole trimmed output also proves that the run printed nothing else to
        // stdout.
        Assert.Equal($"the old save was moved to {aside}; starting a new game", stdout.Trim());
    }

    [Fact]
    public void Run_FreshWithoutASave_SaysThereWasNone()
    {
        using var dir = new TempDir();

        var (code, stdout, _) = Run("--headless", "--fresh", "--scene", "RenderTest", "--frames", "1", "--data-dir", dir.Path);

        Assert.Equal(0, code);
        Assert.Equal($"no save in {dir.Path} yet; starting a new game", stdout.Trim());
    }

    [Fact]
    public void Run_Version_PrintsTheBuildsVersionAndTouchesNothing()
    {
        using var dir = new TempDir();

        // Passing a data folder gives any stray write a known place to land, which the
        // empty-folder check below would then catch.
        var (code, stdout, stderr) = Run("--version", "--data-dir", dir.Path);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Accepts three numbers, optionally followed by a plus sign and up to 12 lowercase hex
        // digits, such as 1.2.3+4f5e6d.
        Assert.Matches(@"^Ore Isles \d+\.\d+\.\d+(\+[0-9a-f]{1,12})?$", stdout.Trim());
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void Run_Game_WritesThisRunsLogIntoTheDataFolder()
    {
        using var dir = new TempDir();

        var (code, _, _) = Run("--headless", "--scene", "RenderTest", "--frames", "2", "--data-dir", dir.Path);

        Assert.Equal(0, code);
        // Expects one log for one run. Splitting it over two files would fail here as surely as
        // writing none.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "logs"), "OreIsles-*.log"));
        Assert.Contains($"data folder {dir.Path}", File.ReadAllText(log));
    }

    [Fact]
    public void Run_AutoplayToTheEnd_RecordsLevelStartAndWin_AndSixReminders_ANewRunReplacesThem()
    {
        using var dir = new TempDir();

        // The frame count must be long enough for the driver to win the level, or the win and
        // level_finish events below are missing.
        Assert.Equal(0, Run("--headless", "--autoplay", "--frames", "80000", "--data-dir", dir.Path).code);
        var events = Run("events", "--data-dir", dir.Path).stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var firstReminders = Run("reminders", "--data-dir", dir.Path).stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Must be read before the next run, which replaces the stored reminders.
        var firstTime = new LocalNotificationService(dir.Path, Logger.Null).Reminders[0].FireTime;
        Assert.Equal(0, Run("--headless", "--frames", "10", "--data-dir", dir.Path).code);
        var secondReminders = Run("reminders", "--data-dir", dir.Path).stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // An event line starts with time, service and name. Skipping the time and taking two words
        // turns "2026-05-04T12:00:00.000Z social win" into "social win".
        string Names(string line) => string.Join(' ', line.Split(' ').Skip(1).Take(2));
        // The power-up offers the driver answers bring advert events in between; the game's own flow stays in order.
        static bool Advert(string names) => names.Contains(" video_ads_", StringComparison.Ordinal) || names is "social ad_shown_interstitial" or "social videoTotal";
        // Compares the whole filtered sequence, so a missing, repeated or swapped game event
        // fails.
        Assert.Equal(["social (activation)", "analytics level_start", "social roundsPlayed", "social win", "analytics level_finish", "social roundsPlayed"],
            events.Select(Names).Where(n => !Advert(n)));
        Assert.Contains(events, e => e.Contains(" video_ads_available ad_type=\"rewarded\" placement=\"power_up\" result=\"success\" "));
        Assert.Contains(events.Select(Names), n => n == "social videoTotal");
        // Looks at the second raw line, so no advert event may come between the activation and the
        // level start. The trailing space keeps level_count=1 from matching 10.
        Assert.Contains(" level_start level_number=1 level_name=\"world_1\" level_count=1 ", events[1]);
        Assert.Contains(events, e => e.Contains(" level_finish ") && e.Contains(" result=\"win\" ") && e.EndsWith(" progress=100"));
        Assert.Equal(6, firstReminders.Length);
        // Six again and not twelve: the second run replaces the first run's reminders.
        Assert.Equal(6, secondReminders.Length);
        Assert.All(firstReminders, r => Assert.EndsWith(" default_test_channel_5 \"\"", r));
        // Reads the file again. A later fire time proves the reminders were scheduled anew and not
        // simply kept.
        Assert.True(new LocalNotificationService(dir.Path, Logger.Null).Reminders[0].FireTime > firstTime);
    }

    [Fact]
    public void Run_NoAds_TheOffersFindNoAdvert_AndNoAdvertIsEverShownOrPaid()
    {
        using var dir = new TempDir();

        // Past the first minute: the driver has answered a few power-up offers by then.
        Assert.Equal(0, Run("--headless", "--autoplay", "--no-ads", "--frames", "9000", "--data-dir", dir.Path).code);
        var events = Run("events", "--data-dir", dir.Path).stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // An offer is still recorded with adverts off, but with the result not_available. The next
        // check asks the same of interstitials, whose placement is empty.
        Assert.Contains(events, e => e.Contains(" video_ads_available ad_type=\"rewarded\" placement=\"power_up\" result=\"not_available\" "));
        Assert.Contains(events, e => e.Contains(" video_ads_available ad_type=\"interstitial\" placement=\"\" result=\"not_available\" "));
        Assert.DoesNotContain(events, e => e.Contains("result=\"success\"") || e.Contains(" video_ads_started ") || e.Contains(" videoTotal"));
        Assert.DoesNotContain(events, e => e.Contains("ad_type=\"banner\""));
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "logs"), "OreIsles-*.log")));
        Assert.Contains("adverts off (--no-ads)", log);
    }

    [Theory]
    [InlineData(30)]    // still on the title, as the advert managers start the network
    [InlineData(700)]   // in the game, past the banner's first showing
    public void Run_WithAdverts_NeverWritesTheSdkKeyInFull_ToTheOutputTheLogTheEventsOrADumpedScene(int frames)
    {
        using var dir = new TempDir();
        // Takes the key from the same settings file that the project's content holds, so the test
        // needs no copy of it and follows a changed key.
        string key = Game.Platform.AdSettings.Load(Path.Combine(ContentLibrary.FindContentRoot(), Game.Platform.AdSettings.FileName), out _)!.SdkKey;
        var dump = Path.Combine(dir.Path, "dump.json");

        var (code, stdout, stderr) = Run("--headless", "--verbose", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--dump-scene", dump, "--data-dir", dir.Path);

        Assert.Equal(0, code);
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "logs"), "OreIsles-*.log")));
        // The log must still identify the key by its last four characters, so removing it
        // altogether would fail too.
        Assert.Contains("adverts on: advert settings (key …" + key[^4..], log);
        var written = new List<(string where, string text)> { ("stdout", stdout), ("stderr", stderr), ("log", log), ("dump", File.ReadAllText(dump)) };
        // Directory.GetFiles throws if the folder is missing, so both frame counts need a run that
        // has created it.
        foreach (var file in Directory.GetFiles(Path.Combine(dir.Path, "analytics"))) written.Add((file, File.ReadAllText(file)));
        // For a key ending in ABCDE, "BCDE" may appear but "ABCDE" may not. The failure messages
        // name only the place, so the test itself does not print the key.
        foreach (var (where, text) in written)
        {
            // At most the last four characters: not five of its end, not the start of it.
            Assert.False(text.Contains(key[^5..], StringComparison.Ordinal), $"{where} holds the key's last five characters");
            Assert.False(text.Contains(key[..6], StringComparison.Ordinal), $"{where} holds the key's first characters");
        }
    }

    [Fact]
    public void Run_NoAnalytics_RecordsNoEvents_ButStillLeavesReminders()
    {
        using var dir = new TempDir();

        Assert.Equal(0, Run("--headless", "--frames", "200", "--no-analytics", "--data-dir", dir.Path).code);

        // The folder must not exist at all. An empty one would mean that the analytics side had
        // still started up.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "analytics")));
        Assert.Equal("", Run("events", "--data-dir", dir.Path).stdout);
        Assert.Equal(6, Run("reminders", "--data-dir", dir.Path).stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// A missing "analytics" entry counts as on, so only an explicit false stops the recording.
    /// </summary>
    [Theory]
    [InlineData("{ \"analytics\": false }", false)]
    [InlineData("{ \"analytics\": true, \"masterVolume\": 0.5 }", true)]
    [InlineData("{ \"masterVolume\": 0.5 }", true)]   // a file from before the setting
    public void Run_TheSettingsFilesAnalyticsSwitch_HoldsInHeadlessRunsToo(string settings, bool recorded)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), settings);

        Assert.Equal(0, Run("--headless", "--frames", "200", "--data-dir", dir.Path).code);

        var events = Run("events", "--data-dir", dir.Path).stdout;
        Assert.Equal(recorded, events.Contains(" analytics level_start "));
        Assert.Equal(recorded, Directory.Exists(Path.Combine(dir.Path, "analytics")));
        Assert.Equal(settings, File.ReadAllText(dir.File("settings.json")));   // read, never rewritten by a headless run
        // Reminders do not depend on the switch: all three cases leave six.
        Assert.Equal(6, Run("reminders", "--data-dir", dir.Path).stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
