using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Engine.UI;

/// <summary>Where on the screen (or the parent element) an element is anchored.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Base of screen-UI elements. Layout is in reference pixels of a 1280×720 screen: the element's
/// <see cref="size"/> box is placed at <see cref="offset"/> from its <see cref="anchor"/> point of the
/// parent element (or the screen), the anchor point of the box itself touching it. The whole UI is
/// scaled by screen height / 720, so it keeps its proportions when the window is resized.
/// Elements draw in scene order (parents before children) while their node is active and they are enabled.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceHeight = 720f;

    public Anchor anchor = Anchor.Center;
    /// <summary>Offset from the anchor point in reference pixels; +y is down.</summary>
    public Vector2 offset;
    public Vector2 size = new(100, 40);

    /// <summary>The element's screen rectangle for a screen of the given pixel size. A node scale
    /// (its own and its element parents', e.g. a panel scaling in) shrinks the box towards its anchor
    /// point and its children with it.</summary>
    public UiRect ScreenRect(float screenWidth, float screenHeight)
    {
        float scale = screenHeight / ReferenceHeight * Scale;
        var parentRect = Node.Parent?.GetComponent<UiElement>() is { } p && p != this
            ? p.ScreenRect(screenWidth, screenHeight)
            : new UiRect(0, 0, screenWidth, screenHeight);
        var (ax, ay) = AnchorFactors(anchor);
        float w = size.X * scale, h = size.Y * scale;
        float px = parentRect.X + parentRect.Width * ax + offset.X * scale;
        float py = parentRect.Y + parentRect.Height * ay + offset.Y * scale;
        return new UiRect(px - w * ax, py - h * ay, w, h);
    }

    public static (float x, float y) AnchorFactors(Anchor a) => a switch
    {
        Anchor.TopLeft => (0, 0),
        Anchor.Top => (0.5f, 0),
        Anchor.TopRight => (1, 0),
        Anchor.Left => (0, 0.5f),
        Anchor.Center => (0.5f, 0.5f),
        Anchor.Right => (1, 0.5f),
        Anchor.BottomLeft => (0, 1),
        Anchor.Bottom => (0.5f, 1),
        _ => (1, 1),
    };

    /// <summary>Product of the horizontal node scales from this element up through its element
    /// parents: 1 unless something scales the UI (a panel popping in).</summary>
    public float Scale
    {
        get
        {
            float s = 1f;
            for (var n = Node; n != null; n = n.Parent)
            {
                s *= n.LocalScale.X;
                if (n.Parent?.GetComponent<UiElement>() == null) break;
            }
            return s;
        }
    }

    /// <summary>True when the element is shown (node active, component enabled).</summary>
    public bool IsVisible => IsActiveAndEnabled;
}

/// <summary>A screen rectangle in pixels (origin top-left).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of screen text.</summary>
public sealed class UiText : UiElement
{
    public string text = "";
    /// <summary>Font size in reference pixels.</summary>
    public float fontSize = 28f;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Left;
    public bool shadow = true;
}

/// <summary>How an image's fill amount cuts it.</summary>
public enum FillMethod { Horizontal, Vertical, Radial }

public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>A coloured image (a panel, a bar, an icon) whose visible part can be cut by a fill amount.</summary>
public sealed class UiImage : UiElement
{
    [SceneValue] private float fillAmount = 1f;

    public Color color = Color.White;
    public ImageShape shape = ImageShape.Rounded;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Name of a built-in icon drawn inside the image ("coin", "ore", "star", ""), if any.</summary>
    public string icon = "";

    /// <summary>Part of the image shown, clamped to [0, 1] on assignment.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
