using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Tweening;
using OreIsles.Engine.UI;
using OreIsles.Game.Core;
using OreIsles.Game.Monetisation;

namespace OreIsles.Game.Mining;

/// <summary>
/// The double-ball power-up: the offer a pickup opens, the two timers, and the switch between the
/// single ball and the double ball. Watching a rewarded video to its end runs the double ball for
/// 45 seconds; refusing shows an interstitial and holds back the next pickup for 30 seconds.
/// </summary>
/// <remarks>
/// Both timers count down without a floor; only "above zero" is ever asked of them. The ball
/// switch is applied every frame, not only when the state changes.
/// </remarks>
public sealed class PowerUpManager : Component
{
    /// <summary>The scene's manager.</summary>
    public static PowerUpManager? instance;

    /// <summary>The pickup an ore block throws out (carries <see cref="PowerUp"/>).</summary>
    public Template? powerUpPrefab;
    /// <summary>A pickup is out (lying on the ground, or its offer is open).</summary>
    public bool hasSpawned;
    public ChainBall? singleBall;
    /// <summary>The double ball; active only while the power-up runs.</summary>
    public Node? doubleBall;
    /// <summary>The offer panel with the two buttons.</summary>
    public Node? powerUpHud;
    /// <summary>The running-power-up indicator.</summary>
    public Node? powerUpHudTimer;
    /// <summary>Inside the indicator: its fill shows the time left.</summary>
    public UiImage? fillTimer;
    public UiButton? watchBtn;
    public UiButton? noThanksBtn;
    /// <summary>Seconds of double ball left; the power-up runs while this is above 0.</summary>
    [NotSceneValue] public float powerUpTimer;
    /// <summary>Seconds until a pickup may come out again after a refusal.</summary>
    [NotSceneValue] public float cooldownTimer;
    /// <summary>Length of one power-up in seconds.</summary>
    [NotSceneValue] public float powerUpDuration = 45f;
    /// <summary>Length of the cooldown after no thanks, in seconds.</summary>
    [NotSceneValue] public float cooldownDuration = 30f;

    /// <summary>Seconds the offer takes to scale in.</summary>
    public const float OfferScaleSeconds = 0.25f;

    private Action? onWatch, onNoThanks;

    /// <summary>True while the double ball runs.</summary>
    public bool IsRunning => powerUpTimer > 0f;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        onWatch ??= OnClickWatch;
        onNoThanks ??= OnClickNoThanks;
        watchBtn?.AddListener(onWatch);
        noThanksBtn?.AddListener(onNoThanks);
        // Only one pickup is ever out.
        if (powerUpPrefab != null) Runtime.Pools.Reserve(powerUpPrefab, 1);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        powerUpTimer -= dt;
        cooldownTimer -= dt;
        SetBall();
    }

    /// <summary>Opens the offer (the pickup calls this when the player walks into it).</summary>
    public void ShowHUD()
    {
        if (powerUpHud == null) return;
        powerUpHud.SetActive(true);
        powerUpHud.LocalScale = Vector3.Zero;
        powerUpHud.TweenScale(1f, OfferScaleSeconds);
    }

    /// <summary>WATCH: asks for a rewarded video; its reward starts the power-up. No cooldown on this path.</summary>
    public void OnClickWatch()
    {
        hasSpawned = false;
        AdvertisementManager.Instance?.ShowRewardedAdToRewardPowerUp();
        HideOffer();
    }

    /// <summary>NO THANKS: holds back the next pickup for the cooldown and shows an interstitial if one is ready.</summary>
    public void OnClickNoThanks()
    {
        hasSpawned = false;
        cooldownTimer = cooldownDuration;
        AdNetworkManager.Instance?.ShowInterstitial();
        HideOffer();
    }

    /// <summary>Starts the power-up, or restarts it in full if it is running (the time left is not added to).</summary>
    public void PowerUpTime() => powerUpTimer = powerUpDuration;

    /// <summary>Stands the single ball down while the power-up runs, and back up otherwise.</summary>
    public void SetBall()
    {
        if (powerUpTimer > 0f)
        {
            singleBall?.ToggleSingleBall(false, Node.Untagged);
            doubleBall?.SetActive(true);
            powerUpHudTimer?.SetActive(true);
            if (fillTimer != null) fillTimer.FillAmount = powerUpTimer / powerUpDuration;
        }
        else
        {
            singleBall?.ToggleSingleBall(true, Constants.CHAINBALL_MASK);
            doubleBall?.SetActive(false);
            powerUpHudTimer?.SetActive(false);
        }
    }

    private void HideOffer()
    {
        if (powerUpHud == null) return;
        Runtime.Tweens.KillAll(powerUpHud, complete: false);
        powerUpHud.SetActive(false);
    }
}
