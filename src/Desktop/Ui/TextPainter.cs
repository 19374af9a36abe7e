/*
 * Turns strings into raylib text calls, with sizes and positions in pixels. DrawBlock measures the
 * whole text, places each line, and passes it through the effect overload of DrawLine to the plain
 * one. Measuring and drawing share the font choice and spacing, so alignment matches what is
 * drawn. Encode's buffer is shared by all of them and overwritten by each call, so one instance
 * must not be used from two threads at once.
 */
using System.Numerics;
using System.Text;
using OreIsles.Engine.UI;
using Raylib_cs;

namespace OreIsles.Desktop.Ui;

/// <summary>How text is made readable over a busy background.</summary>
internal enum TextEffect { None, Shadow, Outline }

/// <summary>
/// Draws and measures text from the UI fonts without allocating: each line is encoded into one
/// reused UTF-8 buffer and handed to raylib's pointer overloads. Lines split at '\n'.
/// </summary>
internal sealed unsafe class TextPainter
{
    public const float LineHeight = 1.15f;
    private byte[] utf8 = new byte[256];
    public readonly FontSet Fonts;

    public TextPainter(FontSet fonts) => Fonts = fonts;

    /// <summary>
    /// Extra spacing applies only to the built-in bitmap font: 2 pixels at size 20.
    /// </summary>
    private float Spacing(float size) => Fonts.IsTrueType ? 0f : size / 10f;

    public Vector2 MeasureLine(ReadOnlySpan<char> line, float size)
    {
        // An empty line still reports a full line height, with no width.
        if (line.IsEmpty) return new Vector2(0, size);
        var font = Fonts.Pick(size);
        // The array is pinned for the native call; the pointer must not be kept beyond it.
        fixed (byte* p = Encode(line)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public Vector2 MeasureBlock(string text, float size)
    {
        // A trailing '\n' counts as one more, empty line, and empty text counts as one line.
        float w = 0; int lines = 0;
        var rest = text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            w = MathF.Max(w, MeasureLine(line, size).X);
            lines++;
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
        }
        // The last line adds only its own size, not the gap after it: three lines at size 20 give
        // 20 + 2 * 23 = 66.
        return new Vector2(w, size + (lines - 1) * size * LineHeight);
    }

    public void DrawLine(ReadOnlySpan<char> line, Vector2 pos, float size, Raylib_cs.Color color)
    {
        if (line.IsEmpty || color.A == 0) return;
        var font = Fonts.Pick(size);
        // Whole-pixel positions keep glyphs from being smeared between neighbouring pixels.
        fixed (byte* p = Encode(line)) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), size, Spacing(size), color);
    }

    public void DrawLine(ReadOnlySpan<char> line, Vector2 pos, float size, Raylib_cs.Color color, TextEffect effect, Raylib_cs.Color effectColor)
    {
        if (line.IsEmpty) return;
        if (effect == TextEffect.Shadow)
        {
            // The offset grows with the text but never falls below a pixel: 2 at size 32, 1 at
            // size 10.
            float o = MathF.Max(1f, MathF.Round(size / 16f));
            DrawLine(line, pos + new Vector2(o, o), size, effectColor);
        }
        else if (effect == TextEffect.Outline)
        {
            float o = MathF.Max(1f, MathF.Round(size / 14f));
            // Eight shifted copies surround the text, so an outlined line costs nine draws.
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) DrawLine(line, pos + new Vector2(dx * o, dy * o), size, effectColor);
        }
        DrawLine(line, pos, size, color);
    }

    /// <summary>Draws text inside a box: lines aligned left, centred or right, the block centred vertically.</summary>
    public void DrawBlock(string text, UiRect box, TextAlign align, float size, Raylib_cs.Color color, TextEffect effect, Raylib_cs.Color effectColor)
    {
        if (string.IsNullOrEmpty(text) || size < 1f) return;
        var block = MeasureBlock(text, size);
        // A block taller than its box gets a negative offset and spills equally above and below;
        // nothing clips it.
        float y = box.Y + (box.Height - block.Y) / 2f;
        var rest = text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            float w = align == TextAlign.Left ? 0 : MeasureLine(line, size).X;
            float x = align switch
            {
                TextAlign.Center => box.X + (box.Width - w) / 2f,
                TextAlign.Right => box.X + box.Width - w,
                _ => box.X,
            };
            DrawLine(line, new Vector2(x, y), size, color, effect, effectColor);
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
            y += size * LineHeight;
        }
    }

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        // The worst-case byte count plus a terminator is reserved before encoding. For 100
        // characters that is 303 + 1 = 304, so a 256-byte buffer is replaced by one of 512;
        // doubling keeps replacements rare.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > utf8.Length) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        // raylib reads up to the zero byte; without it, leftovers of a longer earlier text would
        // be drawn too.
        utf8[n] = 0;
        return utf8;
    }
}
