/*
 * Turns the list of visible elements from UiCollector into raylib calls, in list order, so later
 * elements cover earlier ones. Draw picks a painter by element type and passes it the screen box
 * together with a scale made from the window height and the element's own scale. The shape helpers
 * build on each other: images and buttons end in Rounded, and partial fills add a scissor box
 * around the shape. CollectKeepOut reads the same list but draws nothing; it only reports the
 * boxes that labels should avoid.
 */
using System.Numerics;
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.Core;
using OreIsles.Engine.UI;
using Raylib_cs;

namespace OreIsles.Desktop.Ui;

/// <summary>
/// Draws the screen UI over the 3D view, in scene order, each element at its
/// <see cref="UiElement.ScreenRect"/> for the current window size.
/// </summary>
internal sealed class UiDrawer
{
    /// <summary>
    /// Corner radii in reference units; the callers multiply them by the element's scale before
    /// use.
    /// </summary>
    private const float PanelRadius = 14f, ButtonRadius = 16f, ImageRadius = 10f;
    private static readonly Raylib_cs.Color TextShadow = new(0, 0, 0, 140);

    /// <summary>
    /// It hands back one reused list, so each method here must finish with the result before
    /// Collect is called again.
    /// </summary>
    private readonly UiCollector collector = new();

    /// <summary>
    /// The number of elements collected for the last Draw, including those it skipped for a tiny
    /// scale or because no case matched.
    /// </summary>
    public int LastDrawn { get; private set; }

    /// <summary>
    /// The screen boxes world labels must keep out of: every visible screen element (counters,
    /// bars, buttons, open panels, captions) but the joystick and bare full-screen containers, so
    /// a label floating over the HUD or under an open panel is not drawn at all.
    /// </summary>
    public void CollectKeepOut(Runtime runtime, int width, int height, List<UiRect> into)
    {
        into.Clear();
        var ui = collector.Collect(runtime);
        float screen = (float)width * height;
        for (int i = 0; i < ui.Count; i++)
        {
            var e = ui[i];
            if (e is Joystick) continue;
            var r = e.ScreenRect(width, height);
            if (r.Width <= 0 || r.Height <= 0) continue;
            // A panel with a visible background is kept at whatever size, so a full-screen panel
            // still hides the labels behind it.
            bool opaquePanel = e is UiPanel p && p.drawBackground && p.background.A > 0.05f;
            // In a 1280 by 720 window the limit is 552,960 square pixels, so a 1280 by 500 box
            // that is not an opaque panel is left out.
            if (!opaquePanel && r.Width * r.Height > screen * 0.6f) continue;   // a canvas, not something drawn
            // Smaller panels without a background are left out as well; their visible children are
            // in the list in their own right and add their own boxes.
            if (e is UiPanel { drawBackground: false }) continue;
            into.Add(r);
        }
    }

    public void Draw(Runtime runtime, TextPainter text, int width, int height)
    {
        var ui = collector.Collect(runtime);
        float screen = height / UiElement.ReferenceHeight;
        for (int i = 0; i < ui.Count; i++)
        {
            var e = ui[i];
            float own = e.Scale;
            if (own <= 0.01f) continue;   // a panel that is still popping in from nothing
            var r = e.ScreenRect(width, height);
            // This scales radii, font sizes and line widths; the box itself is used just as
            // ScreenRect returns it.
            float scale = screen * own;
            // The first matching case wins, and an element that matches none draws nothing, such
            // as a joystick that is not being dragged.
            switch (e)
            {
                case UiPanel p when p.drawBackground:
                    Rounded(r, PanelRadius * scale, p.background.ToRaylib());
                    break;
                case UiImage img:
                    DrawImage(img, r, scale);
                    break;
                case UiButton b:
                    DrawButton(b, r, scale);
                    break;
                case UiText t:
                    text.DrawBlock(t.text, r, t.alignment, t.fontSize * scale, t.color.ToRaylib(),
                        t.shadow ? TextEffect.Shadow : TextEffect.None, TextShadow.Fade(t.color.A));
                    break;
                case Joystick j when j.IsDragging:
                    DrawJoystick(j, scale);
                    break;
            }
        }
        LastDrawn = ui.Count;
    }

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void Rounded(UiRect r, float radius, Raylib_cs.Color c)
    {
        // The size check also keeps the division by the shorter side below from dividing by zero.
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        float shorter = MathF.Min(r.Width, r.Height);
        // Raylib wants roundness as a share of half the shorter side, not a radius. A radius of 14
        // on a box 56 high gives 0.5; on one 20 high it gives 1.4, held at 1, which makes fully
        // round ends.
        float roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        Raylib.DrawRectangleRounded(Rect(r), roundness, 10, c);
    }

