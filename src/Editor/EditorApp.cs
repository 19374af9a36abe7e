/*
 * Opens the editor's window and runs its main loop until quitting. In a frame, Run first builds
 * the ImGui interface, then draws the 3D view or the play session, then the interface on top.
 * While play is null the frame goes to EditFrame, with shortcuts, panels, view input and the close
 * prompt; otherwise PlayFrame steps the session. Actions wrapped in Try turn a refused edit into a
 * status message. Closing is a request that ClosePrompt holds up while there are unsaved changes,
 * and Dispose releases the drawing objects before the window.
 */
using System.Numerics;
using ImGuiNET;
using OreIsles.Desktop;
using OreIsles.Desktop.Rendering;
using OreIsles.Editor.Gui;
using OreIsles.Engine.Diagnostics;
using OreIsles.Game.Authoring.Editing;
using Raylib_cs;

namespace OreIsles.Editor;

/// <summary>How the editor's window opens.</summary>
public sealed class EditorOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Verbose { get; init; }
    /// <summary>Stop after this many frames (tests); 0 runs until the designer quits.</summary>
    public long MaxFrames { get; init; }
    /// <summary>Save the last frame as a PNG here (tests, documentation).</summary>
    public string? ScreenshotPath { get; init; }
}

/// <summary>
/// The scene editor in the game's window: the scene tree on the left, the inspector on the right,
/// the 3D view between them with an orbit camera, click selection and move/rotate/scale handles,
/// and play mode. Every change goes through the <see cref="SceneDocument"/>, so all of it undoes;
/// closing with unsaved changes asks first.
/// </summary>
public sealed partial class EditorApp : IDisposable
{
    private const float TreeWidth = 300f, InspectorWidth = 380f, StatusHeight = 24f;

    private readonly SceneDocument doc;
    private readonly EditorOptions options;
    private readonly Logger log;
    private readonly FrameDrawer drawer;
    private readonly ImGuiBackend gui;
    private readonly OrbitCamera camera = new();
    /// <summary>
    /// Filled in the constructor from the templates folder; TemplatePicker offers these names.
    /// </summary>
    private readonly List<string> templateNames;
    private HandleMode handleMode = HandleMode.Move;
    /// <summary>
    /// Non-null while a handle is being dragged; ViewInput then handles nothing else.
    /// </summary>
    private HandleDrag? drag;
    private Vector2 pressAt;
    private bool pressInView, orbiting, panning;
    /// <summary>
    /// Decides the mode: null means editing, anything else is a running play session.
    /// </summary>
    private PlaySession? play;
    private string status = "";
    private bool statusIsError;
    /// <summary>
    /// Quitting goes in stages: quitRequested is raised by the window, menu or shortcut, closeAsked
    /// means the prompt is open, and quitting ends the loop in Run.
    /// </summary>
    private bool quitRequested, closeAsked, quitting;
    private long frames;
    private readonly List<float> frameMs = new();
    private bool disposed;

