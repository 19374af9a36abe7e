/*
 * Plays the power-up from thrown pickup through offer, double ball and cooldown in a mining scene
 * built afresh for each test. A test moves the player, strikes ore or calls the manager, steps
 * frames on the host, then reads the manager's flags and timers and the state of the nodes.
 * DropPickup puts a pickup down and sets hasSpawned itself, where the ore tests let a hit throw
 * one and so set the miss mark to 0 to take chance out. Times are built from the constants of
 * PowerUp, so most pickup tests follow a change of those.
 */
using System.Numerics;
using OreIsles.Engine.Tweening;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Mining;

public class PowerUpTests
{
    /// <summary>
    /// The tests park the player at X = -6, nine units from here, when it must not touch the
    /// pickup.
    /// </summary>
    private static readonly Vector3 PickupSpot = new(3, 0, 0);

    /// <summary>
    /// Takes an absolute time since startup, not a duration, so a second call in a test goes on
    /// from the first and a time already past steps nothing. It stops on the first frame at or
    /// after the mark and can overshoot by a part of a frame.
    /// </summary>
    private static void StepToRealTime(PowerUpFixture f, double seconds)
    {
        while (f.Mining.Runtime.Time.RealTimeSinceStartup < seconds) f.Mining.Host.Step();
    }

    /// <summary>
    /// Entering early must not use the pickup up: the same one, left and entered again once the
    /// gate has passed, still opens the offer.
    /// </summary>
    [Fact]
    public void Pickup_TouchedInTheFirst50Seconds_DoesNothing_WalkingOutAndInAfter_OpensTheOffer()
    {
        using var f = new PowerUpFixture();
        var pickup = f.DropPickup(PickupSpot);
        var player = f.Mining.Player!;

        StepToRealTime(f, 10);
        player.Position = PickupSpot;
        f.Mining.Host.Step(5);
        Assert.False(f.OfferOpen);
        Assert.True(pickup.ActiveInHierarchy);

        // The player has to leave before the gate passes, or the offer would open from the contact
        // it still holds, which is the case of the next test.
        player.Position = new Vector3(-6, 0, 0);
        StepToRealTime(f, PowerUp.GateSeconds + 1);
        Assert.False(f.OfferOpen);   // passing the gate alone opens nothing: the player left
        player.Position = PickupSpot;
        f.Mining.Host.Step(5);

        Assert.True(f.OfferOpen);
        Assert.False(pickup.ActiveInHierarchy);
        Assert.True(f.Manager.hasSpawned);   // the offer still holds the next pickup back
    }

    [Fact]
    public void Pickup_HeldAgainstThePlayerThroughTheGate_OpensTheOfferWhenTheGatePasses()
    {
        // The magnet pulls a pickup onto the player like loot: it is never entered a second time.
        using var f = new PowerUpFixture();
        var pickup = f.DropPickup(PickupSpot);
        f.Mining.Player!.Position = PickupSpot;
        // The checks half a second before and a tenth after the gate pin the opening to that short
        // window, while the player is not moved in between.
        StepToRealTime(f, PowerUp.GateSeconds - 0.5);
        Assert.False(f.OfferOpen);

        StepToRealTime(f, PowerUp.GateSeconds + 0.1);
        Assert.True(f.OfferOpen);
        Assert.False(pickup.ActiveInHierarchy);
    }

