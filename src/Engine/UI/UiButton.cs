using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Engine.UI;

/// <summary>Visual state of a button, set by the desktop host from the pointer.</summary>
public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A clickable button. Listeners run when it is clicked while <see cref="interactable"/>; a
/// non-interactable button looks disabled and ignores clicks. Its label is a child <see cref="UiText"/>.
/// </summary>
public sealed class UiButton : UiElement
{
    private readonly List<Action> listeners = new();
    // The listeners a click runs, copied first (they may add or remove listeners): kept from
    // click to click, so a click builds nothing. A listener that clicks the button again gets a
    // copy of its own.
    private Action[] snapshot = [];
    private bool clicking;

    public bool interactable = true;
    public Color normalColor = Color.FromHex("#3D8BFD");
    public Color hoverColor = Color.FromHex("#5A9DFF");
    public Color pressedColor = Color.FromHex("#2F6ED0");
    public Color disabledColor = Color.FromHex("#8C96A3");

    /// <summary>Pointer state, for drawing.</summary>
    [NotSceneValue] public ButtonState state;

    /// <summary>
    /// Why the button cannot do its job right now ("Not enough gold"), set by the game each frame;
    /// empty when it can. A refused button looks disabled, and a click on it runs no listener but
    /// tells the player the reason as a notice, instead of doing nothing visible.
    /// </summary>
    [NotSceneValue] public string refusal = "";

    /// <summary>Shown as usable: interactable and not refused.</summary>
    public bool LooksEnabled => interactable && refusal.Length == 0;

    /// <summary>Number of accepted clicks so far.</summary>
    public int ClickCount { get; private set; }

    // A button is given its listener as its panel starts, maybe in the middle of play: the room
    // for one is made with the scene.
    protected internal override void MakeRoom()
    {
        listeners.EnsureCapacity(1);
        if (snapshot.Length == 0) snapshot = new Action[1];
    }

    public void AddListener(Action onClick) => listeners.Add(onClick);
    public void RemoveListener(Action onClick) => listeners.Remove(onClick);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Clicks the button as a pointer would: nothing happens unless it is shown and
    /// interactable; a refused button posts its reason instead of running its listeners.</summary>
    public bool Click()
    {
        if (!IsVisible) return false;
        if (refusal.Length > 0)
        {
            Runtime.Notices.Post(refusal);
            return false;
        }
        if (!interactable) return false;
        ClickCount++;
        if (clicking)
        {
            foreach (var l in listeners.ToArray()) l();
            return true;
        }
        int count = listeners.Count;
        if (snapshot.Length < count) snapshot = new Action[count];
        listeners.CopyTo(snapshot);
        clicking = true;
        try
        {
            for (int i = 0; i < count; i++) snapshot[i]();
        }
        finally
        {
            clicking = false;
            Array.Clear(snapshot, 0, count);   // holds no listener between clicks
        }
        return true;
    }

    public Color CurrentColor => !LooksEnabled ? disabledColor : state switch
    {
        ButtonState.Hover => hoverColor,
        ButtonState.Pressed => pressedColor,
        _ => normalColor,
    };
}

/// <summary>A container that shows and hides with its node; draws an optional backdrop.</summary>
public sealed class UiPanel : UiElement
{
    public Color background = new(0.08f, 0.1f, 0.16f, 0.82f);
    public bool drawBackground = true;

    public void Show() => Node.SetActive(true);
    public void Hide() => Node.SetActive(false);
    public bool IsShown => Node.ActiveInHierarchy;
}
