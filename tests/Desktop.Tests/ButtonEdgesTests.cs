using OreIsles.Desktop.Input;

namespace OreIsles.Desktop.Tests;

public class ButtonEdgesTests
{
    /// <summary>Events per frame ("d" down, "u" up, "" none) and the expected frames: P pressed,
    /// R released, PR both, "-" neither, each followed by the held state after the frame (D or U).</summary>
    [Theory]
    [InlineData("du", "PRU")]                    // a click shorter than a frame
    [InlineData("d,,u", "PD -D RU")]             // a click held over frames
    [InlineData("dudu,", "PRU PRU")]             // a double click inside one frame: the second click waits a frame
    [InlineData("d,ud", "PD RU PD")]             // released and pressed again inside a frame
    [InlineData("ddd,uu", "PD RU")]              // repeats carry no edge
    [InlineData("u,u", "-U -U")]                 // a release with nothing held
    [InlineData(",du,,", "-U PRU -U -U")]
    public void NextFrame_EventSequences_GiveOneConsistentEdgePerFrame(string framesOfEvents, string expected)
    {
        var edges = new ButtonEdges();
        var frames = framesOfEvents.Split(',');
        var seen = new List<string>();
        for (int f = 0; f < frames.Length || edges.Pending > 0; f++)
        {
            if (f < frames.Length)
                foreach (char c in frames[f]) edges.Feed(c == 'd');
            edges.NextFrame(out bool pressed, out bool released);
            seen.Add((pressed ? "P" : "") + (released ? "R" : "") + (pressed || released ? "" : "-") + (edges.Down ? "D" : "U"));
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Feed_MoreEventsThanItHolds_KeepsTheNewestInOrder()
    {
        var edges = new ButtonEdges();
        for (int i = 0; i < 1000; i++) { edges.Feed(true); edges.Feed(false); }

        int clicks = 0;
        while (edges.Pending > 0)
        {
            edges.NextFrame(out bool pressed, out bool released);
            Assert.True(pressed && released);
            clicks++;
        }
        Assert.True(clicks > 10, $"only {clicks} clicks kept");
        Assert.False(edges.Down);
    }
}
