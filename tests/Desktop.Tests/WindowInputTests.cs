/*
 * Runs the built game in a real window and sends it X keyboard and mouse events, then judges the
 * run by what it leaves behind: exit code, log, dumped scene, screenshots, save and reminders.
 * Play is the centre: it wraps a test's xdotool commands in a bash script that starts the game,
 * waits for its window, runs the commands and stops the game if it is still running. Each test
 * gives Play a temporary folder and reads the results only after it returns, when the game has
 * ended. The two attributes skip these tests where no display, Linux or xdotool is available.
 */
using System.Diagnostics;
using System.Text.Json;
using OreIsles.Launcher;
using Raylib_cs;
using Xunit.Abstractions;

namespace OreIsles.Desktop.Tests;

/// <summary>A window fact that also needs xdotool to send real X input (CI installs it).</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    /// <summary>
    /// The first missing requirement gives the reason. If none is missing, Skip stays null and
    /// xUnit runs the test.
    /// </summary>
    public XInputFactAttribute()
    {
        if (Display.SkipReason is { } reason) Skip = reason;
        else if (!OperatingSystem.IsLinux()) Skip = "synthetic X input needs Linux";
        else if (XInput.Xdotool == null) Skip = "xdotool is not installed (apt-get install xdotool; .ci/run installs it)";
    }
}

/// <summary>The theory form of <see cref="XInputFactAttribute"/>.</summary>
public sealed class XInputTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Builds the fact attribute only to read its Skip, so both forms follow the same conditions.
    /// </summary>
    public XInputTheoryAttribute() => Skip = new XInputFactAttribute().Skip;
}

internal static class XInput
{
    /// <summary>
    /// Looked up once, when the class is first used; null means the tool is not on the PATH.
    /// </summary>
    public static readonly string? Xdotool = Find("xdotool");

    /// <summary>
    /// Takes the first match in PATH order. Empty entries are skipped, because combining one with
    /// the tool's name would give a relative path and search the working directory.
    /// </summary>
    public static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return Path.Combine(dir, tool);
        return null;
    }
}

/// <summary>
/// The real executable in a window on the virtual screen, driven by X input events the way a
/// player's keyboard and mouse send them: keys and drags walk, Escape opens the menu whose Quit
/// takes a 5 ms click, F12 writes into the data folder only, and a resized window keeps its HUD.
/// </summary>
public class WindowInputTests(ITestOutputHelper output)
{
    /// <summary>
    /// Code is the game's own exit code as bash's wait reports it. EndedByItself is true when the
    /// process was already gone before the script would have sent TERM, which tells quitting from
    /// being stopped, as both can end with code 0.
    /// </summary>
    private sealed record Outcome(int Code, string Log, bool EndedByItself);

