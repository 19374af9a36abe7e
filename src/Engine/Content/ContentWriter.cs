/*
 * Walks a node tree recursively and builds the matching JValue tree. WriteScene and WriteTemplate
 * are the entry points, and each sets the scope that decides how node references are spelled
 * before the walk starts. For each node, WriteNode first asks TryWriteInstance whether a template
 * name plus differences will do, and otherwise writes state, components and children itself. Field
 * values are compared by printing both sides as compact JSON, so the Scope classes also decide
 * when two references count as equal. The scope and the template name are mutable instance state,
 * so one writer must not run two writes at once.
 */
using System.Collections.Concurrent;
using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Content;

/// <summary>
/// Turns live nodes into the JSON that <see cref="ContentReader"/> reads back to the same nodes.
/// Only what differs from the default is written: from a fresh component for plain nodes, from
/// the template for instances of one.
/// </summary>
internal sealed partial class ContentWriter
{
    /// <summary>
    /// One default instance per component type, shared by every writer in the process. They serve
    /// only as baselines for comparison, so changing one would alter what later saves leave out.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, object> defaults = new();

    private readonly string file;
    private readonly ContentLibrary library;
    private readonly ProjectSettings project;
    /// <summary>
    /// The spelling used for references that end up in the output. WriteScene and WriteTemplate
    /// replace it before visiting any node.
    /// </summary>
    private Scope scope = new LooseScope();
    /// <summary>
    /// Null unless WriteTemplate was given a name. TryWriteInstance refuses links to this name.
    /// </summary>
    private string? selfTemplate;

    public ContentWriter(ContentLibrary library, string file)
    {
        this.library = library;
        this.file = file;
        project = library.Project;
    }

    /// <summary>
    /// The path passed down mirrors the position in the JSON, as in
    /// "$.nodes[0].components[1].fields", so that a ContentException can say where it arose.
    /// </summary>
    public JValue WriteScene(IReadOnlyList<Node> roots)
    {
        scope = new SceneScope(roots);
        var nodes = JValue.Arr();
        for (int i = 0; i < roots.Count; i++) nodes.Add(WriteNode(roots[i], "$.nodes[" + i + "]"));
        return JValue.Obj().Add("nodes", nodes);
    }

    /// <summary>The template file of <paramref name="root"/>. <paramref name="savingAs"/> is the
    /// template's own name when known: an instance of it inside itself would be a cycle, so such
    /// nodes are written in full.</summary>
    public JValue WriteTemplate(Node root, string? savingAs = null)
    {
        selfTemplate = savingAs;
        // Must be set before WriteNode runs, because WriteFields reads the field and not a
        // parameter.
        scope = new TemplateScope(root);
        return JValue.Obj().Add("root", WriteNode(root, "$.root"));
    }

    /// <summary>
    /// An instance entry replaces the whole node, including its children, so nothing further is
    /// written when TryWriteInstance succeeds.
    /// </summary>
    private JValue WriteNode(Node node, string path)
    {
        if (TryWriteInstance(node, path) is { } instance) return instance;
        var j = JValue.Obj().Add("name", JValue.Str(node.Name));
        WriteNodeState(j, node, null);
        var components = JValue.Arr();
        foreach (var c in node.Components)
        {
            if (c.IsRemoved) continue;
            // The index counts entries already written, not positions in node.Components. With a
            // removed component between A and B, B is still components[1].
            components.Add(WriteComponent(c, path + ".components[" + components.Items!.Count + "]"));
        }
        if (components.Items!.Count > 0) j.Add("components", components);
        WriteChildren(j, node, 0, path);
        return j;
    }

    /// <summary>
    /// Writes the children from index "from" on. Plain nodes pass 0; instances pass the template's
    /// child count, so only added children appear, and their paths restart at children[0].
    /// </summary>
    private void WriteChildren(JValue j, Node node, int from, string path)
    {
        if (node.ChildCount <= from) return;
        var children = JValue.Arr();
        for (int i = from; i < node.ChildCount; i++) children.Add(WriteNode(node.GetChild(i), path + ".children[" + (i - from) + "]"));
        j.Add("children", children);
    }