    [Fact]
    public void Pickup_OutOfThePlayersReach_StopsNoLaterPickup()
    {
        // A pile by the shore can throw the pickup off the walkable floor: the player never
        // touches it, and it must not hold back every later pickup for the rest of the game.
        using var f = new PowerUpFixture();
        // The mark is compared with a draw from 1 to 100, so with 0 no draw can miss and the
        // strikes do not depend on the seed.
        var ore = f.Mining.AddTile(new Vector3(20, 0, 0)).oreBlock!;
        ore.powerUpMissBelow = 0f;
        var hammer = f.Mining.AddHammer();
        f.Mining.Strike(hammer, ore);
        f.Mining.Strike(hammer, ore);
        // A second lets the throw come to rest, so that it does not move the pickup again after
        // the test has placed it.
        f.Mining.Host.StepSeconds(1f);
        var stranded = Assert.Single(f.Mining.Runtime.Components.FindAll(new List<PowerUp>())).Node;
        stranded.Position = new Vector3(60, -3, 60);   // beyond the shore, where nobody walks

        // The lifetime starts at the gate and the shrinking follows it, so the three spans add up;
        // the half second is slack for whole frames.
        StepToRealTime(f, PowerUp.GateSeconds + PowerUp.LifetimeSeconds + PowerUp.LeaveSeconds + 0.5);
        Assert.False(stranded.ActiveInHierarchy);
        Assert.False(f.Manager.hasSpawned);
        for (int i = 0; i < 4; i++) f.Mining.Strike(hammer, ore);
        f.Mining.Host.StepSeconds(1f);

        Assert.False(f.OfferOpen);
        var pickups = f.Mining.Runtime.Components.FindAll(new List<PowerUp>());
        // The pool may hand out the same node again, so identity proves nothing here. The position
        // does: a pickup left at the stranded spot would be about 40 off in X and 60 in Z.
        var fresh = Assert.Single(pickups);
        Assert.True(f.Manager.hasSpawned);
        var landed = fresh.Node.Position - ore.Node.Position;
        Assert.InRange(landed.X, -4f, 4f);   // thrown by the pile, not the stranded one left lying
        Assert.InRange(landed.Z, -4f, 4f);
    }

    [Fact]
    public void Pickup_LyingUntouched_WaitsOutTheGateAndItsLifetime_AndCanStillBeOpenedUntilThen()
    {
        using var f = new PowerUpFixture();
        var pickup = f.DropPickup(PickupSpot);
        var player = f.Mining.Player!;
        player.Position = new Vector3(-6, 0, 0);

        // The lifetime is counted from the gate, so a pickup thrown early is not lost to it.
        StepToRealTime(f, PowerUp.GateSeconds + PowerUp.LifetimeSeconds - 1);
        // With one second of its lifetime left the pickup must be whole: still active, not leaving
        // and at full scale.
        Assert.True(pickup.ActiveInHierarchy);
        Assert.False(pickup.GetComponent<PowerUp>()!.IsLeaving);
        Assert.Equal(1f, pickup.LocalScale.X);

        player.Position = PickupSpot;
        f.Mining.Host.Step(5);
        Assert.True(f.OfferOpen);
        Assert.False(pickup.ActiveInHierarchy);
        Assert.True(f.Manager.hasSpawned);   // the open offer holds the next pickup back as before

        // The open offer outlives any pickup lifetime: it waits for a button.
        f.Mining.Host.StepSeconds(PowerUp.LifetimeSeconds + 5);
        Assert.True(f.OfferOpen);
        Assert.True(f.Manager.hasSpawned);
    }