    /// <summary>Starts the game in <paramref name="workDir"/>, waits for its window and the game
    /// scene, runs the xdotool <paramref name="actions"/> (bash), then asks it to stop.</summary>
    private Outcome Play(string workDir, string actions, params string[] args)
    {
        var dll = GameBuild.Dll();
        // Puts each argument in single quotes for bash. A quote inside an argument closes the
        // string, adds an escaped quote and opens it again: it's becomes 'it'\''s'.
        string quoted = string.Join(' ', args.Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        // With two dollar signs only double braces are filled in, so bash's own $ and single
        // braces stay as they are. The window search tries 200 times, 0.1 s apart, so at least 20
        // s; without a window the script exits with no "code" line, which makes Play fail below. W
        // holds the window's id and can be used in the actions. The last line prints "code", the
        // exit code and how the game ended, for Play to parse.
        string script = $$"""
            set -u
            cd '{{workDir}}'
            dotnet '{{dll}}' {{quoted}} --verbose > game.log 2>&1 &
            pid=$!
            for i in $(seq 1 200); do
              W=$(xdotool search --name '^Ore Isles$' 2>/dev/null | head -1)
              [ -n "$W" ] && break
              sleep 0.1
            done
            [ -n "$W" ] || { echo "no window"; kill $pid; exit 90; }
            xdotool windowfocus --sync $W 2>/dev/null || true
            sleep 4   # the title screen hands over after 2 s, then the opening look at the first site
            {{actions}}
            sleep 0.5
            if kill -0 $pid 2>/dev/null; then kill -TERM $pid; wait $pid; echo "code $? stopped"; else wait $pid; echo "code $? by-itself"; fi
            """;
        // Output can be redirected only with UseShellExecute off. The argument list hands the
        // whole script to bash as one argument, so it needs no further quoting.
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A virtual screen of its own whenever possible: input sent to a shared display could
        // reach another test's window.
        if (Display.XvfbRun != null)
        {
            psi.FileName = Display.XvfbRun!;
            foreach (var a in Display.VirtualScreen("-screen 0 1280x720x24").Concat(["bash", "-c", script])) psi.ArgumentList.Add(a);
        }
        else
        {
            // Without xvfb-run the game opens on the current display.
            psi.FileName = "bash";
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(script);
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs. Reading them only after the exit could
        // hang: a full pipe blocks the child, which then never ends.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The game is a child of bash, so killing only the started process would leave its
            // window open.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the scripted run did not finish within 2 minutes");
        }
        string said = stdout.Result + stderr.Result;
        // The file is missing if the script failed before it could start the game; an empty log
        // still lets the assertion below show what the script said.
        string log = File.Exists(Path.Combine(workDir, "game.log")) ? File.ReadAllText(Path.Combine(workDir, "game.log")) : "";
        output.WriteLine(said);
        output.WriteLine(log);
        // Finds the script's closing line among whatever else was printed. For example, "code 0
        // by-itself" splits into the exit code 0 and an ending that sets EndedByItself.
        var last = said.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith("code ")) ?? "";
        Assert.True(last.Length > 0, $"the script did not finish the run:\n{said}\n{log}");
        var parts = last.Split(' ');
        // The log lies in the working directory and has been read by now. Removing it leaves there
        // only what the game itself wrote, which the F12 test compares with the state before the
        // run.
        File.Delete(Path.Combine(workDir, "game.log"));
        return new Outcome(int.Parse(parts[1]), log, parts[2] == "by-itself");
    }

    /// <summary>
    /// Reads the position of the first entry called Player in the scene's "nodes" array. The
    /// shipped scene and the one written by --dump-scene have the same form, so it serves for the
    /// start and the end of a walk.
    /// </summary>
    private static System.Numerics.Vector3 PlayerIn(string sceneFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(sceneFile));
        foreach (var node in doc.RootElement.GetProperty("nodes").EnumerateArray())
            if (node.GetProperty("name").GetString() == "Player")
            {
                var p = node.GetProperty("position");
                return new(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
            }
        throw new InvalidOperationException($"no Player in {sceneFile}");
    }

    [XInputTheory]
    [MemberData(nameof(Walks))]
    public void Walk_KeysOrADrag_MoveThePlayerThatWay(string how, string actions, float dx, float dz)
    {
        using var dir = new TempDir();
        // The start comes from the shipped scene file, so the distance is measured from where the
        // scene places the player.
        var start = PlayerIn(Path.Combine(GameBuild.ContentRoot(), "scenes", "Game.json"));

        var run = Play(dir.Path, actions, "--data-dir", dir.File("data"), "--dump-scene", dir.File("scene.json"));

        Assert.Equal(0, run.Code);
        var end = PlayerIn(dir.File("scene.json"));
        var moved = end - start;
        output.WriteLine($"{how}: moved {moved}");
        // (dx, dz) is a unit step along one axis, so the product keeps the movement along it and
        // its sign. For D, (1, 0), a move of (4, 0, 0.3) gives 4, which passes, while walking left
        // gives a negative number and fails.
        Assert.True(moved.X * dx > 1f || moved.Z * dz > 1f, $"{how}: the player moved {moved}, expected along ({dx}, {dz})");
        // The crossed products pick out the other axis: for (1, 0) the sum is just the movement
        // along z, 0.3 in the same example, and it must stay below 1.5.
        Assert.True(MathF.Abs(moved.X * dz) + MathF.Abs(moved.Z * dx) < 1.5f, $"{how}: the player drifted sideways: {moved}");
        Assert.Contains("framebuffer samples 0", run.Log);   // software GL here: no multisampled window by default
    }

