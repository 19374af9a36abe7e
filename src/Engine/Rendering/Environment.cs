using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Rendering;

/// <summary>The scene's light and air: the sun (its node's forward is the light direction), the
/// ambient light, the sky gradient and the fog. One per scene; defaults give a soft daylight look.</summary>
public sealed class SceneEnvironment : Component
{
    public Color sunColor = new(1f, 0.96f, 0.88f);
    public float sunIntensity = 1f;
    public Color ambientColor = new(0.42f, 0.46f, 0.55f);
    public Color skyTop = Color.FromHex("#5FA8E8");
    public Color skyHorizon = Color.FromHex("#CFE8F7");
    public Color fogColor = Color.FromHex("#CFE8F7");
    public float fogDensity = 0.012f;
    public bool shadows = true;

    /// <summary>Direction the sunlight travels, in world space.</summary>
    public Vector3 LightDirection => Node.Forward;
}
