using System.Diagnostics;
using System.Numerics;
using ImGuiNET;
using OreIsles.Desktop;
using OreIsles.Desktop.Input;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using OreIsles.Game.Authoring.Editing;
using Raylib_cs;

namespace OreIsles.Editor;

/// <summary>
/// The edited scene played in the editor's window: a runtime of its own, loaded from the scene's
/// current text, on a save that lives only in memory. The document is never touched, so stopping
/// returns to exactly the scene that was being edited.
/// </summary>
internal sealed class PlaySession : IDisposable
{
    private readonly Runtime runtime;
    private readonly PointerRouter router = new();
    private bool disposed;

    public PlaySession(SceneDocument doc, Logger log)
    {
        long start = Stopwatch.GetTimestamp();
        runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Store = new MemoryKeyValueStore(),
            Project = doc.Runtime.Project,
            RealTimeClock = () => Stopwatch.GetElapsedTime(start).TotalSeconds,
        });
        try
        {
            runtime.Scenes.SetBuildList(doc.Library.BuildList());
            runtime.Scenes.LoadNow(doc.Library.SceneSourceFromText(doc.SceneName, doc.History.Current, doc.File));
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
    }

    public bool HasQuit => runtime.HasQuit;

    /// <summary>One game frame; the pointer is the game's unless it is over the editor's own buttons.</summary>
    public void Step(float dt, bool pointerTaken)
    {
        var sample = new PointerSample
        {
            Position = Raylib.GetMousePosition(),
            // ImGui's view of the button, which comes from its events: a quick click still lands.
            Down = !pointerTaken && ImGui.IsMouseDown(ImGuiMouseButton.Left),
            Pressed = !pointerTaken && ImGui.IsMouseClicked(ImGuiMouseButton.Left),
            Released = ImGui.IsMouseReleased(ImGuiMouseButton.Left),
            Axes = Axes(),
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
        };
        router.Route(runtime, sample);
        runtime.Step(Math.Min(dt, 0.1f));
        runtime.Sounds.Clear();
    }

    public void Draw(FrameDrawer drawer) => drawer.Draw(runtime);

    private static Vector2 Axes()
    {
        static bool Key(KeyboardKey k) => Raylib.IsKeyDown(k);
        float x = (Key(KeyboardKey.D) || Key(KeyboardKey.Right) ? 1 : 0) - (Key(KeyboardKey.A) || Key(KeyboardKey.Left) ? 1 : 0);
        float y = (Key(KeyboardKey.W) || Key(KeyboardKey.Up) ? 1 : 0) - (Key(KeyboardKey.S) || Key(KeyboardKey.Down) ? 1 : 0);
        return new Vector2(x, y);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        runtime.Quit();
        runtime.Dispose();
    }
}
