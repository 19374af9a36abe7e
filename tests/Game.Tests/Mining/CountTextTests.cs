/*
 * Checks that NumberText joins prefix, count and suffix correctly for counts inside and outside
 * its cache, and that cached counts hand back the same string object, so showing them again
 * allocates nothing.
 */
using OreIsles.Game.Core;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Mining;

public class CountTextTests
{
    [Theory]
    [InlineData("GOLD: ", "", 0, "GOLD: 0", true)]
    [InlineData("", " ORE", 9999, "9999 ORE", true)]
    [InlineData("LEVEL ", "", 10000, "LEVEL 10000", false)]
    [InlineData("x", "/3", -3, "x-3/3", false)]
    public void NumberText_Of_GivesTheExactText_AndReusesItForCachedCounts(string prefix, string suffix, int value, string expected, bool reused)
    {
        var texts = new NumberText(prefix, suffix);
        var first = texts.Of(value);
        texts.Of(value + 1);   // a neighbour may grow the cache
        var again = texts.Of(value);
        Assert.Equal(expected, first);
        Assert.Equal(expected, again);
        // Reference equality tells cache from rebuild: 9999 returns the same object, while 10000
        // and -3 return equal text in a new one.
        Assert.Equal(reused, ReferenceEquals(first, again));
    }

    [Fact]
    public void NumberText_Prepare_BuildsEveryCountUpToTheMax_KeepingTextsAlreadyHandedOut()
    {
        var texts = new NumberText("", "/20");
        var seven = texts.Of(7);
        // Seven's text exists before this call, so the next check shows that Prepare fills around
        // it and does not replace it.
        texts.Prepare(20);
        Assert.Same(seven, texts.Of(7));
        for (int i = 0; i <= 20; i++) Assert.Equal($"{i}/20", texts.Of(i));
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i <= 20; i++) texts.Of(i); }));
        Assert.Equal("21/20", texts.Of(21));   // past the prepared counts: still right
        texts.Prepare(-1);   // nothing to prepare
        Assert.Same(seven, texts.Of(7));
    }
}
