/*
 * Checks that the walking hint counts only time spent walking, then fades its text and switches
 * the node off. Each test builds a small scene, sets the walk input and steps time.
 */
using OreIsles.Engine.UI;
using OreIsles.Game.Core;
using Xunit;

namespace OreIsles.Game.Tests.Mining;

public class WalkHintTests
{
    private static (MiningFixture f, WalkHint hint, UiText text) Build()
    {
        WalkHint hint = null!;
        UiText text = null!;
        // Frames of 1/64 s are exact in binary, so one second is exactly 64 frames and the fade
        // can be checked at precise moments.
        var f = new MiningFixture(frameTime: 1f / 64f, populate: (fx, scene) =>
        {
            text = scene.CreateNode("Hint").AddComponent<UiText>();
            text.color = text.color with { A = 0.9f };
            hint = text.Node.AddComponent<WalkHint>();
            hint.text = text;
            hint.controls = fx.Controls;
            hint.walkSeconds = 1f;
            hint.fadeSeconds = 0.5f;
        });
        return (f, hint, text);
    }

    /// <summary>
    /// The hint starts at alpha 0.9, not 1, so half of the 0.5 s fade leaves 0.45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f)]      // walked its full time: the fade starts
    [InlineData(0.25f, 0.45f)]  // half way through the fade
    [InlineData(0.5f, 0f)]      // faded out
    public void Hint_AfterWalkingForAMoment_FadesOut(float intoFade, float alpha)
    {
        var (f, hint, text) = Build();
        using var _ = f;
        f.Walk(1f, 0f);
        f.Host.StepSeconds(1f + intoFade);

        Assert.Equal(alpha, text.color.A, 3);
        Assert.Equal(alpha == 0f, hint.IsGone);
        Assert.Equal(alpha > 0f, text.Node.ActiveSelf);
    }

    [Fact]
    public void Hint_StandingStillOrWalkingLessThanItsTime_StaysWhole()
    {
        var (f, hint, text) = Build();
        using var _ = f;
        f.Host.StepSeconds(5f);
        f.Walk(0f, 1f);
        f.Host.StepSeconds(0.5f);
        f.Walk(0f, 0f);
        f.Host.StepSeconds(5f);
        Assert.Equal(0.9f, text.color.A, 3);
        Assert.False(hint.IsGone);

        // The walking adds up across stops.
        f.Walk(0f, 1f);
        // Half a second was walked before the stop; another half completes the walk, 0.5 s is the
        // fade and 0.05 s is slack.
        f.Host.StepSeconds(0.5f + 0.5f + 0.05f);
        Assert.True(hint.IsGone);
        Assert.False(text.Node.ActiveSelf);
    }
}
