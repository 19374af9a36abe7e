using System.Numerics;
using OreIsles.Desktop.Ui;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.UI;
using Raylib_cs;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// World-space <see cref="TextLabel"/>s, drawn flat on the screen at their node's projected
/// position so they always face the camera and stay crisp. Sized by the screen height and the
/// node's scale (labels that pop in and out by scale tweens shrink away); culled behind the
/// eye; far labels are drawn first so near ones overlap them. A label whose plate would touch a
/// screen element (the HUD, an open panel) is left out, and a price label (a number followed by
/// " GOLD" or " ORE") carries its currency's icon, so it does not read like the HUD's balance.
/// </summary>
internal sealed class LabelDrawer
{
    private struct Item
    {
        public TextLabel Label;
        public Vector2 Screen;
        public float Distance, Size;
    }

    private Item[] items = new Item[64];

    public int LastDrawn { get; private set; }

    public void Draw(Runtime runtime, in ViewSnapshot view, TextPainter text, List<UiRect>? keepOut = null)
    {
        int n = 0;
        float screenScale = view.Height / UiElement.ReferenceHeight;
        foreach (var label in runtime.Components.View<TextLabel>())
        {
            if (!label.Enabled || string.IsNullOrEmpty(label.text) || label.color.A <= 0f) continue;
            var node = label.Node;
            var scale = node.LossyScale;
            float k = (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) * 0.5f;
            float size = label.fontSize * screenScale * k;
            if (size < 3f) continue;
            var pos = node.Position;
            if (!view.Project(pos, out var screen)) continue;
            if (screen.X < -view.Width * 0.5f || screen.X > view.Width * 1.5f || screen.Y < -view.Height * 0.5f || screen.Y > view.Height * 1.5f) continue;
            if (n == items.Length) Array.Resize(ref items, n * 2);
            items[n++] = new Item { Label = label, Screen = screen, Distance = Vector3.Distance(pos, view.Eye), Size = size };
        }
        // Insertion sort, far first: a few dozen labels, mostly in last frame's order, and no
        // comparison delegate to allocate.
        for (int i = 1; i < n; i++)
        {
            var it = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Distance < it.Distance) { items[j + 1] = items[j]; j--; }
            items[j + 1] = it;
        }
        int drawn = 0;
        for (int i = 0; i < n; i++)
            if (DrawOne(items[i], text, keepOut)) drawn++;
        LastDrawn = drawn;
        Array.Clear(items, 0, n);   // drop references to labels that may be destroyed
    }

    /// <summary>The icon of a price label's currency, or null for other labels.</summary>
    internal static string? CurrencyIcon(string text) =>
        text.EndsWith(" GOLD", StringComparison.Ordinal) ? "coin"
        : text.EndsWith(" ORE", StringComparison.Ordinal) ? "ore"
        : null;

    /// <summary>Whether a box touches any of the keep-out boxes.</summary>
    internal static bool Blocked(in UiRect box, List<UiRect>? keepOut)
    {
        if (keepOut == null) return false;
        for (int i = 0; i < keepOut.Count; i++)
        {
            var k = keepOut[i];
            if (box.X < k.X + k.Width && k.X < box.X + box.Width && box.Y < k.Y + k.Height && k.Y < box.Y + box.Height) return true;
        }
        return false;
    }

    private static bool DrawOne(in Item it, TextPainter text, List<UiRect>? keepOut)
    {
        var label = it.Label;
        float size = MathF.Round(it.Size);
        var block = text.MeasureBlock(label.text, size);
        string? icon = CurrencyIcon(label.text);
        float iconSide = icon != null ? size * 1.15f : 0f, gap = icon != null ? size * 0.25f : 0f;
        float width = block.X + iconSide + gap;
        var box = new UiRect(it.Screen.X - width / 2f + iconSide + gap, it.Screen.Y - block.Y / 2f, block.X, block.Y);
        float pad = size * 0.35f;
        var plate = new Rectangle(box.X - iconSide - gap - pad, box.Y - pad * 0.6f, width + 2 * pad, box.Height + 1.2f * pad);
        if (Blocked(new UiRect(plate.X, plate.Y, plate.Width, plate.Height), keepOut)) return false;
        if (label.background && label.backgroundColor.A > 0f)
            Raylib.DrawRectangleRounded(plate, 0.45f, 8, label.backgroundColor.ToRaylib());
        if (icon != null) Icons.Draw(icon, new Vector2(box.X - gap - iconSide / 2f, box.Y + block.Y / 2f), iconSide, label.color.A);
        var effect = label.outlineColor.A > 0f ? TextEffect.Outline : TextEffect.None;
        text.DrawBlock(label.text, box, TextAlign.Center, size, label.color.ToRaylib(), effect, label.outlineColor.ToRaylib());
        return true;
    }
}