    /// <summary>Tag, layer, active flag and local pose where they differ from <paramref name="baseline"/> (or the defaults).</summary>
    private void WriteNodeState(JValue j, Node node, Node? baseline)
    {
        if (node.Tag != (baseline?.Tag ?? Node.Untagged)) j.Add("tag", JValue.Str(node.Tag));
        // A layer is stored by its project name when it has one, and by number when that name is
        // empty.
        if (node.Layer != (baseline?.Layer ?? 0))
        {
            var name = project.LayerNames[node.Layer];
            j.Add("layer", name.Length > 0 ? JValue.Str(name) : JValue.Num(node.Layer));
        }
        if (node.ActiveSelf != (baseline?.ActiveSelf ?? true)) j.Add("active", JValue.Bool(node.ActiveSelf));
        var p = node.LocalPosition;
        if (p != (baseline?.LocalPosition ?? Vector3.Zero)) j.Add("position", JValue.Arr(p.X, p.Y, p.Z));
        if (node.LocalRotation != (baseline?.LocalRotation ?? Quaternion.Identity)) j.Add("rotation", WriteRotation(node.LocalRotation, normalized: true));
        var s = node.LocalScale;
        // A uniform scale shrinks to one number: (2, 2, 2) becomes 2, while (2, 1, 2) stays an
        // array.
        if (s != (baseline?.LocalScale ?? Vector3.One)) j.Add("scale", s.X == s.Y && s.Y == s.Z ? JValue.Num(s.X) : JValue.Arr(s.X, s.Y, s.Z));
    }

    /// <summary>
    /// Used for components that have no template counterpart, so the baseline is a fresh component
    /// of the same type and "enabled" appears only when false.
    /// </summary>
    private JValue WriteComponent(Component c, string path)
    {
        var j = JValue.Obj().Add("type", JValue.Str(TypeName(c.GetType(), path + ".type")));
        if (!c.Enabled) j.Add("enabled", JValue.Bool(false));
        var fields = WriteFields(c, DefaultOf(c.GetType()), new LooseScope(), new LooseScope(), path + ".fields");
        if (fields.Props!.Count > 0) j.Add("fields", fields);
        return j;
    }

    /// <summary>The fields of <paramref name="c"/> whose value differs from <paramref name="baseline"/>'s.
    /// Each side is compared in its own scope, so that a reference inside an instance equals the
    /// template's reference to the matching node.</summary>
    private JValue WriteFields(Component c, object baseline, Scope mineScope, Scope baselineScope, string path)
    {
        var j = JValue.Obj();
        foreach (var f in SceneFields.Of(c.GetType()))
        {
            var shape = ValueShape.Of(f.FieldType);
            if (!shape.IsSupported) continue;   // runtime-only data (meshes built in code and the like) is not content
            var fieldPath = JsonText.Member(path, f.Name);
            var value = f.GetValue(c);
            // This spelling, in the file's own scope, is the one that gets stored. The comparison
            // texts below only decide whether to store it.
            var written = WriteValue(value, shape, scope, fieldPath);
            // A LooseScope on this side means no special comparison is wanted, so the stored text
            // is compared directly. For instances the value is spelled a second time relative to
            // the instance root.
            string mine = mineScope is LooseScope ? JsonText.PrintCompact(written) : JsonText.PrintCompact(WriteValue(value, shape, mineScope, fieldPath));
            string theirs = JsonText.PrintCompact(WriteValue(f.GetValue(baseline), shape, baselineScope, fieldPath));
            if (mine != theirs) j.Add(f.Name, written);
        }
        return j;
    }

    /// <summary>Every scene value of <paramref name="c"/> as compact JSON, references spelled as in the scene file.</summary>
    public List<(string name, string json)> FieldTexts(Component c, IReadOnlyList<Node> sceneRoots)
    {
        // A local scope is used so that calling this leaves the writer's own scope untouched.
        var refs = new SceneScope(sceneRoots);
        var result = new List<(string, string)>();
        foreach (var f in SceneFields.Of(c.GetType()))
        {
            var shape = ValueShape.Of(f.FieldType);
            if (!shape.IsSupported) continue;
            string text;
            // A value that cannot be written becomes its fault in parentheses, so one bad field
            // does not hide the others.
            try { text = JsonText.PrintCompact(WriteValue(f.GetValue(c), shape, refs, f.Name)); }
            catch (ContentException e) { text = "(" + e.Fault + ")"; }
            result.Add((f.Name, text));
        }
        return result;
    }

    /// <summary>
    /// Creation needs a parameterless constructor, which may be non-public; without one Activator
    /// throws. Racing threads may create two instances, but GetOrAdd hands all of them the same
    /// one.
    /// </summary>
    private static object DefaultOf(Type type) => defaults.GetOrAdd(type, t => Activator.CreateInstance(t, nonPublic: true)!);