    [Fact]
    public void Pickup_Leaving_ShrinksAway_OpensNothing_AndFreesTheWayOnlyWhenGone()
    {
        using var f = new PowerUpFixture();
        var pickup = f.DropPickup(PickupSpot);
        var power = pickup.GetComponent<PowerUp>()!;
        var player = f.Mining.Player!;
        player.Position = new Vector3(-6, 0, 0);
        StepToRealTime(f, PowerUp.GateSeconds);
        // The gate was awaited on the real-time clock, but the lifetime is checked on the game
        // clock, so the expected moment is taken from TimeSinceStart. The tolerance of 0.05 s is
        // about three frames.
        double leaveAt = f.Mining.Runtime.Time.TimeSinceStart + PowerUp.LifetimeSeconds;
        while (!power.IsLeaving) f.Mining.Host.Step();
        Assert.InRange(f.Mining.Runtime.Time.TimeSinceStart, leaveAt - 0.05, leaveAt + 0.05);

        f.Mining.Host.StepSeconds(PowerUp.LeaveSeconds * 0.8f);
        Assert.True(pickup.ActiveInHierarchy);
        // At 80% of the shrinking the scale must have dropped visibly, yet the node is still
        // active, so the manager must still count the pickup as out.
        Assert.InRange(pickup.LocalScale.X, 0f, 0.9f);
        Assert.True(f.Manager.hasSpawned);   // still out while it shrinks
        player.Position = PickupSpot;         // too late: walking in now opens nothing
        f.Mining.Host.Step(3);
        Assert.False(f.OfferOpen);

        // This brings the total to at least 1.8 times LeaveSeconds, well past the end of the
        // shrinking.
        f.Mining.Host.StepSeconds(PowerUp.LeaveSeconds);
        Assert.False(pickup.ActiveInHierarchy);
        Assert.False(f.OfferOpen);
        Assert.False(f.Manager.hasSpawned);

        // The next pickup from the pool comes back whole, with a fresh lifetime, and opens the offer.
        player.Position = new Vector3(-6, 0, 0);
        var next = f.DropPickup(PickupSpot);
        // Getting the same node back is what makes the rest a test of reuse: power, fetched
        // before, is still its component, so its scale and leaving state must have been reset.
        Assert.Same(pickup, next);
        // The gate passed long ago, so this lifetime runs from the drop itself, and one second
        // before its end nothing may have started to shrink.
        f.Mining.Host.StepSeconds(PowerUp.LifetimeSeconds - 1);
        Assert.Equal(1f, next.LocalScale.X);
        Assert.False(power.IsLeaving);
        player.Position = PickupSpot;
        f.Mining.Host.Step(5);
        Assert.True(f.OfferOpen);
    }

    [Fact]
    public void SteadyFrames_WithAPickupLyingOutAfterTheGate_AllocateNothing()
    {
        using var f = new PowerUpFixture();
        var pickup = f.DropPickup(new Vector3(12, 0, 0));
        // Past the gate the lifetime is running, so the measured frames include that work.
        StepToRealTime(f, PowerUp.GateSeconds + 1);
        Assert.Equal(0, Allocations.Steady(() => f.Mining.Host.Step(120)));
        // Guards the measurement: had the pickup gone, the frames would have had nothing of it to
        // measure.
        Assert.True(pickup.ActiveInHierarchy);
    }

