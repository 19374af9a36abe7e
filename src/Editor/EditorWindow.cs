using OreIsles.Desktop;
using OreIsles.Engine.Diagnostics;
using Raylib_cs;

namespace OreIsles.Editor;

/// <summary>Opening the editor's window and saving what it shows.</summary>
internal static class EditorWindow
{
    public static void Open(int width, int height, string title, bool verbose, Logger log)
    {
        if (DisplayProbe.WhyNoWindow() is { } reason) throw new WindowUnavailableException(reason);
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // raylib saves its own F12 screenshot into the folder that is current when the window
        // opens; a scratch folder keeps those out of the designer's working directory.
        var spool = Path.Combine(Path.GetTempPath(), $"OreIsles-editor-{Environment.ProcessId}");
        var working = Directory.GetCurrentDirectory();
        bool moved = false;
        try
        {
            Directory.CreateDirectory(spool);
            Directory.SetCurrentDirectory(spool);
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"no scratch folder at '{spool}': {e.Message}"); }
        try { Raylib.InitWindow(Math.Max(640, width), Math.Max(400, height), title); }
        finally
        {
            if (moved) Directory.SetCurrentDirectory(working);
            DisplayProbe.Release();
        }
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("cannot open a window (no display? set DISPLAY)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 400);
        Raylib.SetTargetFPS(60);
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
    public static void Capture(string path, Logger log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) log.Warning($"could not write the screenshot '{full}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not write the screenshot '{path}': {e.Message}");
        }
    }
}
