using OreIsles.Engine.Core;
using OreIsles.Engine.Tweening;
using OreIsles.Game.Core;

namespace OreIsles.Game.World;

/// <summary>
/// The gold price point of a locked island. Coins are paid in one at a time by the inventory;
/// the coin that reaches the price raises the island, grants experience and stores the unlock.
/// The price label grows when the player comes near and shrinks away for good once unlocked.
/// </summary>
public sealed class UnlockIsland : Component, IPreparesLabels
{
    public const float UnlockXP = 50f;
    public const float LabelShownScale = 0.75f;
    public const float LabelInSeconds = 0.25f;
    public const float LabelOutSeconds = 0.1f;

    public int amountGiven;
    public int amountRequired;
    /// <summary>The floating price label: coins fly to it and the scale tweens act on it.</summary>
    public WorldSpaceText? text;
    public Island? island;
    [NotSceneValue] public bool isBuilt;
    /// <summary>Kept for scenes that set it; islands have no level gate.</summary>
    public int levelRequired;

    private NumberText? labels;

    protected override void Update()
    {
        if (isBuilt) ScaleOut();
    }

    /// <summary>One coin has been paid in. Ignored once unlocked.</summary>
    public void Pay()
    {
        if (isBuilt) return;
        amountGiven += 1;
        CheckBuild();
        UpdateLabel();
        // Gold paid into a locked island is the player's: a restart gives it back.
        DataManager.instance?.SaveIslandGold(this);
    }

    private void UpdateLabel()
    {
        if (text == null) return;
        text.UpdateText(Labels().Of(amountRequired - amountGiven));
    }

    // Every price the label can show, built at the start rather than one per coin paid.
    private NumberText Labels()
    {
        if (labels == null)
        {
            labels = new NumberText("", " GOLD");
            labels.Prepare(amountRequired);
        }
        return labels;
    }

    public void PrepareLabels() => Labels();

    protected override void Start() => Labels();

    /// <summary>Gives back gold paid in an earlier run, with the label showing what is left; never unlocks.</summary>
    public void RestorePaid(int amount)
    {
        if (isBuilt) return;
        amountGiven = Math.Clamp(amount, 0, Math.Max(0, amountRequired - 1));
        UpdateLabel();
    }

    /// <summary>Restores an unlock of an earlier run: no payment, no experience, label untouched.</summary>
    public void LoadIsland()
    {
        amountGiven = amountRequired;
        island?.SetBlocks();
        isBuilt = true;
        DataManager.instance?.SaveHiddenIslands();
    }

    public void ScaleIn()
    {
        text?.Node.TweenScale(LabelShownScale, LabelInSeconds).SetEase(Ease.OutBounce);
    }

    public void ScaleOut()
    {
        text?.Node.TweenScale(0f, LabelOutSeconds).SetEase(Ease.InBounce);
    }

    // Strictly below: a point authored as already paid in full still waits for one more coin.
    private void CheckBuild()
    {
        if (amountGiven < amountRequired) return;
        island?.SetBlocks();
        isBuilt = true;
        AddXP();
        DataManager.instance?.SaveHiddenIslands();
    }

    private void AddXP() => FindAny<Stats>()?.AddXP(UnlockXP);
}