    /// <summary>
    /// Frames last 1/60 s, so 3 of them make 0.05 s. That is 0.2 of a quarter second, and OutQuad
    /// gives 1 - 0.8 * 0.8 = 0.36. The row with 30 frames expects the same as 15, because the scale
    /// must stop at its end value.
    /// </summary>
    [Theory]
    [InlineData(3, 0.05f)]
    [InlineData(9, 0.15f)]
    [InlineData(15, 0.25f)]
    [InlineData(30, 0.25f)]
    public void ShowHUD_ScalesTheOfferInOverAQuarterSecond(int frames, float elapsed)
    {
        using var f = new PowerUpFixture();
        f.Manager.ShowHUD();
        Assert.Equal(0f, f.Manager.powerUpHud!.LocalScale.X);
        f.Mining.Host.Step(frames);
        float expected = Easing.Evaluate(Ease.OutQuad, elapsed / PowerUpManager.OfferScaleSeconds);
        Assert.Equal(expected, f.Manager.powerUpHud.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(true, false)]    // watch with no video ready: nothing granted, no cooldown
    [InlineData(false, true)]    // no thanks with no interstitial ready: the cooldown still starts
    public void OfferButtons_WithNoAdvertReady_CloseTheOffer_AndOnlyNoThanksCoolsDown(bool watch, bool coolsDown)
    {
        using var f = new PowerUpFixture();
        var ore = f.Mining.AddTile(new Vector3(20, 0, 0)).oreBlock!;
        ore.powerUpMissBelow = 0f;   // every draw lets a pickup out
        // Stands for the pickup that led to the offer; closing the offer by either button has to
        // clear it.
        f.Manager.hasSpawned = true;
        f.Manager.ShowHUD();
        f.Mining.Host.Step();

        Assert.True((watch ? f.Manager.watchBtn : f.Manager.noThanksBtn)!.Click());

        Assert.False(f.OfferOpen);
        Assert.False(f.Manager.hasSpawned);
        Assert.False(f.Manager.IsRunning);
        if (coolsDown) Assert.Equal(30f, f.Manager.cooldownTimer);
        else Assert.True(f.Manager.cooldownTimer <= 0f);
        // Half a second later the cooldown of 30 s still has about 29.5 s to go, so the draw below
        // is refused after no thanks and let through after watch.
        f.Mining.Host.Step(30);
        Assert.False(f.Manager.IsRunning);
        ore.TrySpawnPowerUp();
        Assert.Equal(coolsDown ? 0 : 1, f.Mining.Runtime.Components.Count<PowerUp>());
    }

    [Fact]
    public void PowerUp_IndicatorDrainsAsTimerOver45EveryFrame_AndTheSingleBallReturnsInTheFrameTheTimerEnds()
    {
        using var f = new PowerUpFixture();
        Assert.Equal(1, f.MiningBalls());
        f.Manager.PowerUpTime();
        int frames = 0;
        while (true)
        {
            f.Mining.Host.Step();
            frames++;
            // Leaves in the very frame the timer runs out, without another step, so the checks
            // after the loop see what that frame left behind.
            if (!(f.Manager.powerUpTimer > 0f)) break;
            Assert.Equal(f.Manager.powerUpTimer / 45f, f.Manager.fillTimer!.FillAmount);
            Assert.True(f.Manager.doubleBall!.ActiveInHierarchy);
            Assert.True(f.Manager.powerUpHudTimer!.ActiveInHierarchy);
            // Two and not three: while the pair mines, the single ball must no longer count as a
            // mining ball, besides being hidden.
            Assert.Equal(2, f.MiningBalls());
            Assert.False(f.Mining.Swing!.ballRenderer!.Enabled);
        }
        // The frame the timer reached 0: back to one ball, tagged to mine, indicator gone.
        Assert.Equal(Constants.CHAINBALL_MASK, f.Mining.Swing!.ballRenderer!.Node.Tag);
        Assert.True(f.Mining.Swing.ballRenderer.Enabled);
        Assert.False(f.Manager.doubleBall!.ActiveInHierarchy);
        Assert.False(f.Manager.powerUpHudTimer!.ActiveInHierarchy);
        Assert.Equal(1, f.MiningBalls());
        // 45 s at 60 frames a second is 2700 frames; one either way allows for rounding in the
        // summed frame times.
        Assert.InRange(frames, 45 * 60 - 1, 45 * 60 + 1);
    }

    [Fact]
    public void PowerUpTime_WhileRunning_RestartsTheFull45Seconds()
    {
        using var f = new PowerUpFixture();
        f.Manager.PowerUpTime();
        f.Mining.Host.StepSeconds(20);
        // 45 - 20 leaves about 25 s. The second call must set the timer back to 45 and not add to
        // it, which would give 70.
        Assert.InRange(f.Manager.powerUpTimer, 24.9f, 25.1f);
        f.Manager.PowerUpTime();
        Assert.Equal(45f, f.Manager.powerUpTimer);
    }

    [Fact]
    public void DoubleBall_TwoBallsOnOppositeSidesOfTheOrbit()
    {
        using var f = new PowerUpFixture();
        f.Manager.PowerUpTime();
        f.Mining.Walk(1, 0);
        f.Mining.Host.StepSeconds(2);
        var centre = f.Mining.Rig!.FindChild("Center")!.Position;
        var a = f.Manager.doubleBall!.FindChild("BallA")!.Position - centre;
        var b = f.Manager.doubleBall.FindChild("BallB")!.Position - centre;
        // A ball sitting on the centre would have no direction to normalise, so the radius is
        // checked before the angle.
        Assert.True(a.Length() > 2f);
        // The dot product of two unit vectors is the cosine of the angle between them, and -1
        // means 180 degrees.
        Assert.Equal(-1f, Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), 2);
    }

    [Fact]
    public void SteadyFrames_WithTheDoubleBallRunningAndTheIndicatorDraining_AllocateNothing()
    {
        using var f = new PowerUpFixture();
        f.Manager.PowerUpTime();
        f.Mining.Walk(1f, 0.3f);
        // Two seconds of warm-up keep the allocations of starting the power-up and the walk out of
        // the measured frames.
        f.Mining.Host.Step(120);
        Assert.Equal(0, Allocations.Steady(() => f.Mining.Host.Step(120)));
        Assert.True(f.Manager.IsRunning);
    }

