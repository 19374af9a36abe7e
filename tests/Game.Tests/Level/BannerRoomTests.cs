using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Storage;
using OreIsles.Engine.UI;
using OreIsles.Game.Mining;
using Xunit;

namespace OreIsles.Game.Tests.Level;

/// <summary>The shipped level's screen leaves the bottom-centre strip to the advert banner.</summary>
public class BannerRoomTests
{
    [Fact]
    public void EveryScreenElementOfTheLevel_ShownOrNot_KeepsOutOfTheBanner_OnWideAndNarrowScreens()
    {
        using var run = new LevelRun(new MemoryKeyValueStore());
        // Everything that can come up: the offer opened to full size, the running indicator, the driver's caption.
        var powerUps = PowerUpManager.instance!;
        powerUps.ShowHUD();
        powerUps.PowerUpTime();
        run.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, powerUps.powerUpHud!.LocalScale);

        var elements = new List<UiElement>();
        foreach (var root in run.Runtime.Scenes.ActiveScene.Roots) root.GetComponentsInChildren(elements);
        Assert.Contains(elements, e => e.Node == powerUps.powerUpHud);
        var overlaps = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 600), (1024, 768), (2560, 1080), (720, 1280) })
        {
            var banner = AdvertScreen.BannerRect(w, h);
            foreach (var e in elements)
            {
                // The stick is drawn where the player presses, and a press on the banner is the banner's.
                if (e is Joystick || e is UiPanel { drawBackground: false }) continue;
                var r = e.ScreenRect(w, h);
                if (r.Width * r.Height > 0.6f * w * h) continue;   // a full-screen backdrop, not a piece of the HUD
                float across = MathF.Min(r.X + r.Width, banner.X + banner.Width) - MathF.Max(r.X, banner.X);
                float down = MathF.Min(r.Y + r.Height, banner.Y + banner.Height) - MathF.Max(r.Y, banner.Y);
                if (across > 0.5f && down > 0.5f) overlaps.Add($"{Path(e.Node)} at {w}x{h}: {r} over the banner {banner}");
            }
        }
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }

    private static string Path(Node n) => n.Parent == null ? n.Name : Path(n.Parent) + "/" + n.Name;
}
