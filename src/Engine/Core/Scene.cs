namespace OreIsles.Engine.Core;

/// <summary>A loaded scene: an ordered list of root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex, bool persistent = false)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public Runtime Runtime { get; }
    public string Name { get; }

    /// <summary>Position in the build list; -1 for scenes built in code and for the persistent scene.</summary>
    public int BuildIndex { get; }

    /// <summary>The scene of nodes that survive scene changes.</summary>
    public bool IsPersistent { get; }

    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>Creates a root node (active unless told otherwise). Its components run at once.</summary>
    public Node CreateNode(string name, bool active = true)
    {
        var node = new Node(name);
        node.SetActiveSelfRaw(active);
        AddRoot(node);
        Runtime.OnNodeAttached(node);
        return node;
    }

    /// <summary>First root, then first descendant (depth first), with the given name.</summary>
    public Node? FindNode(string name)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds a node by its full path ("Root/Child/Grandchild").</summary>
    public Node? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    private static Node? FindIn(Node n, string name)
    {
        if (n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
        {
            var f = FindIn(n.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    internal void AddRoot(Node node)
    {
        roots.Add(node);
        node.SetSceneRecursive(this);
    }

    internal void RemoveRoot(Node node) => roots.Remove(node);
    internal int IndexOfRoot(Node node) => roots.IndexOf(node);

    internal void MoveRoot(Node node, int index)
    {
        roots.Remove(node);
        roots.Insert(Math.Clamp(index, 0, roots.Count), node);
    }

    public override string ToString() => $"scene {Name}";
}
