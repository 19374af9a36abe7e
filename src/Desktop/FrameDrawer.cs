using OreIsles.Desktop.Rendering;
using OreIsles.Desktop.Ui;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.UI;
using Raylib_cs;

namespace OreIsles.Desktop;

/// <summary>
/// Draws one frame of a runtime into the open window: the 3D scene with its world labels, then
/// the screen UI. Call between raylib's BeginDrawing and EndDrawing; needs an open window.
/// </summary>
public sealed class FrameDrawer : IDisposable
{
    private readonly FontSet fonts;
    private readonly TextPainter text;
    private readonly UiDrawer ui = new();
    private readonly List<UiRect> keepOut = new();

    public FrameDrawer(RendererSettings settings, Logger log, string? fontPath = null)
        : this(settings, log, FontSet.Load(fontPath, log))
    {
    }

    /// <summary>A drawer whose typeface was baked on a worker (see <see cref="FontSet.BakeAsync"/>).</summary>
    internal FrameDrawer(RendererSettings settings, Logger log, Task<FontSet.Baked> fonts)
        : this(settings, log, FontSet.Load(fonts.GetAwaiter().GetResult(), log))
    {
    }

    private FrameDrawer(RendererSettings settings, Logger log, FontSet fonts)
    {
        this.fonts = fonts;
        text = new TextPainter(fonts);
        Scene = new SceneRenderer(settings, log);
        if (!fonts.IsTrueType) log.Warning("text: no TrueType font could be loaded, using raylib's built-in font");
    }

    public SceneRenderer Scene { get; }

    /// <summary>The advert network's screen over the game: drawn here, and given the pointer by the host.</summary>
    internal AdvertOverlay Adverts { get; } = new();

    internal TextPainter Text => text;

    /// <summary>The TrueType file the UI text uses, or null for raylib's built-in font.</summary>
    public string? FontPath => fonts.Path;

    public void Draw(Runtime runtime)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var adverts = runtime.GetSystem<AdvertScreen>();
        // World labels go under the screen UI and never over it: they keep out of its boxes, and of the banner's.
        ui.CollectKeepOut(runtime, w, h, keepOut);
        if (adverts is { IsFullScreen: false, BannerVisible: true }) keepOut.Add(AdvertScreen.BannerRect(w, h));
        Scene.Draw(runtime, text, w, h, keepOut);
        // The banner lies under the screen UI, so it never covers the HUD or the stick; a full-screen advert covers everything.
        if (adverts is { IsFullScreen: false }) Adverts.Draw(adverts, text, w, h);
        ui.Draw(runtime, text, w, h);
        if (adverts is { IsFullScreen: true }) Adverts.Draw(adverts, text, w, h);
    }

    /// <summary>Draws the 3D scene and its world labels from a given eye, without the screen UI
    /// (the scene editor's view).</summary>
    public void DrawWorld(Runtime runtime, in ViewPose eye)
    {
        Scene.Draw(runtime, text, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), eye: eye);
    }

    public void Dispose()
    {
        Scene.Dispose();
        fonts.Dispose();
    }
}
