using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Core;

/// <summary>A floating label in the world that other parts write into.</summary>
public sealed class WorldSpaceText : Component
{
    public TextLabel? text;

    /// <summary>Shows <paramref name="value"/> from the next drawn frame on.</summary>
    public void UpdateText(string value)
    {
        if (text != null) text.text = value;
    }
}
