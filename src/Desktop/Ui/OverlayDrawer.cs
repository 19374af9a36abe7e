/*
 * Paints the pause menu, the focus card and the notices afresh on each call, with sizes given in
 * reference units and multiplied by window height over UiElement.ReferenceHeight. Menu rows come
 * from PauseMenu.Layout, which refills one shared list, so the list handed out for the pointer
 * test is the same object that drawing reads. Notices enter through TakeNotices, which stamps an
 * end time, and leave in DrawToasts, which drops the expired ones before it draws. Both must be
 * given times from the same clock.
 */
using System.Numerics;
using OreIsles.Engine.UI;
using Raylib_cs;

namespace OreIsles.Desktop.Ui;

/// <summary>
/// What the window draws over the game itself: the pause menu, the "Paused" card shown while
/// the window has no focus, and toasts (short notices that fade after a moment).
/// </summary>
internal sealed class OverlayDrawer
{
    /// <summary>
    /// The fade is part of the total: a toast is solid for about 2.2 seconds and fades over the
    /// last 0.4.
    /// </summary>
    public const float ToastSeconds = 2.6f, ToastFade = 0.4f;
    private const int MaxToasts = 3;

    private readonly struct Toast(string text, double until)
    {
        public readonly string Text = text;
        /// <summary>
        /// A moment on the caller's clock, not a duration, so nothing has to be counted down each
        /// frame.
        /// </summary>
        public readonly double Until = until;
    }

    /// <summary>
    /// Room for one more than the limit, because TakeNotices adds a toast before it removes the
    /// oldest.
    /// </summary>
    private readonly List<Toast> toasts = new(MaxToasts + 1);
    private readonly List<PauseMenu.Row> rows = new();

