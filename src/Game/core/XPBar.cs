using OreIsles.Engine.Core;
using OreIsles.Engine.UI;

namespace OreIsles.Game.Core;

/// <summary>The HUD's experience bar. It fills towards the player's experience at 50 XP a second and
/// raises the level in the frame it shows full.</summary>
public sealed class XPBar : Component
{
    public const float FillSpeed = 50f;

    public Stats? stat;
    public UiImage? fillBar;

    /// <summary>The experience the bar shows right now.</summary>
    [NotSceneValue] public float current;

    protected override void Start()
    {
        if (stat != null) current = stat.currentXP;
    }

    protected override void Update() => LerpFill();

    /// <summary>Tops the experience up to exactly the target.</summary>
    public void SetLevel()
    {
        if (stat != null) stat.currentXP = stat.targetXP;
    }

    /// <summary>One frame of the bar's animation.</summary>
    public void LerpFill()
    {
        if (stat == null || fillBar == null) return;
        // Whatever the stats hold (NaN from a bad sum, infinities), the bar draws and never throws.
        float goal = float.IsNaN(stat.currentXP) ? 0f : stat.currentXP;
        if (!float.IsFinite(current)) current = 0f;
        current = MathUtil.MoveTowards(current, goal, FillSpeed * Time.DeltaTime);
        float target = stat.targetXP;
        fillBar.FillAmount = target > 0 && float.IsFinite(target) ? current / target : 0f;
        if (fillBar.FillAmount == 1f) stat.IncreaseLevel();
    }
}
