namespace OreIsles.Game.Monetisation;

/// <summary>What a rewarded video was asked for.</summary>
public enum AdvertisementType
{
    SkipLevel = 0,
    PowerUp = 1,
}
