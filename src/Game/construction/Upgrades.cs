using System.Globalization;
using OreIsles.Engine.Audio;
using OreIsles.Engine.Core;
using OreIsles.Engine.UI;
using OreIsles.Game.Core;
using OreIsles.Game.Player;

namespace OreIsles.Game.Construction;

/// <summary>
/// The upgrade shop: while the player stands at its finished site a panel offers three tracks
/// bought step by step with gold — magnet range, generator speed, generator storage. Each step costs
/// 20 gold more than the last; a track is exhausted once its price has passed 200. Only the step
/// counts are stored; at load the steps are applied again to the scene's starting values.
/// </summary>
public sealed class Upgrades : Component, IPreparesLabels
{
    public const int PriceStep = 20;
    /// <summary>The dearest step still for sale.</summary>
    public const int MaxPrice = 200;
    public const string MaxLabel = "MAX";
    public const string MaxedOut = "This upgrade is at its maximum";
    public const string NeedsGenerator = "Build the ore generator first";
    public const float MagnetStep = 0.5f;
    public const float SpeedStep = 0.075f;
    public const int StorageStep = 30;

    public Building? building;
    public UserInventory? inventory;
    public OreGenerator? generator;
    public Detector? detector;
    public Node? shopOverlay;
    public UiButton? upgradeMagnetRangeBtn;
    public UiButton? upgradeGeneratorSpeedBtn;
    public UiButton? upgradeGeneratorMaxStorageBtn;
    public int magnetPrice = 20;
    public int generatorSpeedPrice = 20;
    public int generatorStoragePrice = 20;
    public UiText? magnetPriceText;
    public UiText? generatorSpeedPriceText;
    public UiText? generatorStoragePriceText;
    public int magnetIndex;
    public int speedIndex;
    public int storageIndex;

    private Building.Interact? toggleShop;
    private Action? buyMagnet, buySpeed, buyStorage;
    private readonly PriceLabel magnetLabel = new(), speedLabel = new(), storageLabel = new();
    private static readonly NumberText shortOfGold = new("Not enough gold: this costs ", " GOLD");

    // The shop is switched on when its site is finished, in the middle of play: its callbacks are
    // bound with the scene.
    protected override void MakeRoom()
    {
        toggleShop = ToggleShop;
        buyMagnet = UpgradeMagnetRange;
        buySpeed = UpgradeGeneratorSpeed;
        buyStorage = UpgradeGeneratorMaxStorage;
    }

    /// <summary>Every price a track can still show, and the refusal of each.</summary>
    public void PrepareLabels()
    {
        PreparePrices(magnetLabel, magnetPrice);
        PreparePrices(speedLabel, generatorSpeedPrice);
        PreparePrices(storageLabel, generatorStoragePrice);
        // Each storage step the shop can still sell gives the generator a larger store to label.
        if (generator != null)
            for (int k = 0; k <= MaxSteps(generatorStoragePrice); k++) generator.PrepareLabels(generator.oreMaxStorage + k * StorageStep);
    }

    private static void PreparePrices(PriceLabel label, int price)
    {
        for (int p = price; ; p = AddPrice(p))
        {
            label.Prepare(p);
            if (p > MaxPrice) break;
            shortOfGold.Of(p);
        }
    }

    protected override void Start()
    {
        if (building != null) building.Interaction = toggleShop ??= ToggleShop;
        SetButtons();
    }

    protected override void Update()
    {
        if (building == null || !building.isBuilt) return;
        UpgradePrice();
        // Generator steps make sense only once there is a generator standing.
        bool generatorReady = generator != null && generator.building != null && generator.building.isBuilt;
        if (upgradeGeneratorSpeedBtn != null) upgradeGeneratorSpeedBtn.interactable = generatorReady;
        if (upgradeGeneratorMaxStorageBtn != null) upgradeGeneratorMaxStorageBtn.interactable = generatorReady;
        Refuse(upgradeMagnetRangeBtn, magnetPrice, true);
        Refuse(upgradeGeneratorSpeedBtn, generatorSpeedPrice, generatorReady);
        Refuse(upgradeGeneratorMaxStorageBtn, generatorStoragePrice, generatorReady);
    }

    /// <summary>A step that cannot be bought shows its button disabled, and a click on it says why.</summary>
    private void Refuse(UiButton? button, int price, bool available)
    {
        if (button == null) return;
        button.refusal = !available ? NeedsGenerator
            : price > MaxPrice ? MaxedOut
            : inventory != null && inventory.goldCount < price ? shortOfGold.Of(price)
            : "";
    }