    private static void Shape(UiRect r, ImageShape shape, float radius, Raylib_cs.Color c)
    {
        switch (shape)
        {
            case ImageShape.Circle:
                // DrawEllipse takes a whole-pixel centre, so the centre is rounded while the radii
                // keep their fractions.
                Raylib.DrawEllipse((int)MathF.Round(r.X + r.Width / 2), (int)MathF.Round(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, c);
                break;
            case ImageShape.Rounded:
                Rounded(r, radius, c);
                break;
            default:
                Raylib.DrawRectangleRec(Rect(r), c);
                break;
        }
    }

    private static void DrawImage(UiImage img, UiRect r, float scale)
    {
        float fill = img.FillAmount;
        var color = img.color.ToRaylib();
        // An empty fill or a fully transparent colour skips only the shape; the icon further down
        // is still drawn.
        if (fill > 0f && color.A > 0)
        {
            if (fill >= 1f) Shape(r, img.shape, ImageRadius * scale, color);
            else if (img.fillMethod == FillMethod.Radial) Radial(r, img.shape, fill, ImageRadius * scale, color);
            else
            {
                // The fill cuts the finished shape (rounded ends stay round at the full edge).
                var clip = img.fillMethod == FillMethod.Horizontal
                    ? new UiRect(r.X, r.Y, r.Width * fill, r.Height)
                    : new UiRect(r.X, r.Y + r.Height * (1f - fill), r.Width, r.Height * fill);
                // A horizontal fill grows from the left and the other kind from the bottom: at
                // 0.25, a box at y 40 and 100 high is cut to start at 115 with height 25. Raylib's
                // scissor does not nest, so it must be ended before another begins.
                Scissor(clip);
                Shape(r, img.shape, ImageRadius * scale, color);
                Raylib.EndScissorMode();
            }
        }
        if (!string.IsNullOrEmpty(img.icon))
        {
            float side = MathF.Min(r.Width, r.Height) * 0.84f;
            Icons.Draw(img.icon, r.Center, side, 1f);
        }
    }

    private static void Radial(UiRect r, ImageShape shape, float fill, float radius, Raylib_cs.Color c)
    {
        // A pie from twelve o'clock, clockwise, as big as the shape and cut to its box.
        var centre = r.Center;
        // Half the diagonal lets the pie reach the corners of a box: 60 by 80 gives 50. A circle
        // needs only half its shorter side, and so no scissor either.
        float reach = shape == ImageShape.Circle ? MathF.Min(r.Width, r.Height) / 2f : MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2f;
        if (shape != ImageShape.Circle) Scissor(r);
        // Raylib measures angles from three o'clock, hence the -90. A fill of 0.25 runs from -90
        // to 0 with 12 segments; small fills keep at least 8.
        Raylib.DrawCircleSector(centre, reach, -90f, -90f + 360f * fill, Math.Max(8, (int)(48 * fill)), c);
        if (shape != ImageShape.Circle) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Raylib takes whole pixels here; a negative size is raised to zero.
    /// </summary>
    private static void Scissor(UiRect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private static void DrawButton(UiButton b, UiRect r, float scale)
    {
        var face = b.CurrentColor.ToRaylib();
        // Rounded to whole pixels: at a scale of 1.3, 5.2 becomes 5.
        float lip = MathF.Round(4f * scale);
        bool pressed = b.state == ButtonState.Pressed && b.LooksEnabled;
        var edge = new Raylib_cs.Color((byte)(face.R * 0.68f), (byte)(face.G * 0.68f), (byte)(face.B * 0.68f), face.A);
        // A pressed button moves down by half the lip and loses both lip and shine, so it looks
        // pushed in.
        if (pressed)
        {
            Rounded(new UiRect(r.X, r.Y + lip * 0.5f, r.Width, r.Height), ButtonRadius * scale, face);
            return;
        }
        // A darker lip under the face makes the button read as something to press.
        Rounded(new UiRect(r.X, r.Y + lip, r.Width, r.Height), ButtonRadius * scale, edge);
        // Drawn after the lip, so that only the strip below the face stays in sight.
        Rounded(r, ButtonRadius * scale, face);
        var shine = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(b.state == ButtonState.Hover ? 46 : 28));
        Rounded(new UiRect(r.X + r.Width * 0.06f, r.Y + r.Height * 0.1f, r.Width * 0.88f, r.Height * 0.32f), ButtonRadius * scale * 0.6f, shine);
    }

    private static void DrawJoystick(Joystick j, float scale)
    {
        // Kept to at least one pixel, because the knob's size is derived from it too.
        float radius = MathF.Max(1f, j.radius * scale);
        var origin = j.DragOrigin;
        Raylib.DrawCircleV(origin, radius, new Raylib_cs.Color(255, 255, 255, 46));
        Raylib.DrawRing(origin, radius - 4f * scale, radius, 0, 360, 48, new Raylib_cs.Color(255, 255, 255, 150));
        float knob = radius * 0.42f;
        // The knob's shadow lies 3 units lower and must be drawn before the knob, or it would
        // darken it.
        Raylib.DrawCircleV(j.DragPoint + new Vector2(0, 3f * scale), knob, new Raylib_cs.Color(0, 0, 0, 50));
        Raylib.DrawCircleV(j.DragPoint, knob, new Raylib_cs.Color(255, 255, 255, 215));
        Raylib.DrawRing(j.DragPoint, knob - 3f * scale, knob, 0, 360, 32, new Raylib_cs.Color(210, 222, 240, 255));
    }
}
