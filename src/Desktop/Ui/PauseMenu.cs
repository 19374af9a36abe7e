using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Storage;
using OreIsles.Engine.UI;

namespace OreIsles.Desktop.Ui;

/// <summary>What the player asked of the menu in a frame.</summary>
public enum MenuAction { None, Resume, Quit, NewGame, SettingsChanged }

/// <summary>One frame of menu input: keys or gamepad as steps, the pointer as a position with edges.</summary>
public struct MenuInput
{
    public bool Up, Down, Left, Right, Accept, Back;
    public Vector2 Pointer;
    public bool PointerPressed, PointerReleased;
}

/// <summary>
/// The Escape menu: Resume, Settings (volumes, fullscreen, edge smoothing, shadows), How to play,
/// New game (asks first) and Quit. Driven by keys, gamepad or pointer; knows nothing of the
/// window, so it is laid out and tested in plain numbers. Settings change the given
/// <see cref="PlayerSettings"/> and report <see cref="MenuAction.SettingsChanged"/>; the host
/// applies and stores them.
/// </summary>
public sealed class PauseMenu
{
    public enum Page { Main, Settings, HowTo, ConfirmNewGame }

    /// <summary>A row of the current page as drawn: its text, its value (settings) and its box.</summary>
    public readonly record struct Row(string Label, string Value, UiRect Box, bool IsSlider);

    private const float VolumeStep = 0.1f;
    private const float RowWidth = 520f, RowHeight = 58f, RowGap = 12f, TitleHeight = 96f;

    public static readonly string[] HowToLines =
    [
        "Walk with WASD or the arrow keys, a gamepad's stick,",
        "or by dragging anywhere on the screen.",
        "The ball on its chain smashes ore piles as you walk;",
        "the ore flies to you and stacks on your back.",
        "Stand at a construction site to pay it ore. Finished",
        "buildings raise new islands and do work for you.",
        "Trade ore for gold at the exchange; buy upgrades and",
        "islands with gold. Progress is saved as you play.",
    ];

    private readonly PlayerSettings settings;
    private int pressedRow = -1;

    public PauseMenu(PlayerSettings settings) => this.settings = settings;

    public bool IsOpen { get; private set; }
    public Page Current { get; private set; }
    public int Selected { get; private set; }
    /// <summary>The edge-smoothing choice the window was opened with (it changes at the next start).</summary>
    public bool EdgeSmoothingAtStart { get; set; } = true;

    public void Open()
    {
        IsOpen = true;
        Current = Page.Main;
        Selected = 0;
        pressedRow = -1;
    }

    public void Close()
    {
        IsOpen = false;
        pressedRow = -1;
    }

    public string Title => Current switch
    {
        Page.Settings => "Settings",
        Page.HowTo => "How to play",
        Page.ConfirmNewGame => "Start a new game?",
        _ => "Paused",
    };

    /// <summary>Text under the title, if the page has any.</summary>
    public IReadOnlyList<string> Body => Current switch
    {
        Page.HowTo => HowToLines,
        Page.ConfirmNewGame => ["Your islands, buildings, ore and gold start over.", "The old save is kept on disk, moved aside."],
        _ => [],
    };

    private int RowCount => Current switch
    {
        Page.Settings => 7,
        Page.HowTo => 1,
        Page.ConfirmNewGame => 2,
        _ => 5,
    };

    /// <summary>The rows of the current page for a screen of this size (reference layout scaled by height).</summary>
    public void Layout(float width, float height, List<Row> rows)
    {
        rows.Clear();
        float scale = height / UiElement.ReferenceHeight;
        int n = RowCount;
        float bodyHeight = Body.Count * 34f + (Body.Count > 0 ? 20f : 0f);
        float total = TitleHeight + bodyHeight + n * RowHeight + (n - 1) * RowGap;
        float top = (UiElement.ReferenceHeight - total) / 2f + TitleHeight + bodyHeight;
        float left = (width / scale - RowWidth) / 2f;
        for (int i = 0; i < n; i++)
        {
            var box = new UiRect(left * scale, (top + i * (RowHeight + RowGap)) * scale, RowWidth * scale, RowHeight * scale);
            var (label, value, slider) = Describe(i);
            rows.Add(new Row(label, value, box, slider));
        }
    }

    /// <summary>Where the title and body start (reference layout scaled), for drawing.</summary>
    public float TitleTop(float height)
    {
        float scale = height / UiElement.ReferenceHeight;
        float bodyHeight = Body.Count * 34f + (Body.Count > 0 ? 20f : 0f);
        float total = TitleHeight + bodyHeight + RowCount * RowHeight + (RowCount - 1) * RowGap;
        return (UiElement.ReferenceHeight - total) / 2f * scale;
    }

