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
