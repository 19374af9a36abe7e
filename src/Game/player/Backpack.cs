using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;

namespace OreIsles.Game.Player;

/// <summary>
/// The picture of the carried ore: a fixed set of slots on the character's back, laid out once
/// while authoring. Collected ore shows the next free slot in its variety; paid ore hides the top one.
/// </summary>
public sealed class Backpack : Component
{
    /// <summary>The slots in filling order; its length is the stack's capacity.</summary>
    public List<Node> oreBackpack = new();
    /// <summary>The stack's anchor on the character's back; the slots are its children.</summary>
    public Node? backPackPos;
    public Template? oreObj;
    public int height = 5;
    public int length = 2;
    /// <summary>x: sideways distance of a slot from the anchor; y: height of one row.</summary>
    public Vector2 offset = new(0.2f, 0.3f);

    /// <summary>Shows the first hidden slot in variety <paramref name="index"/>; nothing when all are shown.</summary>
    public void SetOreOn(int index)
    {
        for (int i = 0; i < oreBackpack.Count; i++)
        {
            var slot = oreBackpack[i];
            if (slot.ActiveInHierarchy) continue;
            slot.GetComponent<BackpackOre>()?.SetOre(index);
            slot.SetActive(true);
            return;
        }
    }

    /// <summary>Hides the topmost shown slot, if any.</summary>
    public void SetOreOff()
    {
        for (int i = oreBackpack.Count - 1; i >= 0; i--)
        {
            if (!oreBackpack[i].ActiveInHierarchy) continue;
            oreBackpack[i].SetActive(false);
            return;
        }
    }

    /// <summary>Authoring: lays out <see cref="height"/> rows of <see cref="length"/> slots, bottom row
    /// first, alternating left and right, all hidden.</summary>
    [AuthoringOperation]
    public void GeneratePoints()
    {
        if (backPackPos == null || oreObj == null) return;
        for (int r = 0; r < height; r++)
            for (int c = 0; c < length; c++)
            {
                var slot = Runtime.Instantiate(oreObj, backPackPos.Position, Quaternion.Identity);
                TemplateLinks.Mark(slot, oreObj.Name);
                slot.SetParent(backPackPos, keepWorldPose: true);
                // Each slot its own name: siblings sharing one would make node paths ambiguous.
                slot.Name = oreObj.Root.Name + oreBackpack.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                slot.Position += new Vector3(c % 2 == 0 ? -offset.X : offset.X, offset.Y * r, 0);
                oreBackpack.Add(slot);
                slot.SetActive(false);
            }
    }

    /// <summary>Authoring: removes every slot at once and empties the list.</summary>
    [AuthoringOperation]
    public void ClearBackpack()
    {
        foreach (var slot in oreBackpack) Runtime.DestroyImmediate(slot);
        oreBackpack.Clear();
    }
}
