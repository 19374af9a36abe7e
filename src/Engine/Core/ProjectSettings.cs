namespace OreIsles.Engine.Core;

/// <summary>Project-wide settings: the 32 physics-layer names, the known tags and the scene build list.</summary>
public sealed class ProjectSettings
{
    public const int LayerCount = 32;

    public ProjectSettings(IReadOnlyList<string> layerNames, IReadOnlyList<string> tags, IReadOnlyList<string> buildList)
    {
        if (layerNames.Count != LayerCount) throw new ArgumentException($"a project has exactly {LayerCount} layer names (empty for unused)", nameof(layerNames));
        LayerNames = layerNames;
        Tags = tags;
        BuildList = buildList;
    }

    /// <summary>Layer names by number; "" marks an unused layer.</summary>
    public IReadOnlyList<string> LayerNames { get; }
    public IReadOnlyList<string> Tags { get; }

    /// <summary>Scene names in build order: index 0 is the start-up scene, index 1 the game.</summary>
    public IReadOnlyList<string> BuildList { get; }

    /// <summary>Default layers: 0 "Default", 9 "Character"; tests and code-built scenes use these.</summary>
    public static ProjectSettings Default { get; } = new(DefaultLayers(), ["Untagged"], []);

    private static string[] DefaultLayers()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        names[9] = "Character";
        return names;
    }

    /// <summary>The number of a named layer, or -1.</summary>
    public int LayerNumber(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < LayerNames.Count; i++) if (LayerNames[i] == name) return i;
        return -1;
    }

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public uint LayerMask(params ReadOnlySpan<string> names)
    {
        uint mask = 0;
        foreach (var n in names)
        {
            int i = LayerNumber(n);
            if (i >= 0) mask |= 1u << i;
        }
        return mask;
    }
}
