/*
 * Follows the camera manager as it walks its chain of buildings and as showcases overlap. A
 * showcase switches on the high-priority virtual camera, aims it at a node and switches it off
 * after ShowcaseSeconds. Both tests first let the opening look run out, because its sequence would
 * otherwise end in the middle of the showcases they time.
 */
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using Xunit;

namespace OreIsles.Game.Tests.BuildingLoop;

public class CameraManagerTests
{
    // Every run opens with a look at the chain's current building; let it pass first.
    private static void SkipOpeningLook(BuildingFixture f)
    {
        // The extra 0.1 s carries the clock past the end of the look; the checks below stop a test
        // from starting with a sequence still running.
        f.Host.StepSeconds(CameraManager.ShowcaseSeconds + 0.1f);
        Assert.False(f.Cameras.virtualCamObj!.ActiveSelf);
        Assert.Equal(0, f.Runtime.Sequences.Count);
    }

    [Fact]
    public void UnlockBuilding_ThroughAThreeNodeChain_RevealsShowsAndStoresUntilTheEnd()
    {
        using var f = new BuildingFixture();
        var chain = new[] { f.Cameras.buildings[0], f.Scene.CreateNode("B1", active: false), f.Scene.CreateNode("B2", active: false) };
        f.Cameras.buildings = chain;
        SkipOpeningLook(f);

        for (int step = 1; step <= 2; step++)
        {
            f.Cameras.UnlockBuilding();
            Assert.True(chain[step].ActiveSelf);
            Assert.Equal(step, f.Store.GetInt(Constants.CAMERA_VALUES_STORE_KEY));
            Assert.True(f.Cameras.virtualCamObj!.ActiveSelf);
            Assert.Same(chain[step], f.Showcase.follow);
            // The live camera is chosen during a frame, so switching the showcase node on or off
            // shows in Live only after a step.
            f.Host.Step();
            Assert.Same(f.Showcase, f.Runtime.Cameras.Live);
            f.Host.StepSeconds(CameraManager.ShowcaseSeconds);
            Assert.False(f.Cameras.virtualCamObj.ActiveSelf);
            f.Host.Step();
            Assert.Same(f.FollowCam, f.Runtime.Cameras.Live);
        }

        int sequences = f.Runtime.Sequences.Count;
        f.Store.SetInt(Constants.CAMERA_VALUES_STORE_KEY, 99);   // to see that nothing is stored
        // The index is already 2, the last of three nodes, so this call must change nothing: no
        // store write, no showcase, no new sequence.
        f.Cameras.UnlockBuilding();
        Assert.Equal(2, f.Cameras.buildingIndex);
        Assert.Equal(99, f.Store.GetInt(Constants.CAMERA_VALUES_STORE_KEY));
        Assert.False(f.Cameras.virtualCamObj!.ActiveSelf);
        Assert.Equal(sequences, f.Runtime.Sequences.Count);
    }

    [Fact]
    public void BuildingShowcase_SecondStartedOneSecondLater_RetargetsAndFirstEndReturnsTheView()
    {
        using var f = new BuildingFixture();
        var first = f.Scene.CreateNode("First");
        var second = f.Scene.CreateNode("Second");
        SkipOpeningLook(f);
        double t0 = f.Runtime.Time.TimeSinceStart;

        f.Cameras.BuildingShowcase(first);
        f.Host.StepSeconds(1f);
        f.Cameras.BuildingShowcase(second);
        Assert.Same(second, f.Showcase.follow);
        Assert.Same(second, f.Showcase.lookAt);

        // Steps to exactly one frame before the first showcase is due to end, measured from t0, so
        // that the single step after it pins the ending frame.
        f.Host.StepSeconds((float)(t0 + CameraManager.ShowcaseSeconds - f.Runtime.Time.TimeSinceStart) - BuildingFixture.FrameTime);
        Assert.True(f.Cameras.virtualCamObj!.ActiveSelf);
        f.Host.Step();
        Assert.False(f.Cameras.virtualCamObj.ActiveSelf);   // the first showcase ended for both
        Assert.Equal(1, f.Runtime.Sequences.Count);         // the second still runs, and ends quietly
        // The second showcase began 1 s after the first, so 1.1 s is enough for it to finish too.
        f.Host.StepSeconds(1.1f);
        Assert.False(f.Cameras.virtualCamObj.ActiveSelf);
        Assert.Equal(0, f.Runtime.Sequences.Count);
    }
}
