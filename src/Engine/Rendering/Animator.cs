using OreIsles.Engine.Core;

namespace OreIsles.Engine.Rendering;

/// <summary>An animation controller driven by boolean parameters ("isMoving"). Procedural
/// animations (the walk cycle) read the parameters.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new();

    public void SetBool(string parameter, bool value) => bools[parameter] = value;

    public bool GetBool(string parameter) => bools.TryGetValue(parameter, out var v) && v;
}