    /// <summary>
    /// The actions are bash for Play, and the two numbers are the expected direction in x and z.
    /// The drag pauses after the press so that the game can see it at 640 before the pointer moves
    /// on. It then holds 120 pixels to the right, beyond the stick's 90-pixel reach, which gives a
    /// full tilt.
    /// </summary>
    public static TheoryData<string, string, float, float> Walks => new()
    {
        { "D held", "xdotool keydown d; sleep 1.2; xdotool keyup d", 1f, 0f },
        { "Up arrow held", "xdotool keydown Up; sleep 1.2; xdotool keyup Up", 0f, 1f },
        { "drag right", "xdotool mousemove 640 500 mousedown 1; sleep 0.1; xdotool mousemove 760 500; sleep 1.2; xdotool mouseup 1", 1f, 0f },
    };

    [XInputFact]
    public void Escape_OpensTheMenu_AndAFiveMillisecondClickOnQuitEndsTheGame()
    {
        using var dir = new TempDir();
        // A second menu, laid out here at the virtual screen's size, tells where Quit is drawn, so
        // the click follows the layout without fixed pixel numbers.
        var menu = new Ui.PauseMenu(new Engine.Storage.PlayerSettings());
        menu.Open();
        var rows = new List<Ui.PauseMenu.Row>();
        menu.Layout(1280, 720, rows);
        var quit = rows.Single(r => r.Label == "Quit").Box.Center;

        var run = Play(dir.Path,
            $"xdotool key Escape; sleep 0.6; xdotool mousemove {(int)quit.X} {(int)quit.Y}; sleep 0.3; xdotool mousedown 1; sleep 0.005; xdotool mouseup 1; sleep 1.5",
            "--data-dir", dir.File("data"));

        Assert.Equal(0, run.Code);
        Assert.Contains("menu: opened", run.Log);
        // The exit code alone would not show this, since a game stopped by the script can also end
        // with 0.
        Assert.True(run.EndedByItself, "the game was still running after the click on Quit");
    }

    [XInputFact]
    public void NewGame_FromTheMenu_MovesTheSaveAsideAndPlaysOnInTheSameWindow()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        // Puts a level into the save before the game starts, so there is something to recognise as
        // old after the new game begins.
        Assert.Equal(0, GameLauncher.Run(["save", "set", "LEVEL", "int", "4", "--data-dir", dir.File("data")], TextWriter.Null, TextWriter.Null));

        // Escape, down to "New game", pick it, up to "Start over", pick it.
        var run = Play(dir.Path, "xdotool key Escape; sleep 0.4; xdotool key Down Down Down Return; sleep 0.4; xdotool key Up Return; sleep 3",
            "--data-dir", dir.File("data"));

