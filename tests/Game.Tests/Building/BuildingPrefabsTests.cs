/*
 * Instantiates the templates made by the prefab builders and plays them through the building loop,
 * to show that they arrive complete enough to work. Each test first checks the fresh instance,
 * then supplies ore, gold or a showcase target, steps the host and checks the end state.
 * References to scene objects, such as the player's stats or the island a point sells, are set by
 * hand after instantiation.
 */
using System.Numerics;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Authoring;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.World;
using Xunit;
using Site = OreIsles.Game.Construction.Building;

namespace OreIsles.Game.Tests.BuildingLoop;

public class BuildingPrefabsTests
{
    [Fact]
    public void ConstructionSite_PaidInFullAtTheDetector_GoesUpPartByPartAndDropsItsDressing()
    {
        using var f = new BuildingFixture(withDetector: true);
        var node = f.Runtime.Instantiate(BuildingPrefabs.ConstructionSite(BuildingFixture.Project, amountRequired: 4), new Vector3(3, 0, 0), Quaternion.Identity);
        var site = node.GetComponent<Site>()!;
        // The site awards its experience to this object, and the template cannot know the scene's
        // player, so it is linked before the first frame.
        site.stat = f.Stats;
        Assert.Equal(BuildingFixture.Project.LayerNumber(Constants.BUILDING_MASK), node.Layer);
        Assert.True(node.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(4, site.partsObj.Length);
        Assert.All(site.partsObj, p => Assert.False(p.ActiveSelf));

        f.Host.Step();
        Assert.Equal("4 ORE", BuildingFixture.Label(site));   // nothing to pay yet
        f.Inventory.oreCount = 4;
        // This is 96 frames, enough for the four payments and for the parts to finish growing. The
        // exact comparison with ShownScale below holds only once the scaling has ended.
        f.Host.StepSeconds(1.5f);

        Assert.True(site.isBuilt);
        Assert.All(site.partsObj, p => Assert.Equal(new Vector3(Site.ShownScale), p.LocalScale));
        Assert.False(site.text!.Node.ActiveSelf);
        Assert.False(site.platformObj!.ActiveSelf);
        Assert.Equal(0, f.Inventory.oreCount);
    }

    [Fact]
    public void UnlockPointAndHiddenIsland_PricePaid_TheIslandRisesOntoTheDefaultLayer()
    {
        using var f = new BuildingFixture(withDetector: true);
        var project = BuildingFixture.Project;
        var islandNode = f.Runtime.Instantiate(BuildingPrefabs.IslandOfTiles(project, MiningPrefabs.LootPiece(project), 2, 2), new Vector3(10, 0, 0), Quaternion.Identity);
        var pointNode = f.Runtime.Instantiate(BuildingPrefabs.UnlockPoint(project, price: 2), new Vector3(1, 0, 0), Quaternion.Identity);
        var point = pointNode.GetComponent<UnlockIsland>()!;
        // Point and island come from separate templates, so the sale has no target until this link
        // is made.
        point.island = islandNode.GetComponent<Island>();
        Assert.Equal(project.LayerNumber(Constants.ISLAND_MASK), pointNode.Layer);
        Assert.Equal(project.LayerNumber(Constants.ISLAND_MASK), islandNode.Layer);
        // No frame has run yet, so the price must be on the label as soon as the point is
        // instantiated.
        Assert.Equal("2 GOLD", BuildingFixture.Label(point));
        Assert.All(islandNode.Children, t => Assert.False(t.ActiveSelf));
        Assert.All(islandNode.Children, t => Assert.Equal(Island.HiddenHeight, t.Position.Y));

        f.Inventory.goldCount = 2;
        f.Host.StepSeconds(1.5f);

        Assert.True(point.isBuilt);
        Assert.Equal("0 GOLD", BuildingFixture.Label(point));
        // Layer 0 is the default layer in the fixture's table; the island was on layer 11 until it
        // was paid for.
        Assert.Equal(0, islandNode.Layer);
        Assert.Equal(0f, islandNode.GetComponent<BoxCollider>()!.center.Y);
        Assert.All(islandNode.Children, t => Assert.True(t.ActiveSelf));
        // The height is compared to four decimals because the tiles move there over time, while
        // the hidden height above must match exactly.
        Assert.All(islandNode.Children, t => Assert.Equal(0f, t.Position.Y, 4));
    }

    [Fact]
    public void CameraRig_Showcase_TakesTheViewThroughItsOwnCameraAndGivesItBack()
    {
        using var f = new BuildingFixture();
        f.Host.StepSeconds(CameraManager.ShowcaseSeconds + 0.1f);   // past the opening look
        var rigNode = f.Runtime.Instantiate(BuildingPrefabs.CameraRig());
        var rig = rigNode.GetComponent<CameraManager>()!;
        var target = f.Scene.CreateNode("Target");
        // The new rig has taken over the static handle from the fixture's own camera manager.
        Assert.Same(rig, CameraManager.instance);

        rig.BuildingShowcase(target);
        f.Host.Step();
        var cam = rigNode.GetComponentInChildren<VirtualCamera>()!;
        Assert.Same(cam, f.Runtime.Cameras.Live);
        Assert.Same(target, cam.lookAt);
        // One frame of the showcase has already run, so this carries the clock a frame past its
        // end and the follow camera is live again.
        f.Host.StepSeconds(CameraManager.ShowcaseSeconds);
        Assert.Same(f.FollowCam, f.Runtime.Cameras.Live);
        // The fixture clears the handle only if it still points at its own manager, so this rig
        // has to be dropped here or it would stay visible to later tests.
        CameraManager.instance = null;
    }
}
