/*
 * Checks how PointerRouter shares one frame of pointer and key input between buttons, panels and
 * joysticks. Each test builds a Fixture, which loads a small HUD into a HeadlessHost and steps it
 * once. It then sends frames through Frame or Click and reads the result from the button, the
 * sticks, the click counter or the runtime. The router keeps state from frame to frame, such as
 * where a press began, so the order of the frames matters: a press comes first, then held frames,
 * then a release.
 */
using System.Numerics;
using OreIsles.Desktop.Input;
using OreIsles.Engine.Audio;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.UI;
using OreIsles.Tests;

namespace OreIsles.Desktop.Tests;

public class PointerRouterTests
{
    /// <summary>A HUD with a button at (100..300, 100..180) and a backdrop panel at (900..1200, 100..400)
    /// in reference pixels, plus two joysticks.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly PointerRouter Router = new();
        /// <summary>
        /// Filled in by the scene callback in the constructor, so the tests can use it without a
        /// null check.
        /// </summary>
        public UiButton Button = null!;
        public Joystick StickA = null!, StickB = null!;
        public int Clicks;

        public Fixture()
        {
            Host.Load("hud", scene =>
            {
                var canvas = scene.CreateNode("Canvas");
                var b = canvas.CreateChild("Button");
                Button = b.AddComponent<UiButton>();
                Button.anchor = Anchor.TopLeft; Button.offset = new Vector2(100, 100); Button.size = new Vector2(200, 80);
                Button.AddListener(() => Clicks++);
                var panel = canvas.CreateChild("Shop").AddComponent<UiPanel>();
                panel.anchor = Anchor.TopLeft; panel.offset = new Vector2(900, 100); panel.size = new Vector2(300, 300);
                StickA = canvas.CreateChild("Stick A").AddComponent<Joystick>();
                StickB = canvas.CreateChild("Stick B").AddComponent<Joystick>();
            });
            Host.Step();
        }

        /// <summary>Routes one frame of input, as the window does before each step.</summary>
        public void Frame(Vector2 at, bool down, bool pressed = false, bool released = false, Vector2 axes = default, float height = 720)
        {
            // The width follows from the height at 16:9, so a test changes the scale with one
            // number: 720 gives 1280x720, where reference pixels equal screen pixels, and 1440
            // gives 2560x1440, where they double.
            Router.Route(Host.Runtime, new PointerSample
            {
                Position = at,
                Down = down,
                Pressed = pressed,
                Released = released,
                Axes = axes,
                ScreenWidth = height * 16f / 9f,
                ScreenHeight = height,
            });
        }

