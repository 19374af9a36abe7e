using System.Diagnostics;
using Xunit.Abstractions;

namespace OreIsles.Desktop.Tests;

/// <summary>A fact that needs a window and xdotool to drive it with synthetic input.</summary>
public sealed class SyntheticInputFactAttribute : FactAttribute
{
    public SyntheticInputFactAttribute()
    {
        if (Display.SkipReason is { } reason) Skip = reason;
        else if (XInput.Xdotool == null) Skip = "xdotool is not installed (apt-get install xdotool) to send the window synthetic input";
    }
}

/// <summary>
/// The scene editor in a real window, driven like a designer would: a click on a node in the scene
/// tree, a new name typed into the inspector, Ctrl+S, F5 to play and Esc to stop, Ctrl+Q; the saved
/// file must hold the change and still load as a scene.
/// </summary>
public class EditorWindowTests(ITestOutputHelper output)
{
    [SyntheticInputFact]
    public void Editor_SelectRenameSave_WritesTheFile()
    {
        using var dir = new TempDir();
        var content = dir.File("content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "templates"));
        var source = GameBuild.ContentRoot();
        File.Copy(Path.Combine(source, "project.json"), Path.Combine(content, "project.json"));
        File.Copy(Path.Combine(source, "save-order.json"), Path.Combine(content, "save-order.json"));
        File.WriteAllText(Path.Combine(content, "templates", "Tile.json"),
            """{ "root": { "name": "Tile", "components": [ { "type": "MeshRenderer", "fields": { "color": "#55AA55" } } ] } }""");
        var scene = Path.Combine(content, "scenes", "Lab.json");
        File.WriteAllText(scene, """
            { "nodes": [
              { "name": "World", "children": [ { "template": "Tile", "name": "Tile0" }, { "template": "Tile", "name": "Tile1", "position": [2, 0, 0] } ] },
              { "name": "Lonely", "position": [0, 1, 3], "components": [ { "type": "MeshRenderer", "fields": { "shape": "Sphere" } } ] }
            ] }
            """);
        var log = dir.File("editor.log");
        // Rows of the scene tree start below the menu bar, the panel title and the search box;
        // "Lonely" is the second root. The inspector's name box is the first field on the right.
        var script = $"""
            set -e
            dotnet '{GameBuild.Dll()}' edit '{scene}' --verbose --frames 3600 > '{log}' 2>&1 &
            pid=$!
            xdotool search --sync --name "Ore Isles editor" > /dev/null
            # The editor says "opened" as its first frame starts; on a busy machine that can be
            # a while after the window appears, and a click before it would find no tree.
            for i in $(seq 1 300); do grep -q "opened " '{log}' && break; sleep 0.1; done
            sleep 1
            # Each step waits a few frames for the last one to show (the inspector opens on the
            # frame after the selection, the name box takes the keys on the frame after its click).
            xdotool mousemove 60 106; sleep 0.3; xdotool click 1
            sleep 0.8
            xdotool mousemove 1050 60; sleep 0.3; xdotool click 1
            sleep 0.8
            xdotool key ctrl+a
            xdotool type --delay 30 Renamed
            xdotool key Return
            sleep 0.8
            xdotool key ctrl+s
            sleep 0.8
            xdotool key F5
            sleep 1.5
            xdotool key Escape
            sleep 0.8
            xdotool key ctrl+q
            wait $pid
            """;
        var (code, text) = RunScript(script, dir.Path);
        var editorLog = File.Exists(log) ? File.ReadAllText(log) : "";
        output.WriteLine(text + editorLog);

        Assert.True(code == 0, $"the editor run ended with {code}:\n{text}\n{editorLog}");
        Assert.Contains("saved ", editorLog);
        Assert.Contains("playing a copy of the scene", editorLog);
        Assert.Contains("stopped: the scene is as it was before play", editorLog);
        // Ctrl+Q ended it, not the frame limit.
        var frames = System.Text.RegularExpressions.Regex.Match(editorLog, @"editor: (\d+) frames");
        Assert.True(frames.Success && int.Parse(frames.Groups[1].Value) < 3000, $"Ctrl+Q did not close the editor:\n{editorLog}");
        var saved = File.ReadAllText(scene);
        Assert.Contains("\"name\": \"Renamed\"", saved);
        Assert.DoesNotContain("Lonely", saved);
        Assert.Contains("\"template\": \"Tile\"", saved);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.png"));
    }

    private static (int code, string text) RunScript(string script, string workingDirectory)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        // A display of its own where one can be had: synthetic input goes to whatever window has
        // the pointer or the focus, and other window tests may be running beside this one.
        if (Display.XvfbRun == null) psi.FileName = "bash";
        else
        {
            psi.FileName = Display.XvfbRun;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "the editor run did not finish within 2 minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
