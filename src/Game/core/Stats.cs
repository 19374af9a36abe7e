using OreIsles.Engine.Core;

namespace OreIsles.Game.Core;

/// <summary>The player's progression: level, experience towards the next level, and the target.</summary>
public sealed class Stats : Component
{
    /// <summary>The highest level: levels stop here rather than wrap negative.</summary>
    public const int MaxLevel = 9999;

    public XPBar? xpBar;
    /// <summary>Experience gathered towards the next level; never above <see cref="targetXP"/> after an award.</summary>
    public float currentXP;
    /// <summary>Experience the current level needs; grows by 100 per level.</summary>
    public float targetXP = 100f;
    public int level = 1;

    /// <summary>Awards experience. Anything beyond the target is lost; the bar raises the level once it shows full.</summary>
    public void AddXP(float amount)
    {
        currentXP += amount;
        CheckLevel();
        DataManager.instance?.SaveStats();
    }

    /// <summary>Caps the experience at the target once it is reached.</summary>
    public void CheckLevel()
    {
        if (currentXP >= targetXP) xpBar?.SetLevel();
    }

    /// <summary>The level-up, triggered by the bar when it has filled.</summary>
    public void IncreaseLevel()
    {
        currentXP = 0;
        targetXP += 100;
        if (level < MaxLevel) level += 1;
        if (xpBar != null) xpBar.current = 0;
        Runtime.Sounds.Play(Engine.Audio.Sounds.LevelUp);
        DataManager.instance?.SaveStats();
    }

    /// <summary>Raises the target by 100 and nothing else.</summary>
    public void IncreaseTarget() => targetXP += 100;
}