    /// <summary>Takes the notices posted since the last frame; they show for a few seconds from <paramref name="now"/>.</summary>
    public void TakeNotices(NoticeQueue queue, double now)
    {
        var pending = queue.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            // A repeated text replaces its older toast, so it moves to the newest place with a
            // full time to run. The loop goes backwards because RemoveAt shifts the later items
            // down.
            for (int j = toasts.Count - 1; j >= 0; j--)
                if (toasts[j].Text == pending[i]) toasts.RemoveAt(j);
            toasts.Add(new Toast(pending[i], now + ToastSeconds));
            // New toasts go to the end, so index 0 is the oldest. One removal is enough, since
            // each pass adds one at most.
            if (toasts.Count > MaxToasts) toasts.RemoveAt(0);
        }
        // Without this the same notices would be taken again next frame, and their end time would
        // keep moving on.
        queue.Clear();
    }

    /// <summary>The menu's rows as laid out for this window (for the pointer's hit test).</summary>
    public List<PauseMenu.Row> Layout(PauseMenu menu, int width, int height)
    {
        menu.Layout(width, height, rows);
        return rows;
    }

    public void DrawMenu(PauseMenu menu, TextPainter text, int width, int height, Vector2 pointer)
    {
        float s = height / UiElement.ReferenceHeight;
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(8, 12, 24, 170));
        // Laid out again here so that the rows match the menu's present page and values, even if
        // input has changed them since Layout was called.
        menu.Layout(width, height, rows);
        float y = menu.TitleTop(height);
        text.DrawBlock(menu.Title, new UiRect(0, y, width, 80 * s), TextAlign.Center, 60 * s, Raylib_cs.Color.White, TextEffect.Shadow, new Raylib_cs.Color(0, 0, 0, 150));
        // The 96 for the title and 34 for each body line match the figures PauseMenu uses to place
        // its rows; change them together or the text drifts from the boxes.
        y += 96 * s;
        var body = menu.Body;
        for (int i = 0; i < body.Count; i++)
        {
            text.DrawBlock(body[i], new UiRect(0, y, width, 30 * s), TextAlign.Center, 24 * s, new Raylib_cs.Color(226, 232, 240, 255), TextEffect.None, default);
            y += 34 * s;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            bool selected = i == menu.Selected;
            bool hover = r.Box.Contains(pointer);
            // Selection wins over hover, so a row that is both keeps the selected colour.
            var face = selected ? new Raylib_cs.Color(61, 139, 253, 255) : hover ? new Raylib_cs.Color(52, 64, 92, 240) : new Raylib_cs.Color(30, 40, 62, 235);
            var rect = new Rectangle(r.Box.X, r.Box.Y, r.Box.Width, r.Box.Height);
            Raylib.DrawRectangleRounded(rect, 0.45f, 10, face);
            if (selected) Raylib.DrawRectangleRoundedLinesEx(rect, 0.45f, 10, MathF.Max(1f, 2f * s), new Raylib_cs.Color(255, 255, 255, 200));
            float pad = 22 * s;
            var inner = new UiRect(r.Box.X + pad, r.Box.Y, r.Box.Width - 2 * pad, r.Box.Height);
            // A row without a value is a plain command: its label is centred in the full box and
            // the two-column drawing is skipped.
            if (r.Value.Length == 0)
            {
                text.DrawBlock(r.Label, r.Box, TextAlign.Center, 28 * s, Raylib_cs.Color.White, TextEffect.None, default);
                continue;
            }
            text.DrawBlock(r.Label, inner, TextAlign.Left, 26 * s, Raylib_cs.Color.White, TextEffect.None, default);
            string value = r.IsSlider ? "\u2190 " + r.Value + " \u2192" : r.Value;
            text.DrawBlock(value, inner, TextAlign.Right, 26 * s, new Raylib_cs.Color(255, 214, 102, 255), TextEffect.None, default);
        }
        string hint = "Arrows or gamepad to choose, Enter or A to pick, Esc or B to go back";
        text.DrawBlock(hint, new UiRect(0, height - 44 * s, width, 30 * s), TextAlign.Center, 20 * s, new Raylib_cs.Color(200, 208, 220, 220), TextEffect.None, default);
    }

    public void DrawPausedCard(TextPainter text, int width, int height)
    {
        float s = height / UiElement.ReferenceHeight;
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(8, 12, 24, 120));
        var card = new UiRect(width / 2f - 180 * s, height / 2f - 70 * s, 360 * s, 140 * s);
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y, card.Width, card.Height), 0.3f, 10, new Raylib_cs.Color(20, 28, 46, 230));
        text.DrawBlock("Paused", new UiRect(card.X, card.Y + 18 * s, card.Width, 60 * s), TextAlign.Center, 52 * s, Raylib_cs.Color.White, TextEffect.None, default);
        text.DrawBlock("Click the window to carry on", new UiRect(card.X, card.Y + 84 * s, card.Width, 30 * s), TextAlign.Center, 22 * s, new Raylib_cs.Color(200, 208, 220, 255), TextEffect.None, default);
    }

    public void DrawToasts(TextPainter text, int width, int height, double now)
    {
        // Expired toasts go first, so they take up no place in the stack below.
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (toasts[i].Until <= now) toasts.RemoveAt(i);
        float s = height / UiElement.ReferenceHeight;
        // The bottom edge of the lowest box. The loop runs from newest to oldest, so the newest
        // toast sits lowest and older ones stack above it.
        float y = height - 150 * s;
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            var t = toasts[i];
            // With 0.1 seconds left this is 0.1 / 0.4 = 0.25, so the box's alpha is 56 of 255;
            // with more than 0.4 left it is held at 1.
            float alpha = (float)Math.Clamp((t.Until - now) / ToastFade, 0.0, 1.0);
            float size = 24 * s;
            var m = text.MeasureBlock(t.Text, size);
            float padX = 20 * s, padY = 10 * s;
            var box = new Rectangle(width / 2f - m.X / 2f - padX, y - m.Y - padY * 2, m.X + 2 * padX, m.Y + 2 * padY);
            Raylib.DrawRectangleRounded(box, 0.5f, 10, new Raylib_cs.Color((byte)14, (byte)20, (byte)34, (byte)(225 * alpha)));
            text.DrawBlock(t.Text, new UiRect(box.X, box.Y, box.Width, box.Height), TextAlign.Center, size, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)), TextEffect.None, default);
            y = box.Y - 8 * s;
        }
    }
}
