/*
 * Drives a PauseMenu in memory, with no window, and checks the actions it returns and the settings
 * it changes. The constructor opens a new menu on new PlayerSettings, and xUnit builds the class
 * again for each test case, so no state leaks between cases. Both helpers lay the menu out into
 * the shared rows list and then pass those rows to Handle: Keys plays a string of key letters,
 * Click presses and releases on a named row. The main page is walked from its first row, so "da"
 * opens the second entry and "ddda" the fourth.
 */
using System.Numerics;
using OreIsles.Desktop.Ui;
using OreIsles.Engine.Storage;

namespace OreIsles.Desktop.Tests;

public class PauseMenuTests
{
    private readonly PlayerSettings settings = new();
    private readonly PauseMenu menu;
    private readonly List<PauseMenu.Row> rows = new();

    public PauseMenuTests()
    {
        menu = new PauseMenu(settings);
        menu.Open();
    }

    /// <summary>
    /// Returns the action of the last key only; earlier actions are dropped, and an empty string
    /// gives None. Menu state carries over between calls, so a test can open a page with one call
    /// and work on it with the next.
    /// </summary>
    private MenuAction Keys(string keys)
    {
        var last = MenuAction.None;
        foreach (char k in keys)
        {
            menu.Layout(1280, 720, rows);
            var input = k switch
            {
                'u' => new MenuInput { Up = true },
                'd' => new MenuInput { Down = true },
                'l' => new MenuInput { Left = true },
                'r' => new MenuInput { Right = true },
                'a' => new MenuInput { Accept = true },
                _ => new MenuInput { Back = true },
            };
            // A point outside the screen lies in no row's box, so only the key can act.
            input.Pointer = new Vector2(-1, -1);
            last = menu.Handle(input, rows);
        }
        return last;
    }

    /// <summary>
    /// Single throws if the current page has no row with this label or has two, so a wrong page
    /// fails here rather than clicking nothing. The result is that of the release; what the press
    /// returned is ignored.
    /// </summary>
    private MenuAction Click(string label, float across = 0.5f, float height = 720)
    {
        menu.Layout(height * 16 / 9, height, rows);
        var row = rows.Single(r => r.Label == label);
        var at = new Vector2(row.Box.X + row.Box.Width * across, row.Box.Center.Y);
        menu.Handle(new MenuInput { Pointer = at, PointerPressed = true }, rows);
        return menu.Handle(new MenuInput { Pointer = at, PointerReleased = true }, rows);
    }

    [Theory]
    [InlineData("a", MenuAction.Resume, false)]                  // Resume
    [InlineData("b", MenuAction.Resume, false)]                  // Escape again
    [InlineData("ua", MenuAction.Quit, true)]                    // up wraps to Quit
    [InlineData("dddda", MenuAction.Quit, true)]
    [InlineData("ddda", MenuAction.None, true)]                  // New game only asks
    [InlineData("dddaa", MenuAction.None, true)]                 // ...and Cancel is the first answer
    [InlineData("dddaua", MenuAction.NewGame, false)]            // Start over
    [InlineData("dddab", MenuAction.None, true)]                 // Escape on the question goes back, not out
    public void Keys_WalkTheMenu(string keys, MenuAction last, bool stillOpen)
    {
        Assert.Equal(last, Keys(keys));
        Assert.Equal(stillOpen, menu.IsOpen);
    }

    [Fact]
    public void NewGame_Cancelled_LeavesTheMenuOnNewGame()
    {
        Keys("dddaa");

        Assert.Equal(PauseMenu.Page.Main, menu.Current);
        // Selected counts from zero: Resume is 0, New game 3 and Quit 4.
        Assert.Equal(3, menu.Selected);
    }

