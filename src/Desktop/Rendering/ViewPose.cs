using System.Numerics;

namespace OreIsles.Desktop.Rendering;

/// <summary>An eye in world space with its lens: what a tool's own camera hands the renderer.</summary>
/// <param name="FieldOfView">Vertical field of view in degrees.</param>
public readonly record struct ViewPose(Vector3 Eye, Quaternion Rotation, float FieldOfView, float Near = 0.1f, float Far = 1000f);
