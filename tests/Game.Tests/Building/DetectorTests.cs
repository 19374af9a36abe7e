/*
 * Covers what the player's detector does with the things around it: paying ore to sites, picking
 * and paying the nearest locked island point, resizing unlock labels, and pulling loot. The scan
 * and the choice of island are called directly with hand-made collider lists, which fixes the
 * order of the results. The other tests place objects around the player at the origin and let host
 * frames drive the detector.
 */
using System.Numerics;
using OreIsles.Engine.Physics;
using OreIsles.Game.Core;
using OreIsles.Game.World;
using Xunit;

namespace OreIsles.Game.Tests.BuildingLoop;

public class DetectorTests
{
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void OfferOre_FinishedBuildingListedFirst_StopsTheScan(bool finishedFirst, int expectedPaid)
    {
        using var f = new BuildingFixture(withDetector: true);
        // Both sites stand 40 units off, out of the detector's reach, so the frame below pays
        // nothing and only the direct call counts.
        var finished = f.AddSite(new Vector3(40, 0, 0), 5, name: "Finished");
        var open = f.AddSite(new Vector3(-40, 0, 0), 5, name: "Open");
        f.Inventory.oreCount = 5;
        f.Host.Step();
        finished.isBuilt = true;

        var a = finished.GetComponent<Collider>()!;
        var b = open.GetComponent<Collider>()!;
        var order = finishedFirst ? new List<Collider> { a, b } : new List<Collider> { b, a };
        // A finished site at the head of the list ends the scan, so the open one gets nothing.
        // With the open site first, one ore is paid and the stock drops from 5 to 4.
        f.Detector!.OfferOre(order, order.Count);

        Assert.Equal(expectedPaid, open.amountGiven);
        Assert.Equal(5 - expectedPaid, f.Inventory.oreCount);
    }

    /// <summary>
    /// The expected number is an index into the layout, and -1 means no choice. In "L2 L3 L2" both
    /// ends are at distance 2 and the earlier one wins, so a later equal distance must not replace
    /// the choice.
    /// </summary>
    [Theory]
    // L = locked point, U = unlocked point, N = island-layer collider without a point; digit = distance
    [InlineData("L3 L2", 1)]
    [InlineData("L2 L2", 0)]
    [InlineData("L2 L3 L2", 0)]
    [InlineData("U1 L3", 1)]
    [InlineData("N1 L2", 1)]
    [InlineData("U1 N2", -1)]
    public void FindClosestIsland_QueryResults_PicksNearestLockedAndFirstOnTies(string layout, int expected)
    {
        using var f = new BuildingFixture(withDetector: true);
        var colliders = new List<Collider>();
        var entries = layout.Split(' ');
        for (int i = 0; i < entries.Length; i++)
        {
            // Subtracting '0' turns the digit character into its value, so "L3" gives 3.
            float d = entries[i][1] - '0';
            var at = new Vector3(0, 0, d);   // distances from the player at the origin
            switch (entries[i][0])
            {
                case 'N':
                    var plain = f.Scene.CreateNode("Rock" + i);
                    plain.Position = at;
                    colliders.Add(plain.AddComponent<SphereCollider>());
                    break;
                default:
                    var point = f.AddUnlockPoint(at, 5, name: "Point" + i);
                    point.isBuilt = entries[i][0] == 'U';
                    colliders.Add(point.GetComponent<Collider>()!);
                    break;
            }
        }

        var choice = f.Detector!.FindClosestIsland(colliders, colliders.Count);

        Assert.Same(expected < 0 ? null : colliders[expected].Node.GetComponent<UnlockIsland>(), choice);
    }

    [Fact]
    public void DetectIslands_TwoLockedPointsInReach_PaysTheNearer()
    {
        using var f = new BuildingFixture(withDetector: true);
        // The fixture's range of 2 would leave out the point at distance 3; with 4 both compete.
        f.Detector!.interactRange = 4f;
        var far = f.AddUnlockPoint(new Vector3(3, 0, 0), 5, name: "Far");
        var near = f.AddUnlockPoint(new Vector3(0, 0, -2), 5, name: "Near");
        // A single coin can pay only one point, so the counts below show which was chosen.
        f.Inventory.goldCount = 1;
        f.Host.Step();
        Assert.Equal(1, near.amountGiven);
        Assert.Equal(0, far.amountGiven);
        Assert.Equal("4 GOLD", BuildingFixture.Label(near));
    }

    /// <summary>
    /// The range is 5. At 5.01 the point's sphere of radius 0.05 still reaches inside it, yet the
    /// label must shrink, so the node's position decides and not the collider's edge.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.01f, false)]
    public void DetectUnlockTexts_LabelAtRangeBoundary_GrowsWithinOrAtRangeAndShrinksBeyond(float distance, bool near)
    {
        using var f = new BuildingFixture(withDetector: true);
        var point = f.AddUnlockPoint(new Vector3(distance, 0, 0), 5);
        // The label starts at half size, which leaves room to see it both grow and shrink.
        float start = point.text!.Node.LocalScale.X;
        f.Host.StepSeconds(0.5f);
        // A fresh tween starts every frame, so the label closes in on its size without settling.
        float scale = point.text.Node.LocalScale.X;
        if (near) Assert.InRange(scale, 0.6f, 0.75f);
        else Assert.InRange(scale, 0f, 0.1f);
        Assert.True(near ? scale > start : scale < start);
    }

    [Fact]
    public void DetectLoots_PieceBeyondRange_IsPulledOnlyAfterUpgradesAtTwiceTheRange()
    {
        using var f = new BuildingFixture(withDetector: true);
        var piece = f.Scene.CreateNode("Loot");
        piece.Layer = BuildingFixture.Project.LayerNumber(Constants.LOOT_MASK);
        piece.Position = new Vector3(3, 0, 0);
        var trigger = piece.AddComponent<SphereCollider>();
        trigger.radius = 0.05f;
        trigger.isTrigger = true;

        f.Host.Step(4);
        Assert.Equal(3f, piece.Position.X);

        // Four upgrades of 0.5 take the range from 2 to 4, which brings the piece at distance 3
        // within reach.
        for (int i = 0; i < 4; i++) f.Detector!.UpgradeMagnetRange(0.5f);
        Assert.Equal(4f, f.Detector!.magnetRange);
        f.Host.Step();
        // The pull speed is twice the range, 2 * 4 = 8 units a second, so one frame of 1/64 s
        // moves the piece 0.125, from 3 to 2.875.
        Assert.Equal(3f - 8f * BuildingFixture.FrameTime, piece.Position.X, 4);
    }
}