        public void Click(Vector2 pressAt, Vector2 releaseAt, float height = 720)
        {
            // Two frames, as with a real mouse: Pressed is set only on the frame where the button
            // goes down, and on the release frame Down is already false.
            Frame(pressAt, down: true, pressed: true, height: height);
            Frame(releaseAt, down: false, released: true, height: height);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// At height 1440 the button covers (200..600, 200..360). That holds both (250, 300) and (500,
    /// 300), so they click, while (150, 120) now lies outside it.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 250, 160, 720, 1)]     // press and release on the button
    [InlineData(150, 120, 600, 500, 720, 0)]     // dragged off before release
    [InlineData(600, 500, 150, 120, 720, 0)]     // pressed elsewhere, released over it
    [InlineData(250, 300, 500, 300, 1440, 1)]    // the layout scales with the screen height: the button doubles
    [InlineData(150, 120, 150, 120, 1440, 0)]    // ...so its old spot is no longer on it
    public void Route_PressAndRelease_ClicksOnlyWhenBothLandOnTheButton(float px, float py, float rx, float ry, float height, int clicks)
    {
        using var f = new Fixture();
        // Taken before the click, so the later difference counts only sounds requested by these
        // two frames: one for a click, none otherwise.
        int soundsBefore = f.Host.Runtime.Sounds.TotalRequested;

        f.Click(new Vector2(px, py), new Vector2(rx, ry), height);

        Assert.Equal(clicks, f.Clicks);
        Assert.Equal(clicks, f.Host.Runtime.Sounds.TotalRequested - soundsBefore);
        if (clicks > 0) Assert.Contains(Sounds.Click, f.Host.Runtime.Sounds.Pending);
    }

    [Theory]
    [InlineData(150, 120, true)]    // a button takes the press
    [InlineData(1000, 200, true)]   // a panel's backdrop swallows it
    [InlineData(600, 500, false)]   // open ground starts the joystick
    public void Route_Press_GoesToUiBeforeTheJoystick(float x, float y, bool overUi)
    {
        using var f = new Fixture();

        f.Frame(new Vector2(x, y), down: true, pressed: true);
        Assert.Equal(overUi, f.Host.Runtime.Input.PointerOverUi);
        // The second frame moves 60 pixels to the right with the button held. A stick's full reach
        // is 90 pixels at this height, so a drag from open ground gives 60 / 90, about 0.667,
        // while a press taken by the UI leaves the stick at 0.
        f.Frame(new Vector2(x + 60, y), down: true);

        Assert.Equal(!overUi, f.StickA.IsDragging);
        Assert.Equal(overUi ? 0f : 60f / 90f, f.StickA.Horizontal, 4);
    }

    [Fact]
    public void Route_DisabledButton_TakesThePressButDoesNotClick()
    {
        using var f = new Fixture();
        // A disabled button still covers the ground behind it, so the press must not fall through
        // and start a joystick drag.
        f.Button.interactable = false;

        f.Frame(new Vector2(150, 120), down: true, pressed: true);
        Assert.True(f.Host.Runtime.Input.PointerOverUi);
        f.Frame(new Vector2(150, 120), down: false, released: true);

        Assert.Equal(0, f.Clicks);
        Assert.Equal(ButtonState.Disabled, f.Button.state);
        Assert.False(f.StickA.IsDragging);
    }

    [Fact]
    public void Route_Drag_DrivesEveryJoystickFromWhereThePressBegan()
    {
        using var f = new Fixture();
        var origin = new Vector2(640, 400);

        f.Frame(origin, down: true, pressed: true);
        // 45 pixels is half of the 90-pixel reach, hence 0.5. Screen y grows downwards, so the
        // negative offset must come out as a positive Vertical.
        f.Frame(origin + new Vector2(0, -45), down: true);
        Assert.All([f.StickA, f.StickB], j =>
        {
            Assert.True(j.IsDragging);
            Assert.Equal(origin, j.DragOrigin);
            Assert.Equal(0.5f, j.Vertical, 4);     // up the screen is +y on the stick
        });
        // 400 pixels is far past the rim: the direction is cut to length 1 and the drag point
        // stays 90 pixels from the origin, not under the pointer.
        f.Frame(origin + new Vector2(400, 0), down: true);
        Assert.Equal(new Vector2(1, 0), f.StickA.Direction);   // clamped to the rim
        Assert.Equal(origin + new Vector2(90, 0), f.StickA.DragPoint);

        f.Frame(origin, down: false, released: true);
        Assert.False(f.StickA.IsDragging);
        Assert.Equal(Vector2.Zero, f.StickB.Direction);
    }

    [Fact]
    public void Route_KeysWithoutDrag_SetTheAxesAndReleaseThemAgain()
    {
        using var f = new Fixture();

        // Two keys at once give (1, 1), which is longer than 1. It is scaled to unit length, so
        // each axis reads the square root of 0.5, about 0.707, and walking diagonally is no
        // faster.
        f.Frame(new Vector2(600, 500), down: false, axes: new Vector2(1, 1));
        Assert.Equal(MathF.Sqrt(0.5f), f.StickA.Horizontal, 4);
        Assert.Equal(MathF.Sqrt(0.5f), f.StickB.Vertical, 4);

        // Axes default to zero here, as when the keys are let go; the sticks must not keep the
        // last direction.
        f.Frame(new Vector2(600, 500), down: false);
        Assert.Equal(Vector2.Zero, f.StickA.Direction);
    }

    [Fact]
    public void Route_HoverAndPress_SetTheButtonLook()
    {
        using var f = new Fixture();

        f.Frame(new Vector2(150, 120), down: false);
        Assert.Equal(ButtonState.Hover, f.Button.state);
        f.Frame(new Vector2(150, 120), down: true, pressed: true);
        Assert.Equal(ButtonState.Pressed, f.Button.state);
        f.Frame(new Vector2(600, 500), down: true);
        Assert.Equal(ButtonState.Normal, f.Button.state);   // held but slid off: it would not click now
        f.Frame(new Vector2(600, 500), down: false, released: true);
        Assert.Equal(ButtonState.Normal, f.Button.state);
    }

    [Fact]
    public void Route_SteadyFrames_AllocateNothing()
    {
        using var f = new Fixture();
        // Begins a drag on open ground and holds it for a few frames, so first-use work is done
        // and the measured frames start in mid-drag.
        for (int i = 0; i < 5; i++) f.Frame(new Vector2(600 + i, 500), down: true, pressed: i == 0);

        long allocated = Allocations.Steady(() =>
        {
            // The pointer moves on each frame and a key axis is held as well, so the drag is
            // worked out anew instead of repeating one unchanged position.
            for (int i = 0; i < 100; i++) f.Frame(new Vector2(600 + i % 50, 500), down: true, axes: new Vector2(0, 1));
        });

        Assert.Equal(0, allocated);
    }
}
