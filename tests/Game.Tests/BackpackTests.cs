/*
 * Checks how a backpack lays out its ore slots and how it fills, empties and draws them, on
 * headless hosts. Two tests use SpineFixture, which supplies a ready inventory and backpack. The
 * other two set up a bare scene and take only the slot template from it. In the fill test each
 * assertion starts from the slots the previous calls left, so its steps cannot be reordered.
 */
using System.Numerics;
using OreIsles.Engine.Hosting;
using OreIsles.Game.Player;
using Xunit;

namespace OreIsles.Game.Tests;

public class BackpackTests
{
    [Fact]
    public void GeneratePoints_LaysRowsBottomUp_AlternatingLeftRight()
    {
        using var f = new SpineFixture();
        var anchor = f.Backpack.backPackPos!.Position;
        var slots = f.Backpack.oreBackpack;
        Assert.Equal(10, slots.Count);
        Vector3[] expected = [new(-0.2f, 0, 0), new(0.2f, 0, 0), new(-0.2f, 0.3f, 0)];
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(anchor + expected[i], slots[i].Position) < 1e-5f, $"slot {i} at {slots[i].Position - anchor}");
        // With two slots to a row, index 9 is row 4 on the right, so its height is 4 * 0.3 = 1.2.
        Assert.True(Vector3.Distance(anchor + new Vector3(0.2f, 1.2f, 0), slots[9].Position) < 1e-5f);
        Assert.All(slots, s => Assert.Same(f.Backpack.backPackPos, s.Parent));
        Assert.All(slots, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void LongerRows_PutEvenColumnsLeftAndOddColumnsRight()
    {
        using var host = new HeadlessHost();
        host.Load("t", _ => { });
        var bp = host.Scene.CreateNode("bp").AddComponent<Backpack>();
        bp.backPackPos = bp.Node;
        bp.oreObj = SpineFixture.SlotTemplate();
        bp.height = 1; bp.length = 4; bp.offset = new Vector2(1, 1);
        bp.GeneratePoints();
        // Four columns still give only two X values: columns 0 and 2 share -1, columns 1 and 3
        // share 1.
        Assert.Equal([-1f, 1f, -1f, 1f], bp.oreBackpack.Select(s => s.Position.X));
        bp.ClearBackpack();
        Assert.Empty(bp.oreBackpack);
        Assert.Equal(0, bp.Node.ChildCount);   // gone at once, not at the end of the frame
    }

    [Fact]
    public void FillAndEmpty_FollowSlotOrder_AndRefillTheSameSlot()
    {
        using var f = new SpineFixture();
        f.Host.Step();
        foreach (var v in new[] { 0, 3, 1 }) f.Inventory.AddOre(v);
        Assert.Equal([0, 3, 1], f.ShownVarieties());
        f.Backpack.SetOreOff();
        // Emptying works from the last filled slot back, so variety 1 in slot 2 goes first and
        // that slot takes the next ore.
        Assert.Equal([0, 3], f.ShownVarieties());
        f.Backpack.SetOreOn(2);
        Assert.Equal([0, 3, 2], f.ShownVarieties());
        Assert.True(f.Backpack.oreBackpack[2].ActiveSelf);
        for (int i = 0; i < 12; i++) f.Inventory.AddOre(1);
        Assert.Equal(10, f.ShownVarieties().Count);   // the 11th and later show nothing
        for (int i = 0; i < 11; i++) f.Backpack.SetOreOff();   // one more than shown: harmless
        Assert.Empty(f.ShownVarieties());
    }

    [Fact]
    public void SetOre_HidesAllButTheLastChild_ThenShowsTheVariety()
    {
        using var host = new HeadlessHost();
        host.Load("t", _ => { });
        var slot = host.Runtime.Instantiate(SpineFixture.SlotTemplate());
        // Turning on all five children first means that each false below is the work of SetOre.
        foreach (var c in slot.Children) c.SetActive(true);
        slot.GetComponent<BackpackOre>()!.SetOre(1);
        Assert.Equal([false, true, false, false, true], slot.Children.Select(c => c.ActiveSelf));
    }
}