    [Theory]
    [InlineData("da", "Master volume", "l", 0.9f)]
    [InlineData("da", "Master volume", "lllllllllllll", 0f)]
    [InlineData("da", "Master volume", "r", 1f)]                 // already full
    [InlineData("da", "Effects volume", "ddlll", 0.7f)]
    [InlineData("da", "Music volume", "dl", 0.6f)]
    public void Settings_VolumesMoveInTenths(string open, string which, string keys, float expected)
    {
        Keys(open);
        // The last key must report SettingsChanged even when the value is already at its limit:
        // ten of the thirteen "l" presses take the master volume from 1 to 0, and the last three
        // still report a change.
        Assert.Equal(MenuAction.SettingsChanged, Keys(keys));

        float v = which switch { "Master volume" => settings.MasterVolume, "Music volume" => settings.MusicVolume, _ => settings.EffectsVolume };
        Assert.Equal(expected, v, 4);
    }

    [Fact]
    public void Settings_Toggles_ChangeTheSettingsAndShowTheirValue()
    {
        Keys("da");
        Assert.Equal(MenuAction.SettingsChanged, Click("Fullscreen"));
        Assert.Equal(MenuAction.SettingsChanged, Click("Shadows"));
        Assert.Equal(MenuAction.SettingsChanged, Click("Edge smoothing"));

        Assert.True(settings.Fullscreen);
        Assert.True(settings.Shadows);
        Assert.False(settings.EdgeSmoothing);
        // Click lays the rows out before it presses, so they still hold the texts from before the
        // last toggle. A new layout is needed to read the new values.
        menu.Layout(1280, 720, rows);
        Assert.Equal("On", rows.Single(r => r.Label == "Fullscreen").Value);
        Assert.Equal("Off (next start)", rows.Single(r => r.Label == "Edge smoothing").Value);
    }

    [Theory]
    [InlineData(0.2f, 0.9f)]   // left half lowers
    [InlineData(0.8f, 1f)]     // right half raises (capped)
    public void Pointer_OnASlider_PicksTheDirectionByTheSide(float across, float expected)
    {
        Keys("da");

        Assert.Equal(MenuAction.SettingsChanged, Click("Master volume", across));
        Assert.Equal(expected, settings.MasterVolume, 4);
    }

    [Theory]
    [InlineData(720)]
    [InlineData(360)]
    [InlineData(1440)]
    public void Pointer_ClickOnQuit_QuitsAtAnyWindowSize(float height)
    {
        Assert.Equal(MenuAction.Quit, Click("Quit", height: height));
    }

    [Fact]
    public void Pointer_PressOnOneRowReleasedOnAnother_DoesNothing()
    {
        menu.Layout(1280, 720, rows);
        var quit = rows.Single(r => r.Label == "Quit").Box.Center;
        var resume = rows.Single(r => r.Label == "Resume").Box.Center;

        menu.Handle(new MenuInput { Pointer = quit, PointerPressed = true }, rows);
        var action = menu.Handle(new MenuInput { Pointer = resume, PointerReleased = true }, rows);

        Assert.Equal(MenuAction.None, action);
        Assert.True(menu.IsOpen);
    }

    [Fact]
    public void Layout_RowsFitOnTheScreenAndDoNotOverlap()
    {
        foreach (var page in new[] { "", "da", "dda", "ddda" })
        {
            // The key paths count from the top of the main page, so the menu is reopened before
            // each one.
            menu.Open();
            Keys(page);
            menu.Layout(1280, 720, rows);
            for (int i = 0; i < rows.Count; i++)
            {
                var b = rows[i].Box;
                Assert.True(b.Y >= 0 && b.Y + b.Height <= 720 && b.X >= 0 && b.X + b.Width <= 1280, $"{menu.Current} row {i} off screen");
                // Comparing neighbours is enough: if each row starts at or below the end of the
                // one before, no two rows can overlap. Touching edges are allowed.
                if (i > 0) Assert.True(rows[i - 1].Box.Y + rows[i - 1].Box.Height <= b.Y, $"{menu.Current} rows {i - 1} and {i} overlap");
            }
            Assert.True(menu.TitleTop(720) >= 0);
        }
    }
}