        Assert.Equal(0, run.Code);
        Assert.False(run.EndedByItself, "the game ended instead of starting over");
        // The database can have -wal and -shm companions beside it. They match the pattern too, so
        // they are filtered out and exactly one moved save must remain.
        var aside = Assert.Single(Directory.GetFiles(dir.File("data"), "save.db.fresh-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Contains($"the old save was moved to {aside}; starting a new game", run.Log);
        // Reads the save now in the data folder, which must no longer hold the level set above.
        var show = new StringWriter();
        GameLauncher.Run(["save", "show", "--data-dir", dir.File("data")], show, TextWriter.Null);
        Assert.DoesNotContain("LEVEL int 4", show.ToString());
    }

    [XInputFact]
    public void Escape_ShowsTheMenuOverTheGame()
    {
        using var dir = new TempDir();
        var png = dir.File("menu.png");

        var run = Play(dir.Path, "xdotool key Escape; sleep 0.6", "--data-dir", dir.File("data"), "--screenshot", png);

        Assert.Equal(0, run.Code);
        var image = Raylib.LoadImage(png);
        try
        {
            // The first row (Resume) is selected: the accent blue on both sides of its caption.
            foreach (var (x, y) in new[] { (420, 252), (860, 285) })
            {
                var c = Raylib.GetImageColor(image, x, y);
                // White and light grey are high in blue as well; the limit on red keeps them from
                // passing as the accent colour.
                Assert.True(c.B > 200 && c.R < 110, $"no selected menu row at ({x}, {y}): ({c.R}, {c.G}, {c.B})");
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    [XInputFact]
    public void F12_WritesOneScreenshotIntoTheDataFolderAndNothingIntoTheWorkingDirectory()
    {
        using var dir = new TempDir();
        // The data folder is separate from the working directory; inside it, the game's own files
        // would spoil the comparison of before and after.
        using var data = new TempDir();
        string[] before = Directory.GetFileSystemEntries(dir.Path);

        var run = Play(dir.Path, "xdotool key F12; sleep 0.8", "--data-dir", data.Path);

        Assert.Equal(0, run.Code);
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path));
        var shot = Assert.Single(Directory.GetFiles(Path.Combine(data.Path, "screenshots")));
        Assert.EndsWith(".png", shot);
        Assert.Empty(Directory.GetFiles(data.Path, "*.png", SearchOption.TopDirectoryOnly));
        Assert.Contains("screenshot saved to " + shot, run.Log);
    }

    [XInputFact]
    public void Resize_KeepsTheHudInItsCornerAndReadable()
    {
        using var dir = new TempDir();
        var png = dir.File("small.png");

        // $W is left for bash, which puts in the id of the game's window.
        var run = Play(dir.Path, "xdotool windowsize $W 800 450; sleep 1", "--data-dir", dir.File("data"), "--screenshot", png);

        Assert.Equal(0, run.Code);
        var image = Raylib.LoadImage(png);
        try
        {
            // Checked first, because the pixel area below fits only a window of this size.
            Assert.Equal((800, 450), (image.Width, image.Height));
            // The gold counter's plate, scaled with the window height (450 / 720), top left; its
            // caption is drawn in white on it.
            int white = 0, plate = 0;
            // The area is 90 by 30 pixels, 2700 in all. Pixels that are neither near white nor
            // dark, such as the soft edges of letters, are not counted, so the limits below ask
            // only for a good share of each.
            for (int y = 14; y < 44; y++)
                for (int x = 50; x < 140; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c is { R: > 225, G: > 225, B: > 225 }) white++;
                    else if (c.R < 60 && c.G < 70 && c.B < 90) plate++;
                }
            Assert.True(white > 60, $"the gold counter's text has only {white} white pixels");
            Assert.True(plate > 800, $"the gold counter's plate has only {plate} dark pixels");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The reminders the game left in <paramref name="dataDir"/>, as the next run would find them.</summary>
    private static DateTimeOffset[] RemindersIn(string dataDir) =>
        new Launcher.Platform.LocalNotificationService(dataDir, Engine.Diagnostics.Logger.Null).Reminders.Select(r => r.FireTime).ToArray();

    private static void AssertSixDailyReminders(DateTimeOffset[] fireTimes, string when)
    {
        Assert.True(fireTimes.Length == 6, $"{when}: {fireTimes.Length} reminders, expected 6");
        // Each is "now" plus its days as it is scheduled, so writing the schedule may add a few
        // milliseconds from one to the next (this machine's zone has no daylight saving).
        for (int day = 1; day < 6; day++)
        {
            // How much later than whole days after the first this reminder fires. If the first is
            // due at 10:00:00.000 and the third two days later at 10:00:00.004, late is 4 ms. A
            // negative value would mean that the list is out of order or a gap is too short.
            var late = fireTimes[day] - fireTimes[0].AddDays(day);
            Assert.True(late >= TimeSpan.Zero && late < TimeSpan.FromSeconds(1), $"{when}: reminder {day + 1} is {late} off a day after the first");
        }
        // The first reminder is due one day after it was scheduled. Some of that has passed by the
        // time of this check, so up to an hour less is accepted, but not more than a day.
        var ahead = fireTimes[0] - DateTimeOffset.UtcNow;
        Assert.True(ahead > TimeSpan.FromHours(23) && ahead <= TimeSpan.FromDays(1), $"{when}: the first reminder is {ahead} ahead");
    }

    [XInputFact]
    public void FocusLoss_LeavesSixReminders_AndClosingReplacesThemWithSixLaterOnes()
    {
        using var dir = new TempDir();
        // The script copies the reminders while the game is still running, because closing writes
        // new ones over the same file.
        string data = dir.File("data"), snapshot = dir.File("at-focus-loss.json");

        // Input focus to the root window takes it from the game, as clicking another window does.
        var run = Play(dir.Path,
            $"xdotool windowfocus $(xwininfo -root | awk '/Window id/{{print $4}}'); sleep 1; cp '{data}/reminders.json' '{snapshot}'; " +
            "xdotool windowfocus --sync $W; sleep 1",
            "--data-dir", data);

        Assert.Equal(0, run.Code);
        Assert.Contains("window: focus lost, game paused", run.Log);
        // RemindersIn takes a folder and the file in it must be called reminders.json, so the copy
        // gets a folder of its own under that name.
        Directory.CreateDirectory(dir.File("focus-loss"));
        File.Copy(snapshot, Path.Combine(dir.File("focus-loss"), "reminders.json"));
        var atFocusLoss = RemindersIn(dir.File("focus-loss"));
        AssertSixDailyReminders(atFocusLoss, "at the focus loss");
        var atClose = RemindersIn(data);
        AssertSixDailyReminders(atClose, "after closing");
        // Both sets look alike, six reminders a day apart; only a later first time proves that
        // closing scheduled them again.
        Assert.True(atClose[0] > atFocusLoss[0], "closing left the focus loss's reminders instead of new ones");
    }

    [XInputFact]
    public void MenuPause_LeavesSixReminders_AndQuittingFromItIsNotAComeback()
    {
        using var dir = new TempDir();
        string data = dir.File("data"), snapshot = dir.File("menu");
        // Made before the run, since the script's cp does not create the folder it copies into.
        Directory.CreateDirectory(snapshot);

        // Escape opens the menu (the game pauses); down to Quit and pick it.
        var run = Play(dir.Path,
            $"xdotool key Escape; sleep 0.6; cp '{data}/reminders.json' '{snapshot}/reminders.json'; xdotool key Down Down Down Down Return; sleep 1.5",
            "--data-dir", data);

        Assert.Equal(0, run.Code);
        Assert.True(run.EndedByItself, "Quit in the menu did not end the game");
        AssertSixDailyReminders(RemindersIn(snapshot), "with the menu open");
        AssertSixDailyReminders(RemindersIn(data), "after quitting");
        var events = new StringWriter();
        GameLauncher.Run(["events", "--data-dir", data], events, TextWriter.Null);
        // Only the last event is checked for an activation, so one recorded earlier in the run
        // does no harm. The level_start check before it proves that the list holds the events of a
        // game that was really played.
        var lines = events.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains(" analytics level_start "));
        // The game was paused when it closed: no app activation may follow the menu's pause.
        Assert.DoesNotContain(" social (activation)", lines[^1]);
    }
}
