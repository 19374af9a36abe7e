/*
 * Checks which listeners a UiButton click runs when listeners change the list or click again, and
 * that a click allocates nothing. Each test gets its button from Button, which builds it in a
 * headless host, then adds listeners that record their calls and compares the record after
 * clicking.
 */
using OreIsles.Engine.Hosting;
using OreIsles.Engine.UI;
using Xunit;

namespace OreIsles.Engine.Tests.UI;

public class UiButtonTests
{
    private static UiButton Button(HeadlessHost host)
    {
        UiButton button = null!;
        // The scene callback has run by the time Load returns, so button is set before it is used
        // below.
        host.Load("buttons", scene => button = scene.CreateNode("Canvas").CreateChild("Button").AddComponent<UiButton>());
        host.Step();
        return button;
    }

    [Fact]
    public void Click_RunsTheListenersOfItsMoment_WhateverTheyChange()
    {
        using var host = new HeadlessHost();
        var button = Button(host);
        var calls = new List<string>();
        void Second() => calls.Add("second");
        void Third() => calls.Add("third");
        button.AddListener(() =>
        {
            calls.Add("first");
            // Removal works although this makes a new delegate: two delegates from the same local
            // function and closure compare equal.
            button.RemoveListener(Second);   // still runs in this click
            button.AddListener(Third);       // runs from the next click on
        });
        button.AddListener(Second);

        Assert.True(button.Click());
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        Assert.True(button.Click());
        // This click adds Third a second time, but it shows up once, as that addition waits for
        // the next click too.
        Assert.Equal(["first", "third"], calls);
    }

    [Fact]
    public void Click_FromItsOwnListener_RunsTheListenersAgain_ThenTheOuterClickGoesOn()
    {
        using var host = new HeadlessHost();
        var button = Button(host);
        var calls = new List<string>();
        int depth = 0;
        button.AddListener(() =>
        {
            calls.Add($"a{depth}");
            // The counter rises before the inner click starts, so the inner call sees 1 and does
            // not click again.
            if (depth++ == 0) button.Click();
        });
        button.AddListener(() => calls.Add("b"));

        button.Click();

        // The inner click runs both listeners, a1 and b, before the outer one reaches its own b.
        Assert.Equal(["a0", "a1", "b", "b"], calls);
        Assert.Equal(2, button.ClickCount);
    }

    [Fact]
    public void Click_OfAButtonWithItsListener_AllocatesNothing()
    {
        using var host = new HeadlessHost();
        var button = Button(host);
        int clicks = 0;
        button.AddListener(() => clicks++);

        long bytes = OreIsles.Tests.Allocations.Steady(() => button.Click());

        Assert.Equal(0, bytes);
        // Guards against a click that allocates nothing because it runs nothing.
        Assert.True(clicks > 0);
    }
}
