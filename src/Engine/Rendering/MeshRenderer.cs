using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Rendering;

/// <summary>Built-in shapes a renderer can draw without a mesh. Each is unit-sized around the node's
/// origin (cube 1×1×1, sphere diameter 1, cylinder/cone/capsule height 1 on y, plane 1×1 on xz).</summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Capsule, Plane, Mesh }

/// <summary>How a surface is shaded.</summary>
public enum SurfaceStyle { Lit, Unlit, Water }

/// <summary>Draws a primitive or a mesh at its node's world transform, in one colour (or one colour
/// per sub-mesh). Disabling the component hides it; the node's other parts are unaffected.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    public Mesh? mesh;
    public Color color = Color.White;
    /// <summary>Colours of the mesh's sub-meshes; sub-meshes past the end use <see cref="color"/>.</summary>
    public Color[] subMeshColors = [];
    public SurfaceStyle style = SurfaceStyle.Lit;
    public bool castShadows = true;

    /// <summary>The mesh was built for this renderer alone (a piece of a shattered mesh, say): it is
    /// retired when the renderer is destroyed, so its upload is freed with the node.</summary>
    [NotSceneValue] public bool ownsMesh;

    protected internal override void OnDestroy()
    {
        if (ownsMesh) mesh?.Retire();
    }
}

/// <summary>
/// A round soft shadow on the ground under the node, smaller and fainter the higher the node is,
/// so that a character, a ball or a flying piece shows how high above the ground it is. Nothing is
/// drawn while the node is below the ground or more than <see cref="MaxHeight"/> above it, nor
/// where no collider on <see cref="groundMask"/>'s layers (triggers count: an island's area is
/// one) lies under it: out over the water there is no ground to fall on.
/// </summary>
public sealed class BlobShadow : Component
{
    public const float MaxHeight = 8f;

    /// <summary>Radius of the shadow with the node on the ground.</summary>
    public float radius = 0.4f;
    /// <summary>Height of the ground the shadow lies on.</summary>
    public float groundHeight;
    /// <summary>Darkness of the shadow's core with the node on the ground.</summary>
    public float opacity = 0.4f;
    /// <summary>Layers whose colliders are ground to fall on (the default layer alone unless set).</summary>
    public uint groundMask = 1u;

    /// <summary>True when something on <see cref="groundMask"/> lies under the node.</summary>
    public bool OverGround()
    {
        var at = Node.Position;
        var origin = new Vector3(at.X, groundHeight + MaxHeight + 1f, at.Z);
        return Runtime.Physics.Raycast(origin, -Vector3.UnitY, MaxHeight + 2f, out _, groundMask, includeTriggers: true);
    }

    /// <summary>The shadow's radius and darkness with the node <paramref name="height"/> above the
    /// ground; false when none is drawn.</summary>
    public bool Shape(float height, out float shownRadius, out float shownOpacity)
    {
        shownRadius = shownOpacity = 0f;
        if (height < -0.25f || height > MaxHeight || radius <= 0f || opacity <= 0f) return false;
        float h = Math.Max(0f, height) / MaxHeight;
        shownRadius = radius * (1f - 0.5f * h);
        shownOpacity = opacity * (1f - h);
        return shownOpacity > 0.005f;
    }
}

/// <summary>A fading ribbon behind a moving node.</summary>
public sealed class TrailRenderer : Component
{
    /// <summary>New trail points are added while true; old ones fade out either way.</summary>
    public bool emitting = true;
    /// <summary>Seconds a point stays visible.</summary>
    public float time = 0.3f;
    public float width = 0.3f;
    public Color color = new(1, 1, 1, 0.6f);
}

/// <summary>A burst of particles played on demand (the hit effect of an ore block, say).</summary>
public sealed class ParticleBurst : Component
{
    public int count = 16;
    public Color color = Color.White;
    public float speed = 4f;
    public float lifetime = 0.5f;
    public float size = 0.15f;
    public float gravity = 9f;

    /// <summary>Bumped by every <see cref="Play"/>; a renderer that sees a new value spawns a burst.</summary>
    [NotSceneValue] public int playSerial;

    /// <summary>Number of bursts played so far (tests read it).</summary>
    public int PlayCount => playSerial;

    public void Play() => playSerial++;
}

/// <summary>A world-space text label drawn facing the camera at its node's position.</summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Height of a line in screen pixels at 720 lines of screen, before the node's scale.</summary>
    public float fontSize = 28f;
    public Color outlineColor = new(0, 0, 0, 0.85f);
    /// <summary>Draw behind a rounded plate for readability.</summary>
    public bool background;
    public Color backgroundColor = new(0, 0, 0, 0.45f);
}