    public EditorApp(SceneDocument document, EditorOptions options, Logger log)
    {
        doc = document;
        this.options = options;
        this.log = log;
        // Checked before the window opens, so a missing UI library fails without leaving a window
        // behind.
        if (!NativeImGui.Load()) throw new WindowUnavailableException(NativeImGui.Failure ?? "the editor's UI library could not be loaded");
        EditorWindow.Open(options.Width, options.Height, $"Ore Isles editor — {Path.GetFileName(doc.File)}", options.Verbose, log);
        // The game's shipped font, from the scene's content folder or the installed one.
        var font = FirstExisting(
            Path.Combine(doc.Library.ContentRoot, "fonts", "DejaVuSans-Bold.ttf"),
            Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf"));
        // Created after the window, whose graphics context it draws with, and before gui, which
        // takes its font path from it. The font is null when neither file exists.
        drawer = new FrameDrawer(new RendererSettings(), log, font);
        gui = new ImGuiBackend(drawer.FontPath, 15f);
        templateNames = TemplateNames(doc.Library.ContentRoot);
        FrameAll();
        // Runs before the message below, which reports the number of findings.
        doc.Check();
        Say(doc.Findings.Count == 0 ? $"opened {doc.File}" : $"opened {doc.File}: the content check has {doc.Findings.Count} finding(s)");
        // Goes to the log alone, so it does not replace the opening message in the status bar.
        if (doc.BuiltFrom != null) log.Warning(BuiltFromNote);
    }

    // The game scene is written by build-level from the level data: say so wherever a designer
    // could otherwise lose an afternoon's edits to the next rebuild.
    private string BuiltFromNote =>
        $"{Path.GetFileName(doc.File)} is rebuilt from {Path.GetFileName(doc.BuiltFrom)} by build-level, which replaces what is saved here: try changes here, make them last in {Path.GetFileName(doc.BuiltFrom)}";

    /// <summary>Runs until the designer quits (after saving or discarding unsaved changes).</summary>
    public void Run()
    {
        while (!quitting)
        {
            // Worked out before frames is raised: with MaxFrames 1 and frames 0, the first frame
            // is already the last, so the screenshot is taken in it.
            bool last = options.MaxFrames > 0 && frames + 1 >= options.MaxFrames;
            // Closing the window only raises a request, which leaves room for the prompt about
            // unsaved changes.
            if (Raylib.WindowShouldClose()) quitRequested = true;
            float dt = Raylib.GetFrameTime();
            gui.NewFrame(dt);

            if (play != null) PlayFrame(dt);
            else EditFrame();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
            // Tests play again, because building the interface may just have started or stopped
            // it. A session started with F5 is drawn here once before its first step.
            if (play != null) play.Draw(drawer);
            else DrawView();
            gui.Render();
            // Taken after the interface is rendered and before EndDrawing swaps the buffers, so
            // the picture holds the complete frame.
            if (last && options.ScreenshotPath != null) EditorWindow.Capture(options.ScreenshotPath, log);
            Raylib.EndDrawing();
            frames++;
            // The cap keeps the list from growing without end in a long session; later frames are
            // not measured.
            if (frameMs.Count < 100_000) frameMs.Add(dt * 1000f);
            if (last) break;
        }
    }

    // ---- editing frame ------------------------------------------------------------------

    private void EditFrame()
    {
        Shortcuts();
        MenuBar();
        TreePanel();
        InspectorPanel();
        FindingsPanel();
        StatusBar();
        ViewInput();
        RunDeferred();
        // Comes last so that a quit asked for by shortcut or menu is handled in the same frame.
        ClosePrompt();
    }

    private void Shortcuts()
    {
        var io = ImGui.GetIO();
        // A text box in use keeps its own keys, so typing "w" or pressing Ctrl+Z there does not
        // reach the scene.
        if (io.WantTextInput) return;
        bool ctrl = io.KeyCtrl, shift = io.KeyShift;
        if (ctrl && ImGui.IsKeyPressed(ImGuiKey.S)) Save();
        else if (ctrl && ImGui.IsKeyPressed(ImGuiKey.Z) && !shift) Undo();
        else if (ctrl && (ImGui.IsKeyPressed(ImGuiKey.Y) || (shift && ImGui.IsKeyPressed(ImGuiKey.Z)))) Redo();
        else if (ctrl && ImGui.IsKeyPressed(ImGuiKey.D) && doc.Selected != null) Try(() => doc.Duplicate(doc.Selected));
        else if (ctrl && ImGui.IsKeyPressed(ImGuiKey.Q)) quitRequested = true;
        else if (ImGui.IsKeyPressed(ImGuiKey.F5)) StartPlay();
        else if (!ctrl)
        {
            // Also while the tree or the inspector has the focus (a node just clicked there): only
            // a text field being typed in keeps these keys, and that returned above.
            if (ImGui.IsKeyPressed(ImGuiKey.Delete) && doc.Selected != null) Try(() => doc.Delete(doc.Selected));
            if (ImGui.IsKeyPressed(ImGuiKey.W)) handleMode = HandleMode.Move;
            if (ImGui.IsKeyPressed(ImGuiKey.E)) handleMode = HandleMode.Rotate;
            if (ImGui.IsKeyPressed(ImGuiKey.R)) handleMode = HandleMode.Scale;
            if (ImGui.IsKeyPressed(ImGuiKey.F)) FrameSelection();
        }
    }

    private void MenuBar()
    {
        // EndMainMenuBar may be called only if this returned true; the same holds for each
        // BeginMenu and EndMenu pair below.
        if (!ImGui.BeginMainMenuBar()) return;
        if (ImGui.BeginMenu("File"))
        {
            if (ImGui.MenuItem("Save", "Ctrl+S", false, true)) Save();
            if (ImGui.MenuItem("Check content")) { doc.Check(); Say($"content check: {(doc.Findings.Count == 0 ? "no problems" : doc.Findings.Count + " finding(s)")}"); }
            ImGui.Separator();
            if (ImGui.MenuItem("Quit", "Ctrl+Q")) quitRequested = true;
            ImGui.EndMenu();
        }
        if (ImGui.BeginMenu("Edit"))
        {
            // With nothing to undo the label is null, so the entry reads plain "Undo" and is
            // greyed out.
            if (ImGui.MenuItem(doc.History.UndoLabel is { } u ? $"Undo {u}" : "Undo", "Ctrl+Z", false, doc.History.CanUndo)) Undo();
            if (ImGui.MenuItem(doc.History.RedoLabel is { } r ? $"Redo {r}" : "Redo", "Ctrl+Y", false, doc.History.CanRedo)) Redo();
            ImGui.Separator();
            bool has = doc.Selected != null;
            if (ImGui.MenuItem("Duplicate", "Ctrl+D", false, has)) Try(() => doc.Duplicate(doc.Selected!));
            if (ImGui.MenuItem("Delete", "Del", false, has)) Try(() => doc.Delete(doc.Selected!));
            ImGui.EndMenu();
        }
        if (ImGui.BeginMenu("View"))
        {
            if (ImGui.MenuItem("Frame selection", "F", false, doc.Selected != null)) FrameSelection();
            if (ImGui.MenuItem("Frame everything")) FrameAll();
            ImGui.Separator();
            if (ImGui.MenuItem("Move handles", "W", handleMode == HandleMode.Move)) handleMode = HandleMode.Move;
            if (ImGui.MenuItem("Rotate handles", "E", handleMode == HandleMode.Rotate)) handleMode = HandleMode.Rotate;
            if (ImGui.MenuItem("Scale handles", "R", handleMode == HandleMode.Scale)) handleMode = HandleMode.Scale;
            ImGui.EndMenu();
        }
        if (ImGui.MenuItem("Play (F5)")) StartPlay();
        ImGui.TextDisabled(doc.IsDirty ? $"  {Path.GetFileName(doc.File)} *" : $"  {Path.GetFileName(doc.File)}");
        if (doc.BuiltFrom != null)
        {
            ImGui.TextColored(new Vector4(1f, 0.75f, 0.3f, 1f), $"built from {Path.GetFileName(doc.BuiltFrom)}");
            if (ImGui.IsItemHovered()) ImGui.SetTooltip(BuiltFromNote);
        }
        ImGui.EndMainMenuBar();
    }

    private void StatusBar()
    {
        var size = ImGui.GetIO().DisplaySize;
        ImGui.SetNextWindowPos(new Vector2(0, size.Y - StatusHeight));
        ImGui.SetNextWindowSize(new Vector2(size.X, StatusHeight));
        ImGui.Begin("##status", ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoFocusOnAppearing | ImGuiWindowFlags.NoBringToFrontOnFocus);
        if (statusIsError) ImGui.TextColored(new Vector4(1f, 0.45f, 0.4f, 1f), status);
        else ImGui.TextUnformatted(status);
        var hint = $"{handleMode} (W/E/R)  ·  right drag orbits, middle drag pans, wheel zooms  ·  F frames";
        // Right-aligns the hint by subtracting its width and the padding from the window width:
        // 1280 wide, a hint of 500 and padding of 8 put it at 772. The maximum stops it from
        // sliding off to the left in a narrow window.
        ImGui.SameLine(MathF.Max(ImGui.GetCursorPosX() + 20, size.X - ImGui.CalcTextSize(hint).X - ImGui.GetStyle().WindowPadding.X));
        ImGui.TextDisabled(hint);
        ImGui.End();
    }

    // ---- actions ------------------------------------------------------------------------

    private void Save()
    {
        // The message is built after the save, so it shows the findings as they stand then. If the
        // save is refused, Try has already reported why.
        if (Try(doc.Save))
            Say((doc.Findings.Count == 0 ? $"saved {doc.File}; content check: no problems" : $"saved {doc.File}; the content check has {doc.Findings.Count} finding(s)")
                + (doc.BuiltFrom != null ? $" (until build-level rebuilds it from {Path.GetFileName(doc.BuiltFrom)})" : ""));
    }

    private void Undo()
    {
        // The label is read before undoing, since afterwards the history's undo label no longer
        // names this step. A null label means there is nothing to undo, and nothing is said.
        if (doc.History.UndoLabel is { } label && Try(() => doc.Undo())) Say($"undid {label}");
    }

    private void Redo()
    {
        if (doc.History.RedoLabel is { } label && Try(() => doc.Redo())) Say($"redid {label}");
    }

    /// <summary>Runs an editor action; a refusal shows in the status bar instead of stopping the editor.</summary>
    private bool Try(Action action)
    {
        // Only EditException counts as a refusal; other exceptions pass through to the caller.
        // Callers use the returned bool to hold back their success message.
        try
        {
            action();
            return true;
        }
        catch (EditException e)
        {
            Say(e.Message, error: true);
            return false;
        }
    }

    private void Say(string message, bool error = false)
    {
        // The status bar is a single line, so line breaks become spaces.
        status = message.ReplaceLineEndings(" ");
        statusIsError = error;
        if (error) log.Warning(status);
        else log.Info(status);
    }

    private void StartPlay()
    {
        if (play != null) return;
        // A drag must not carry over, or ViewInput would pick it up again after play with an
        // outdated mouse position.
        drag = null;
        try
        {
            // play is assigned only once the session has been built, so after a failure it stays
            // null and editing goes on.
            play = new PlaySession(doc, log);
            Say("playing a copy of the scene on a throw-away save; Esc or Stop returns to the editor");
        }
        catch (Exception e) when (e is Engine.Content.ContentException or InvalidOperationException)
        {
            Say($"cannot play: {e.Message}", error: true);
        }
    }

    private void PlayFrame(float dt)
    {
        var size = ImGui.GetIO().DisplaySize;
        ImGui.SetNextWindowPos(new Vector2(size.X / 2 - 70, 6));
        ImGui.Begin("##play", ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.AlwaysAutoResize | ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoMove);
        bool stop = ImGui.Button("Stop (Esc)");
        ImGui.SameLine();
        ImGui.TextDisabled("playing");
        ImGui.End();
        // A quit request during play only stops the session. The flag stays set, so ClosePrompt
        // deals with it in the next editing frame.
        if (stop || ImGui.IsKeyPressed(ImGuiKey.Escape) || play!.HasQuit || quitRequested)
        {
            play!.Dispose();
            // Set to null so that Run draws the editor's view in this same frame and goes back to
            // EditFrame in the next.
            play = null;
            Say("stopped: the scene is as it was before play");
            return;
        }
        play.Step(dt, gui.WantsMouse);
    }

    private void ClosePrompt()
    {
        // closeAsked keeps the popup from being opened again while it is already showing.
        if (quitRequested && !closeAsked)
        {
            quitRequested = false;
            // Without unsaved changes there is nothing to ask, so the loop ends after this frame.
            if (!doc.IsDirty) { quitting = true; return; }
            closeAsked = true;
            // The name must match the one given to BeginPopupModal, which ImGui uses to find the
            // popup.
            ImGui.OpenPopup("Unsaved changes");
        }
        // Drops further quit requests made while the prompt is open, so they do not bring it back
        // after Cancel.
        quitRequested = false;
        var centre = ImGui.GetIO().DisplaySize / 2;
        ImGui.SetNextWindowPos(centre, ImGuiCond.Always, new Vector2(0.5f, 0.5f));
        if (!ImGui.BeginPopupModal("Unsaved changes", ImGuiWindowFlags.AlwaysAutoResize | ImGuiWindowFlags.NoMove)) return;
        ImGui.TextUnformatted($"{Path.GetFileName(doc.File)} has changes that are not saved.");
        ImGui.Spacing();
        if (ImGui.Button("Save and quit"))
        {
            // If the save is refused, the prompt closes but the editor keeps running, with the
            // reason in the status bar.
            if (Try(doc.Save)) quitting = true;
            closeAsked = false;
            ImGui.CloseCurrentPopup();
        }
        ImGui.SameLine();
        if (ImGui.Button("Quit without saving")) { quitting = true; closeAsked = false; ImGui.CloseCurrentPopup(); }
        ImGui.SameLine();
        if (ImGui.Button("Cancel") || ImGui.IsKeyPressed(ImGuiKey.Escape)) { closeAsked = false; ImGui.CloseCurrentPopup(); }
        ImGui.EndPopup();
    }

    private static string? FirstExisting(params string[] files)
    {
        // The order of the arguments is the priority: the first file that exists wins.
        foreach (var f in files) if (File.Exists(f)) return f;
        return null;
    }

    private static List<string> TemplateNames(string contentRoot)
    {
        var names = new List<string>();
        var dir = Path.Combine(contentRoot, "templates");
        // A content folder without templates gives an empty list, so the template combo offers
        // just "none".
        if (!Directory.Exists(dir)) return names;
        // Names are paths below the templates folder, without extension and with forward slashes:
        // templates/trees/palm.json becomes "trees/palm". The ordinal sort keeps their order
        // independent of the machine's language.
        foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
            names.Add(Path.ChangeExtension(Path.GetRelativePath(dir, file), null).Replace('\\', '/'));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public void Dispose()
    {
        // Makes a second call harmless, as the window and its resources may be released only once.
        if (disposed) return;
        disposed = true;
        if (frameMs.Count > 10)
        {
            // Leaves out the first frame's time. As more than 10 samples are required, at least 10
            // remain and both indexes below are valid: 10 samples give index 5 for the median and
            // 9 for p95.
            var sorted = frameMs.GetRange(1, frameMs.Count - 1);
            sorted.Sort();
            log.Info(FormattableString.Invariant($"editor: {sorted.Count} frames, median {sorted[sorted.Count / 2]:F1} ms, p95 {sorted[(int)(sorted.Count * 0.95)]:F1} ms"));
        }
        // CloseWindow ends the graphics context, so the session, gui and drawer are disposed
        // before it.
        play?.Dispose();
        gui.Dispose();
        drawer.Dispose();
        Raylib.CloseWindow();
    }
}
