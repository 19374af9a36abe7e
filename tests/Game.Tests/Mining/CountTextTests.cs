/*
 * Checks that NumberText puts prefix, number and suffix together, and for which values it hands
 * back the same string object again.
 */
using OreIsles.Game.Core;
using Xunit;

namespace OreIsles.Game.Tests.Mining;

public class CountTextTests
{
    /// <summary>
    /// 0 and 9999 must be reused, while 10000 and -3 must give correct text in a new string each
    /// time.
    /// </summary>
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
        Assert.Equal(reused, ReferenceEquals(first, again));
    }
}
