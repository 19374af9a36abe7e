using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Tweening;
using OreIsles.Game.Core;
using OreIsles.Game.Player;

namespace OreIsles.Game.Construction;

/// <summary>
/// A building that makes ore by itself: one ore every <see cref="generateSpeed"/> seconds into a
/// store of <see cref="oreMaxStorage"/>, handed over whole to the player standing at the finished
/// site. The site calls the claim every frame, so a waiting player gets each ore as it is made.
/// </summary>
public sealed class OreGenerator : Component, IPreparesLabels
{
    /// <summary>Ore looks the backpack knows: a claimed ore gets one of 0 .. Varieties − 1.</summary>
    public const int Varieties = 4;
    public const string LabelTitle = "ORE GENERATOR \n";

    public Building? building;
    public WorldSpaceText? text;
    public Node? generatorObj;
    /// <summary>The ore-pile model; scene dressing only.</summary>
    public Node? orePileObj;
    /// <summary>Ore waiting to be claimed. Not stored: a new run starts from the scene value.</summary>
    public int oreGenerated;
    public int oreMaxStorage = 30;
    /// <summary>Seconds between two generated ores; speed upgrades lower it, without a floor.</summary>
    public float generateSpeed = 2f;

    private float timer;
    private float shakeTimer;
    private Building.Interact? claim;

    // The claim rewrites the label every frame the player waits; the string only changes with the numbers.
    // Texts of every stored amount, per capacity: built at the level's start for the capacities the
    // shop can still sell (a storage upgrade shows the next one without building its texts).
    private readonly Dictionary<int, NumberText> labelsByCapacity = new();

    protected override void MakeRoom() => claim = ClaimOres;

    protected override void Start()
    {
        if (building != null) building.Interaction = claim ??= ClaimOres;
    }

    protected override void Update()
    {
        timer -= Time.DeltaTime;
        shakeTimer -= Time.DeltaTime;
        GenerateOre();
    }

    /// <summary>Shortens the interval by <paramref name="amount"/> seconds from the next generated ore on.</summary>
    public void UpgradeGeneratorSpeed(float amount) => generateSpeed -= amount;

    /// <summary>Enlarges the store by <paramref name="amount"/>; the label shows it from the next generation or claim.</summary>
    public void UpgradeMaxStorage(int amount) => oreMaxStorage += amount;

    private void GenerateOre()
    {
        if (timer > 0) return;
        // While full the timer is left running down, so the first free place fills on the next frame.
        if (oreGenerated >= oreMaxStorage) return;
        oreGenerated += 1;
        timer = generateSpeed;
        UpdateLabel();
    }

    private void ClaimOres(UserInventory? inventory)
    {
        if (inventory == null) return;
        bool handedOver = oreGenerated > 0;
        while (oreGenerated > 0)
        {
            inventory.AddOre(Random.Range(0, Varieties));
            oreGenerated -= 1;
        }
        UpdateLabel();
        if (handedOver) ShakeGenerator();
    }

    // A little hop of the machine as it gives its ore away; at most one per 0.25 s.
    private void ShakeGenerator()
    {
        if (shakeTimer > 0 || generatorObj == null) return;
        shakeTimer = 0.25f;
        generatorObj.TweenPunchPosition(new Vector3(0, 0.15f, 0), 0.25f, vibrato: 1, elasticity: 0f);
    }

    /// <summary>The store fills one ore at a time: every count up to its size will show.</summary>
    public void PrepareLabels() => LabelsFor(oreMaxStorage);

    /// <summary>The texts of every count of a store of <paramref name="capacity"/>, which an
    /// upgrade may give it later.</summary>
    public void PrepareLabels(int capacity) => LabelsFor(capacity);

    private NumberText LabelsFor(int capacity)
    {
        if (!labelsByCapacity.TryGetValue(capacity, out var labels))
        {
            labels = new NumberText(LabelTitle, "/" + capacity.ToString(CultureInfo.InvariantCulture));
            labels.Prepare(capacity);
            labelsByCapacity[capacity] = labels;
        }
        return labels;
    }

    private void UpdateLabel()
    {
        if (text == null) return;
        text.UpdateText(LabelsFor(oreMaxStorage).Of(oreGenerated));
    }
}
