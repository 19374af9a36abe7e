/*
 * Declares components and data types that exist only to be filled from scene files. Tests name
 * them in JSON, load the scene and then look at the fields.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Engine.Tests.Content;

public enum ProbeMood { Calm, Busy, Angry }

[SerializableData]
public sealed class ProbeDrop
{
    public string item = "";
    public int count = 1;
    public Vector3 offset;
}

public struct ProbeRange
{
    public float min;
    public float max;
}

/// <summary>One field of every kind content files hold.</summary>
public sealed class ContentProbeAll : Component
{
    /// <summary>
    /// Several fields start with a value other than the type's default, so a field left out of the
    /// file can be told from one that was reset to zero.
    /// </summary>
    public int count = 3;
    public float speed = 1.5f;
    public double weight;
    public bool flag;
    public string? label = "x";
    public ProbeMood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public LayerMask mask;
    public Color tint = Color.White;
    public Node? target;
    public ContentProbeSink? sink;
    public Component? anyComponent;
    public Template? spawn;
    public Node?[] nodes = [];
    public List<ContentProbeSink> sinks = new();
    public ProbeDrop? drop;
    public ProbeRange range;
    /// <summary>
    /// The two attributes reverse the usual rule: this private field is open to content, while the
    /// public one below is refused as unknown.
    /// </summary>
    [SceneValue] private int secret;
    [NotSceneValue] public int runtimeOnly;

    public int Secret { get => secret; set => secret = value; }
}

public sealed class ContentProbeSink : Component
{
    public int id;
}

/// <summary>Records whether its references were in place when it was created.</summary>
public sealed class ContentProbeCreateCheck : Component
{
    public Node? other;
    public ContentProbeSink? sink;
    [NotSceneValue] public bool sawReferences;
    [NotSceneValue] public bool wasCreated;

    protected internal override void OnCreate()
    {
        wasCreated = true;
        // The id must be 7, so the check also fails when the sink is linked but its own fields
        // haven't been filled yet.
        sawReferences = other != null && sink != null && sink.id == 7;
    }
}