    private (string label, string value, bool slider) Describe(int row) => Current switch
    {
        Page.Main => (row switch { 0 => "Resume", 1 => "Settings", 2 => "How to play", 3 => "New game", _ => "Quit" }, "", false),
        Page.Settings => row switch
        {
            0 => ("Master volume", Percent(settings.MasterVolume), true),
            1 => ("Music volume", Percent(settings.MusicVolume), true),
            2 => ("Effects volume", Percent(settings.EffectsVolume), true),
            3 => ("Fullscreen", OnOff(settings.Fullscreen), false),
            4 => ("Edge smoothing", OnOff(settings.EdgeSmoothing) + (settings.EdgeSmoothing != EdgeSmoothingAtStart ? " (next start)" : ""), false),
            5 => ("Shadows", OnOff(settings.Shadows), false),
            _ => ("Back", "", false),
        },
        Page.ConfirmNewGame => (row == 0 ? "Start over" : "Cancel", "", false),
        _ => ("Back", "", false),
    };

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    private static string OnOff(bool v) => v ? "On" : "Off";

    /// <summary>Handles one frame of input; <paramref name="rows"/> is this frame's layout (for the pointer).</summary>
    public MenuAction Handle(in MenuInput input, List<Row> rows)
    {
        if (!IsOpen) return MenuAction.None;
        int n = RowCount;
        if (input.Up) Selected = (Selected + n - 1) % n;
        if (input.Down) Selected = (Selected + 1) % n;
        if (input.Back) return GoBack();

        int hovered = -1;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Box.Contains(input.Pointer)) hovered = i;
        if (input.PointerPressed && hovered >= 0)
        {
            pressedRow = hovered;
            Selected = hovered;
        }
        if (input.PointerReleased)
        {
            int row = pressedRow;
            pressedRow = -1;
            if (row >= 0 && row == hovered)
            {
                // On a slider the pointer picks a side: the left half lowers, the right half raises.
                if (rows[row].IsSlider) return Step(row, input.Pointer.X >= rows[row].Box.Center.X ? +1 : -1);
                return Activate(row);
            }
        }

        if (input.Left) return Step(Selected, -1);
        if (input.Right) return Step(Selected, +1);
        if (input.Accept) return Activate(Selected);
        return MenuAction.None;
    }

    private MenuAction GoBack()
    {
        if (Current == Page.Main)
        {
            Close();
            return MenuAction.Resume;
        }
        int back = Current switch { Page.Settings => 1, Page.HowTo => 2, Page.ConfirmNewGame => 3, _ => 0 };
        Show(Page.Main, back);
        return MenuAction.None;
    }

    private void Show(Page page, int selected)
    {
        Current = page;
        Selected = selected;
        pressedRow = -1;
    }

    private MenuAction Activate(int row)
    {
        switch (Current)
        {
            case Page.Main:
                switch (row)
                {
                    case 0: Close(); return MenuAction.Resume;
                    case 1: Show(Page.Settings, 0); return MenuAction.None;
                    case 2: Show(Page.HowTo, 0); return MenuAction.None;
                    case 3: Show(Page.ConfirmNewGame, 1); return MenuAction.None;   // the safe answer first
                    default: return MenuAction.Quit;
                }
            case Page.Settings:
                if (row == 6) return GoBack();
                return row < 3 ? Step(row, +1, wrap: true) : Step(row, +1);
            case Page.ConfirmNewGame:
                if (row == 0)
                {
                    Close();
                    return MenuAction.NewGame;
                }
                return GoBack();
            default:
                return GoBack();
        }
    }

    /// <summary>Changes a setting by one step; toggles ignore the direction.</summary>
    private MenuAction Step(int row, int direction, bool wrap = false)
    {
        if (Current != Page.Settings) return MenuAction.None;
        switch (row)
        {
            case 0: settings.MasterVolume = Volume(settings.MasterVolume, direction, wrap); break;
            case 1: settings.MusicVolume = Volume(settings.MusicVolume, direction, wrap); break;
            case 2: settings.EffectsVolume = Volume(settings.EffectsVolume, direction, wrap); break;
            case 3: settings.Fullscreen = !settings.Fullscreen; break;
            case 4: settings.EdgeSmoothing = !settings.EdgeSmoothing; break;
            case 5: settings.Shadows = !settings.Shadows; break;
            default: return MenuAction.None;
        }
        return MenuAction.SettingsChanged;
    }

    private static float Volume(float v, int direction, bool wrap)
    {
        // Whole steps, so ten presses always reach a round figure.
        float next = MathF.Round(v / VolumeStep + direction) * VolumeStep;
        if (wrap && next > 1f + 1e-4f) return 0f;
        return Math.Clamp(next, 0f, 1f);
    }
}
