using System.Numerics;

namespace OreIsles.Engine.Core;

/// <summary>
/// A node of the scene graph: a name, tag, physics layer, active flag, a transform and
/// components. Nodes carry their own transform (there is no separate transform object): a field
/// that the game calls "a transform" is a <see cref="Node"/>.
/// </summary>
/// <remarks>
/// Conventions: y is up, +z is forward, +x is right (the left-handed layout level designers
/// know); rotations are System.Numerics quaternions. The desktop renderer maps this onto its
/// own axes; nothing here knows about drawing.
/// </remarks>
public sealed partial class Node
{
    public const string Untagged = "Untagged";

    private string name;
    private Node? parent;
    private readonly List<Node> children = new();
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    /// <summary>Creates a detached node (no scene). Use <see cref="Scene.CreateNode"/> or
    /// <see cref="CreateChild"/> for a node that takes part in a running scene.</summary>
    public Node(string name = "Node")
    {
        this.name = name;
    }

    public string Name { get => name; set => name = value ?? ""; }

    /// <summary>
    /// Renames this node, if a sibling (or, for a root, another root of its scene) already has its
    /// name, by appending the smallest number that makes it unique: "Tile", "Tile1", "Tile2"...
    /// Node paths name one node each only while siblings' names differ, and the content check
    /// refuses scenes where they do; tools that add nodes call this after placing them.
    /// </summary>
    public void MakeNameUnique()
    {
        string stem = name;
        for (int n = 1; NameTaken(name); n++) name = stem + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private bool NameTaken(string candidate)
    {
        if (parent != null)
        {
            for (int i = 0; i < parent.children.Count; i++)
                if (parent.children[i] != this && parent.children[i].name == candidate) return true;
            return false;
        }
        if (Scene == null) return false;
        foreach (var root in Scene.Roots)
            if (root != this && root.name == candidate) return true;
        return false;
    }

    /// <summary>Tag compared by name; "Untagged" by default.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer 0–31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            if (layer == value) return;
            layer = value;
            for (int i = 0; i < components.Count; i++) components[i].OnNodeLayerChanged();
        }
    }

    /// <summary>The scene this node lives in; null for template (prototype) trees.</summary>
    public Scene? Scene { get; private set; }

    public Runtime? Runtime => Scene?.Runtime;

    public Node? Parent => parent;
    public IReadOnlyList<Node> Children => children;
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];
    public int SiblingIndex => parent?.children.IndexOf(this) ?? Scene?.IndexOfRoot(this) ?? 0;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this node and all its ancestors are active and it lives in a scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Set once the node has been destroyed; a destroyed node must not be used.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool destroyPending;

    /// <summary>True until the node has been destroyed (a node queued for the end of the frame is still alive).</summary>
    public bool IsAlive => !IsDestroyed;

    public override string ToString() => Path;

    /// <summary>Slash-separated path from the root, e.g. "Player/Backpack/Slot3".</summary>
    public string Path => parent == null ? name : parent.Path + "/" + name;

    // ---- hierarchy ----------------------------------------------------------------------

    /// <summary>Creates a child node in the same scene (active unless told otherwise).</summary>
    public Node CreateChild(string childName, bool active = true)
    {
        var child = new Node(childName) { activeSelf = active };
        child.AttachTo(this, -1);
        Scene?.Runtime.OnNodeAttached(child);
        return child;
    }

    /// <summary>
    /// Re-parents this node. With <paramref name="keepWorldPose"/> the world position, rotation and
    /// (as far as it can be expressed) scale stay the same; otherwise the local pose is kept.
    /// A null parent makes it a root of its scene.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Path}' cannot become a child of its own descendant '{newParent!.Path}'");
        if (newParent != null && newParent.Scene != Scene && Scene != null && newParent.Scene != null && !newParent.Scene.IsPersistent && !Scene.IsPersistent)
            throw new InvalidOperationException("nodes of different scenes cannot be parented");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (keepWorldPose) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var targetScene = newParent?.Scene ?? Scene;
        Detach();
        if (newParent != null) AttachTo(newParent, -1);
        else if (targetScene != null) targetScene.AddRoot(this);

        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            MarkDirty();
        }
        else MarkDirty();
        Runtime?.RefreshActive(this);
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Moves this node to a position in its parent's (or scene's) child list.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list == null) { Scene?.MoveRoot(this, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    internal void AttachTo(Node newParent, int index)
    {
        parent = newParent;
        if (index < 0 || index > newParent.children.Count) newParent.children.Add(this);
        else newParent.children.Insert(index, this);
        SetSceneRecursive(newParent.Scene);
        MarkDirty();
    }

    internal void Detach()
    {
        if (parent != null) { parent.children.Remove(this); parent = null; }
        else Scene?.RemoveRoot(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < children.Count; i++) children[i].SetSceneRecursive(scene);
    }

    /// <summary>First child with the given name, or null.</summary>
    public Node? FindChild(string childName)
    {
        for (int i = 0; i < children.Count; i++) if (children[i].name == childName) return children[i];
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated relative path ("Body/Backpack").</summary>
    public Node? Find(string relativePath)
    {
        var node = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>Visits this node and every descendant, depth first, parents before children.</summary>
    public void Walk(Action<Node> visit)
    {
        visit(this);
        for (int i = 0; i < children.Count; i++) children[i].Walk(visit);
    }

    public bool IsDescendantOf(Node other)
    {
        for (var p = parent; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    // ---- activation ---------------------------------------------------------------------

    /// <summary>Activates or deactivates this node. Components of a newly active subtree are
    /// created (if never created before) and enabled; those of a deactivated one are disabled
    /// and their timed sequences and delayed calls end.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Runtime?.RefreshActive(this);
    }

    internal bool ComputeActiveInHierarchy() => activeSelf && Scene != null && !IsDestroyed && (parent == null ? true : parent.activeInHierarchy);

    internal void SetActiveInHierarchyFlag(bool value) => activeInHierarchy = value;

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    internal void MarkDestroyed() => IsDestroyed = true;

    // ---- components ---------------------------------------------------------------------

    /// <summary>Adds a component. On an active node of a running scene it is created and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.Node != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Node.Path}'");
        component.Attach(this);
        components.Add(component);
        Runtime?.OnComponentAdded(component);
        return component;
    }

    /// <summary>First component of type T (or derived) on this node, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsRemoved) return components[i];
        return null;
    }

    /// <summary>Components of type T on this node and its descendants (inactive ones included), appended to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t && !components[i].IsRemoved) results.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(results);
    }

    /// <summary>First T on this node or below, or null.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>First T on this node or one of its ancestors, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentNow(Component component) => components.Remove(component);
}