    /// <summary>
    /// The states in which the manager refuses a new pickup; each is set up alone, so each has to
    /// be enough by itself.
    /// </summary>
    public enum Held { Spawned, Running, CoolingDown }

    [Theory]
    [InlineData(Held.Spawned)]
    [InlineData(Held.Running)]
    [InlineData(Held.CoolingDown)]
    public void OreHits_WhileAPickupIsOutRunningOrCoolingDown_ThrowNoPickup(Held state)
    {
        using var f = new PowerUpFixture();
        var ore = f.Mining.AddTile(new Vector3(20, 0, 0)).oreBlock!;
        ore.powerUpMissBelow = 0f;
        var hammer = f.Mining.AddHammer();
        switch (state)
        {
            case Held.Spawned: f.Manager.hasSpawned = true; break;
            case Held.Running: f.Manager.PowerUpTime(); break;
            default: f.Manager.cooldownTimer = f.Manager.cooldownDuration; break;
        }
        // With the miss mark at 0 a single hit let through would show, so zero pickups after
        // twelve strikes is down to the state and not to luck.
        for (int i = 0; i < 12; i++) f.Mining.Strike(hammer, ore);
        Assert.Equal(0, f.Mining.Runtime.Components.Count<PowerUp>());
    }

    [Fact]
    public void OreHit_WhenIdle_ThrowsOnePickupThatLandsLikeLoot_AndHoldsBackTheNext()
    {
        using var f = new PowerUpFixture();
        var origin = new Vector3(20, 0, 0);
        var ore = f.Mining.AddTile(origin).oreBlock!;
        ore.powerUpMissBelow = 0f;
        var hammer = f.Mining.AddHammer();
        f.Mining.Strike(hammer, ore);
        // The second strike must add no pickup: the one already out has set hasSpawned.
        f.Mining.Strike(hammer, ore);
        f.Mining.Host.StepSeconds(1f);

        var pickups = f.Mining.Runtime.Components.FindAll(new List<PowerUp>());
        var pickup = Assert.Single(pickups);
        Assert.True(f.Manager.hasSpawned);
        var landed = pickup.Node.Position - origin;
        Assert.InRange(landed.X, -4f, 4f);
        Assert.InRange(landed.Z, -4f, 4f);
        // The pickup has to come to rest at the height of the tile's origin, not hang in the air
        // or sink.
        Assert.Equal(0f, landed.Y, 3);
    }

    [Theory]
    [InlineData(true, 0)]    // a draw from 1 to 100 below 25 lets nothing out
    [InlineData(false, 1)]
    public void OreHit_DrawAgainstTheMissMark_DecidesThePickup(bool drawBelow25, int pickups)
    {
        using var f = new PowerUpFixture();
        var ore = f.Mining.AddTile(new Vector3(20, 0, 0)).oreBlock!;
        // Pins the default mark, since the seeds below are picked for 25 and would prove nothing
        // against another value.
        Assert.Equal(25f, ore.powerUpMissBelow);
        // Reseeding comes right before the draw: any other use of the shared generator in between
        // would take the first number and shift the result.
        f.Mining.Runtime.Random.Reseed(SeedWhoseFirstDrawIsBelow25(drawBelow25));
        ore.TrySpawnPowerUp();
        Assert.Equal(pickups, f.Mining.Runtime.Components.Count<PowerUp>());
    }

    /// <summary>
    /// Tries seeds from 1 upwards on a generator of its own, making the draw the ore is expected to
    /// make. The comparison with 25 binds first and its result is then compared with below. There
    /// is no upper limit, but about 24 in 99 draws fall below 25, so either case is found within a
    /// few seeds.
    /// </summary>
    private static int SeedWhoseFirstDrawIsBelow25(bool below)
    {
        for (int seed = 1; ; seed++)
            if (new Engine.Core.GameRandom(seed).Range(1f, 100f) < 25f == below) return seed;
    }
}
