using OreIsles.Game.Core;
using Xunit;

namespace OreIsles.Game.Tests;

public class ProgressionTests
{
    // 1/60 s frames: the bar moves 50/60 XP a frame.
    [Theory]
    //          target, xp,  award, seconds, level after, xp after, bar reads
    [InlineData(100f, 0f, 50f, 1.0f, 1, 50f, 0.5f)]      // half a bar in a second, no level-up
    [InlineData(100f, 50f, 50f, 0.95f, 1, 100f, 0.975f)] // capped and still filling just before the second is up
    [InlineData(100f, 50f, 50f, 1.05f, 2, 0f, 0f)]       // full after about a second: level-up, bar empties
    [InlineData(100f, 90f, 50f, 0.25f, 2, 0f, 0f)]       // 40 XP lost, level-up ~0.2 s later
    [InlineData(300f, 0f, 400f, 5.9f, 1, 300f, 0.983f)]  // 400 on a 300 target: not yet at 5.9 s...
    [InlineData(300f, 0f, 400f, 6.05f, 2, 0f, 0f)]       // ...but at 6 s, with the extra 100 gone
    public void AddXP_BarFillsAtFiftyPerSecond_ThenOneLevelUp(float target, float xp, float award, float seconds, int level, float xpAfter, float fill)
    {
        using var f = new SpineFixture(configure: s => { s.Stats.targetXP = target; s.Stats.currentXP = xp; });
        f.Host.Step();
        f.Stats.AddXP(award);
        Assert.Equal(Math.Min(xp + award, target), f.Stats.currentXP);
        f.Host.StepSeconds(seconds);
        Assert.Equal(level, f.Stats.level);
        Assert.Equal(xpAfter, f.Stats.currentXP, 3);
        Assert.Equal(fill, f.Fill.FillAmount, 2);
        if (level == 2) Assert.Equal(target + 100, f.Stats.targetXP);
    }

    [Fact]
    public void TwoAwardsInOneFrame_CapAtTarget_AndRaiseOneLevel()
    {
        using var f = new SpineFixture(configure: s => s.Stats.targetXP = 100);
        f.Host.Step();
        f.Stats.AddXP(50);
        f.Stats.AddXP(50);
        Assert.Equal(100, f.Stats.currentXP);
        f.Host.StepSeconds(1.9f);
        Assert.Equal(1, f.Stats.level);
        f.Host.StepSeconds(0.15f);
        Assert.Equal(2, f.Stats.level);
        f.Host.StepSeconds(3);
        Assert.Equal(2, f.Stats.level);
    }

    [Fact]
    public void LevelUp_RewritesLevelCounterInTheSameFrame_AndSaves()
    {
        using var f = new SpineFixture(configure: s => s.Stats.targetXP = 100);
        f.Host.Step();
        f.Stats.AddXP(100);
        Assert.True(f.Host.StepUntil(() => f.Stats.level == 2, 200));
        Assert.Equal("2", f.Level.text);
        Assert.Equal(2, f.Host.Store.GetInt(Constants.STATS_LEVEL_STORE_KEY));
        Assert.Equal(200f, f.Host.Store.GetFloat(Constants.STATS_TARGETXP_STORE_KEY));
        Assert.Equal(0f, f.Host.Store.GetFloat(Constants.STATS_XPCOUNT_STORE_KEY));
    }

    [Fact]
    public void BarStartsAtCurrentXp_WithoutAnimating()
    {
        using var f = new SpineFixture(configure: s => { s.Stats.targetXP = 200; s.Stats.currentXP = 100; });
        f.Host.Step();
        Assert.Equal(0.5f, f.Fill.FillAmount, 3);
    }
}