    /// <summary>Applies the stored step counts again (at load): no payment, no save, no price limit.</summary>
    public void SetUpgrades()
    {
        for (int i = 0; i < magnetIndex; i++)
        {
            detector?.UpgradeMagnetRange(MagnetStep);
            magnetPrice = AddPrice(magnetPrice);
        }
        for (int i = 0; i < speedIndex; i++)
        {
            generator?.UpgradeGeneratorSpeed(SpeedStep);
            generatorSpeedPrice = AddPrice(generatorSpeedPrice);
        }
        for (int i = 0; i < storageIndex; i++)
        {
            generator?.UpgradeMaxStorage(StorageStep);
            generatorStoragePrice = AddPrice(generatorStoragePrice);
        }
    }

    private void SetButtons()
    {
        upgradeMagnetRangeBtn?.AddListener(buyMagnet ??= UpgradeMagnetRange);
        upgradeGeneratorSpeedBtn?.AddListener(buySpeed ??= UpgradeGeneratorSpeed);
        upgradeGeneratorMaxStorageBtn?.AddListener(buyStorage ??= UpgradeGeneratorMaxStorage);
    }

    /// <summary>The panel is open while the player stands at the shop, except while the camera is
    /// away showing a building: the panel would cover the view and its buttons would buy blind.</summary>
    private void ToggleShop(UserInventory? visitor) =>
        shopOverlay?.SetActive(visitor != null && CameraManager.instance?.IsShowingBuilding != true);

    private void UpgradeMagnetRange()
    {
        if (!CanBuy(magnetPrice)) return;
        Pay(magnetPrice);
        detector?.UpgradeMagnetRange(MagnetStep);
        magnetPrice = AddPrice(magnetPrice);
        magnetIndex += 1;
        DataManager.instance?.SaveUpgrades();
    }

    private void UpgradeGeneratorSpeed()
    {
        if (!CanBuy(generatorSpeedPrice)) return;
        Pay(generatorSpeedPrice);
        generator?.UpgradeGeneratorSpeed(SpeedStep);
        generatorSpeedPrice = AddPrice(generatorSpeedPrice);
        speedIndex += 1;
        DataManager.instance?.SaveUpgrades();
    }

    private void UpgradeGeneratorMaxStorage()
    {
        if (!CanBuy(generatorStoragePrice)) return;
        Pay(generatorStoragePrice);
        generator?.UpgradeMaxStorage(StorageStep);
        generatorStoragePrice = AddPrice(generatorStoragePrice);
        storageIndex += 1;
        DataManager.instance?.SaveUpgrades();
    }

    private bool CanBuy(int price) => inventory != null && inventory.goldCount >= price && price <= MaxPrice;

    private void Pay(int amount)
    {
        for (int i = 0; i < amount; i++) inventory!.PayGold();
        if (amount > 0) Runtime.Sounds.Play(Sounds.Coin);
    }

    private void UpgradePrice()
    {
        magnetLabel.Show(magnetPriceText, magnetPrice);
        speedLabel.Show(generatorSpeedPriceText, generatorSpeedPrice);
        storageLabel.Show(generatorStoragePriceText, generatorStoragePrice);
    }

    private static int AddPrice(int price) => price + PriceStep;

    /// <summary>How many steps a track that starts at <paramref name="startPrice"/> sells before it is exhausted.</summary>
    public static int MaxSteps(int startPrice) => startPrice > MaxPrice ? 0 : (MaxPrice - Math.Max(startPrice, 0)) / PriceStep + 1;

    /// <summary>A price label that builds the text of each price once (ahead, by
    /// <see cref="Prepare"/>, or the first time it shows).</summary>
    private sealed class PriceLabel
    {
        private readonly Dictionary<int, string> texts = new();
        private string? shown;
        private int price;

        public void Prepare(int value) => TextOf(value);

        public void Show(UiText? label, int value)
        {
            if (label == null) return;
            if (shown == null || price != value)
            {
                price = value;
                shown = TextOf(value);
            }
            label.text = shown;
        }

        private string TextOf(int value)
        {
            if (value > MaxPrice) return MaxLabel;
            if (!texts.TryGetValue(value, out var text)) texts[value] = text = value.ToString(CultureInfo.InvariantCulture);
            return text;
        }
    }
}