    private string TypeName(Type type, string path)
    {
        // The file holds only the simple name, so it must lead back to exactly this type. Finding
        // a different type under that name is as much a failure as finding none.
        var fault = ContentTypes.TryFind(type.Name, out var found);
        if (found == type) return type.Name;
        throw new ContentException(file, path, found == null
            ? $"component type {type.FullName} is not registered with ContentTypes.Register, so the file could not be read back"
            : $"component type {type.FullName} cannot be named: '{type.Name}' means {found.FullName}");
    }

    private ContentException Fail(string path, string fault) => new(file, path, fault);

    // ---- template instances -------------------------------------------------------------

    private JValue? TryWriteInstance(Node node, string path)
    {
        var name = TemplateLinks.TemplateOf(node);
        // Returning null makes WriteNode write this node in full, though its children may still be
        // written as instances of other templates.
        if (name == null || name == selfTemplate) return null;
        Template template;
        try { template = library.GetTemplate(name); }
        catch (ContentException) { return null; }   // the template is gone: the full copy is still good content
        var proto = template.Root;
        // Overrides can change values but cannot express a missing, reordered or retyped part, so
        // any such difference leads to a full copy.
        if (!SameShape(node, proto, isRoot: true)) return null;

        var j = JValue.Obj();
        if (node.Name != proto.Name) j.Add("name", JValue.Str(node.Name));
        j.Add("template", JValue.Str(name));
        WriteNodeState(j, node, proto);

        var overrides = JValue.Arr();
        // Each side gets a scope rooted at its own tree. The outer scope is passed only for the
        // instance, since a template has no surrounding scene.
        CollectOverrides(node, proto, node, overrides, new CompareScope(node, scope), new CompareScope(proto, null), path + ".overrides");
        var extra = JValue.Arr();
        int skip = LiveCount(proto);
        foreach (var c in node.Components)
        {
            // Removed components are passed over without using up the skip count. With two live
            // template components and A, removed, B, C on the node, A and B are skipped and C is
            // extra.
            if (c.IsRemoved || skip-- > 0) continue;
            extra.Add(WriteComponent(c, path + ".components[" + extra.Items!.Count + "]"));
        }
        if (extra.Items!.Count > 0) j.Add("components", extra);
        if (overrides.Items!.Count > 0) j.Add("overrides", overrides);
        WriteChildren(j, node, proto.ChildCount, path);
        return j;
    }

    /// <summary>Same children (names, order) and component types as the template; the instance's
    /// root may have more of both at the end.</summary>
    private static bool SameShape(Node node, Node proto, bool isRoot)
    {
        int mine = LiveCount(node), theirs = LiveCount(proto);
        if (isRoot ? mine < theirs : mine != theirs) return false;
        if (isRoot ? node.ChildCount < proto.ChildCount : node.ChildCount != proto.ChildCount) return false;
        // The two indexes advance separately because either list may hold removed components. The
        // count check above guarantees that a live component remains for k to reach.
        for (int i = 0, k = 0; i < proto.Components.Count; i++)
        {
            if (proto.Components[i].IsRemoved) continue;
            while (node.Components[k].IsRemoved) k++;
            if (node.Components[k++].GetType() != proto.Components[i].GetType()) return false;
        }
        for (int i = 0; i < proto.ChildCount; i++)
        {
            var a = node.GetChild(i);
            var b = proto.GetChild(i);
            // Child names must match because overrides address nodes by name path. The root's name
            // is not checked, as TryWriteInstance writes it when it differs.
            if (a.Name != b.Name || !SameShape(a, b, false)) return false;
        }
        return true;
    }

    /// <summary>
    /// Removed components can still sit in node.Components, so its Count cannot be used for
    /// matching or skipping.
    /// </summary>
    private static int LiveCount(Node node)
    {
        int n = 0;
        foreach (var c in node.Components) if (!c.IsRemoved) n++;
        return n;
    }

