namespace OreIsles.Engine.Core;

/// <summary>A set of physics layers (bit n = layer n). Content files write it as a list of layer names.</summary>
public readonly record struct LayerMask(uint Value)
{
    public static readonly LayerMask Everything = new(~0u);
    public static readonly LayerMask Nothing = new(0u);

    public static implicit operator uint(LayerMask mask) => mask.Value;

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1u << layer)) != 0;

    /// <summary>The mask of the named layers of a project; unknown names add nothing.</summary>
    public static LayerMask Of(ProjectSettings project, params ReadOnlySpan<string> names) => new(project.LayerMask(names));

    /// <summary>The mask of one layer number.</summary>
    public static LayerMask Layer(int layer) => new(1u << layer);
}
