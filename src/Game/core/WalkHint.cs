using OreIsles.Engine.Core;
using OreIsles.Engine.UI;
using OreIsles.Game.Player;

namespace OreIsles.Game.Core;

/// <summary>
/// The walk hint at the bottom of the screen: it has said all it needs to once the player has
/// walked for a moment, so it fades out then and stays away for the rest of the run.
/// </summary>
public sealed class WalkHint : Component
{
    /// <summary>The hint's text.</summary>
    public UiText? text;
    /// <summary>The player's controls, to know when they walk.</summary>
    public Controls? controls;
    /// <summary>Seconds of walking before the hint goes.</summary>
    public float walkSeconds = 1.5f;
    /// <summary>Seconds the fade takes.</summary>
    public float fadeSeconds = 0.8f;

    private float walked, faded, startAlpha = 1f;

    /// <summary>True once the hint has faded away.</summary>
    public bool IsGone { get; private set; }

    protected override void Start()
    {
        if (text != null) startAlpha = text.color.A;
    }

    protected override void Update()
    {
        if (IsGone || text == null) return;
        if (walked < walkSeconds)
        {
            if (controls != null && controls.GetInputValue()) walked += Runtime.Time.DeltaTime;
            return;
        }
        faded += Runtime.Time.DeltaTime;
        float k = fadeSeconds > 0f ? Math.Clamp(1f - faded / fadeSeconds, 0f, 1f) : 0f;
        text.color = text.color with { A = startAlpha * k };
        if (k > 0f) return;
        IsGone = true;
        text.Node.SetActive(false);
    }
}
