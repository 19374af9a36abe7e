using OreIsles.Engine.Core;

namespace OreIsles.Engine.UI;

/// <summary>
/// Runs the fill amount of the <see cref="UiImage"/> on the same node from <see cref="from"/> to
/// <see cref="to"/> over <see cref="duration"/> seconds of game time, easing out: a loading bar
/// that needs no code of its own.
/// </summary>
public sealed class FillOverTime : Component
{
    public float from;
    public float to = 1f;
    /// <summary>Seconds for the whole run; zero or less jumps to <see cref="to"/>.</summary>
    public float duration = 2f;

    private UiImage? image;
    private float elapsed;

    protected internal override void Start()
    {
        image = Node.GetComponent<UiImage>();
        elapsed = 0f;
        Apply();
    }

    protected internal override void Update()
    {
        elapsed += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (image == null) return;
        float t = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
        t = 1f - (1f - t) * (1f - t);   // out-quad
        image.FillAmount = from + (to - from) * t;
    }
}
