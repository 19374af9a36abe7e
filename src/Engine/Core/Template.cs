namespace OreIsles.Engine.Core;

/// <summary>
/// A stored node tree (a prefab). Its nodes live outside every scene and never run; instantiating
/// it builds an independent deep copy in a scene.
/// </summary>
public sealed class Template
{
    public Template(string name, Node root)
    {
        if (root.Scene != null) throw new ArgumentException("a template's root must not belong to a scene", nameof(root));
        Name = name;
        Root = root;
    }

    /// <summary>The template's name as content refers to it.</summary>
    public string Name { get; }

    /// <summary>The prototype tree. Edit it only while authoring.</summary>
    public Node Root { get; }

    public override string ToString() => $"template {Name}";
}