    /// <summary>
    /// Walks instance and template in step, adding entries to one shared list. It relies on
    /// SameShape having succeeded, which is what makes pairing by position valid.
    /// </summary>
    private void CollectOverrides(Node node, Node proto, Node instance, JValue into, Scope mineScope, Scope protoScope, string path)
    {
        // Null stands for the instance root, whose entries carry no "node" and whose state
        // TryWriteInstance has already written.
        JValue? nodePath = node == instance ? null : JValue.Str(NodePaths.Build(node, instance.Children, instance, out _)!);
        if (nodePath != null)
        {
            var state = JValue.Obj().Add("node", nodePath);
            WriteNodeState(state, node, proto);
            // The "node" property is always present here, so only a count above one means some
            // state differs.
            if (state.Props!.Count > 1) into.Add(state);
        }
        var live = new List<Component>();
        foreach (var c in node.Components) if (!c.IsRemoved) live.Add(c);
        int k = 0;
        foreach (var pc in proto.Components)
        {
            if (pc.IsRemoved) continue;
            var c = live[k++];
            // The list length is the index this entry will get if it is added, which keeps fault
            // paths in line with the output.
            string entryPath = path + "[" + into.Items!.Count + "]";
            var entry = JValue.Obj();
            if (nodePath != null) entry.Add("node", nodePath);
            entry.Add("type", JValue.Str(TypeName(c.GetType(), entryPath + ".type")));
            int index = IndexAmong(live, c);
            // Index 1 is left implicit. Of two ChainBall components, only the second is written
            // with "index": 2.
            if (index > 1) entry.Add("index", JValue.Num(index));
            if (c.Enabled != pc.Enabled) entry.Add("enabled", JValue.Bool(c.Enabled));
            var fields = WriteFields(c, pc, mineScope, protoScope, entryPath + ".fields");
            if (fields.Props!.Count > 0) entry.Add("fields", fields);
            // "type", "node" and "index" merely identify the component, so an entry with nothing
            // else is dropped.
            if (entry.Get("enabled") != null || fields.Props.Count > 0) into.Add(entry);
        }
        // Stops at the template's child count; children added to the instance root are written by
        // WriteChildren instead.
        for (int i = 0; i < proto.ChildCount; i++)
            CollectOverrides(node.GetChild(i), proto.GetChild(i), instance, into, mineScope, protoScope, path);
    }

    /// <summary>1-based position of <paramref name="c"/> among the components that are instances of its type.</summary>
    private static int IndexAmong(IReadOnlyList<Component> components, Component c)
    {
        var type = c.GetType();
        int n = 0;
        foreach (var other in components)
        {
            // Derived types count as well: with a component of a derived type placed before one of
            // its base type, the base one has index 2.
            if (other.IsRemoved || !type.IsInstanceOfType(other)) continue;
            n++;
            if (other == c) break;
        }
        return n;
    }

    // ---- reference scopes ---------------------------------------------------------------

    /// <summary>How references are spelled: absolute in a scene, relative in a template.</summary>
    private abstract class Scope
    {
        public abstract string? PathOf(Node node, out string? fault);
    }

    /// <summary>
    /// Paths start at the scene's roots. The bare "outside" fault from NodePaths.Build is turned
    /// into a readable message, while other faults pass through unchanged.
    /// </summary>
    private sealed class SceneScope(IReadOnlyList<Node> roots) : Scope
    {
        public override string? PathOf(Node node, out string? fault)
        {
            var path = NodePaths.Build(node, roots, null, out fault);
            if (fault == "outside") fault = $"refers to '{node.Path}', which is not a node of this scene";
            return path;
        }
    }

    /// <summary>
    /// Paths start below the template root, and the root itself is ".".
    /// </summary>
    private sealed class TemplateScope(Node root) : Scope
    {
        public override string? PathOf(Node node, out string? fault)
        {
            var path = NodePaths.Build(node, root.Children, root, out fault);
            if (fault == "outside") fault = $"refers to '{node.Path}', which is outside the template";
            return path;
        }
    }

    /// <summary>Spells nodes inside an instance (or its template) relative to its root, others with the outer scope.</summary>
    private sealed class CompareScope(Node root, Scope? outer) : Scope
    {
        public override string? PathOf(Node node, out string? fault)
        {
            if (node == root || node.IsDescendantOf(root)) return "@" + NodePaths.Build(node, root.Children, root, out fault);
            if (outer == null) { fault = null; return "^" + node.Path; }
            // The "^" prefix keeps an outside node from ever equalling an inside one that happens
            // to have the same path.
            return "^" + outer.PathOf(node, out fault);
        }
    }

    /// <summary>Never fails: for comparing against default values that no file will hold.</summary>
    private sealed class LooseScope : Scope
    {
        public override string? PathOf(Node node, out string? fault)
        {
            fault = null;
            return "#" + node.Path;
        }
    }
}
