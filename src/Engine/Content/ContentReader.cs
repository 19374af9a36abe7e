/*
 * Turns parsed JSON into detached node trees and stops at the first fault it finds with a
 * ContentException carrying the file, JSON path and line. ReadScene and ReadTemplate both go
 * through the recursive BuildNode, which creates nodes, applies template overrides and queues
 * field values in pending; AssignFields then works through that queue. ReadField skips the build
 * and converts a single value against nodes that already exist. The roots, pending entries and
 * template root belong to one read, so the library makes a new reader for each file or field.
 */
using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Content;

/// <summary>
/// Builds the nodes of one scene or template file. Two passes: first every node and component
/// (template instances included), then every field, so that references can point anywhere in the
/// file. Nothing is attached to a running scene here, so no hook runs before all references are set.
/// </summary>
internal sealed partial class ContentReader
{
    /// <summary>
    /// A closed list: CheckProperties rejects any other key, so a new node property has to be added
    /// here as well as read in BuildNode or ReadNodeState.
    /// </summary>
    private static readonly string[] NodeProperties =
        ["name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "overrides", "children"];
    private static readonly string[] ComponentProperties = ["type", "enabled", "fields"];
    /// <summary>
    /// For overrides without "type". With no "name", "components" or "children" here, an override
    /// can change a node's state but not rename it or add to it.
    /// </summary>
    private static readonly string[] NodeOverrideProperties = ["node", "tag", "layer", "active", "position", "rotation", "scale"];
    private static readonly string[] ComponentOverrideProperties = ["node", "type", "index", "enabled", "fields"];

    private readonly ContentLibrary library;
    private readonly string file;
    private readonly ProjectSettings project;
    private readonly List<Node> roots = new();
    /// <summary>
    /// Kept in the order met. An instance's overrides are queued after its own components and
    /// children, so when two entries set the same field of one component, the later one wins.
    /// </summary>
    private readonly List<(Component component, JValue fields, string path)> pending = new();
    /// <summary>
    /// Stays null while a scene or single field is read. For a template it is set as soon as the
    /// root exists, hence before any field is assigned.
    /// </summary>
    private Node? templateRoot;

    public ContentReader(ContentLibrary library, string file)
    {
        this.library = library;
        this.file = file;
        // May load project.json on first use, so a malformed one fails here, before any node is
        // built.
        project = library.Project;
    }

    private bool InTemplate => templateRoot != null;

    /// <summary>Reads <c>{ "nodes": [...] }</c> into detached root nodes.</summary>
    public List<Node> ReadScene(JValue doc)
    {
        ExpectObject(doc, "$", "a scene object { \"nodes\": [...] }");
        CheckProperties(doc, "$", ["nodes"]);
        var nodes = Require(doc, "$", "nodes");
        ExpectArray(nodes, "$.nodes");
        // The path grows with each level ("$.nodes[2].children[0]"), which is how a fault deep in
        // the tree can name its place. An empty array is valid and gives a scene without roots.
        for (int i = 0; i < nodes.Items!.Count; i++) roots.Add(BuildNode(nodes.Items[i], "$.nodes[" + i + "]", null, null));
        AssignFields();
        return roots;
    }

    /// <summary>Reads <c>{ "root": node }</c>; <paramref name="rootCreated"/> hears of the root as
    /// soon as it exists, so that references to this template can be handed out while it loads.</summary>
    public Node ReadTemplate(JValue doc, Action<Node> rootCreated)
    {
        ExpectObject(doc, "$", "a template object { \"root\": {...} }");
        CheckProperties(doc, "$", ["root"]);
        var root = BuildNode(Require(doc, "$", "root"), "$.root", null, n =>
        {
            // Runs inside BuildNode, before the root's children are read. The library publishes
            // the template at this point: if a field of A names B and a field of B names A, B gets
            // A's root although A is still loading.
            templateRoot = n;
            rootCreated(n);
        });
        AssignFields();
        return root;
    }

    /// <summary>Reads one field value against the nodes of a live scene (references resolve there).</summary>
    public object? ReadField(IReadOnlyList<Node> sceneRoots, System.Reflection.FieldInfo field, JValue j, string path)
    {
        // Only converts the value; the caller writes it to the component after this returns, so a
        // value that fails leaves the component as it was.
        roots.Clear();
        roots.AddRange(sceneRoots);
        var shape = ValueShape.Of(field.FieldType);
        if (!shape.IsSupported) throw Fail(path, j, $"field '{field.Name}' has type {field.FieldType.Name}, which content files cannot hold");
        return ReadValue(j, shape, path);
    }

    // ---- pass 1: nodes and components ---------------------------------------------------

    private Node BuildNode(JValue j, string path, Node? parent, Action<Node>? created)
    {
        // The order matters: the node exists and has its parent before its state, components and
        // children are read, and overrides come last because they look up what the earlier steps
        // put in place.
        ExpectObject(j, path, "a node object");
        CheckProperties(j, path, NodeProperties);
        Node node;
        var templateJ = j.Get("template");
        if (templateJ != null)
        {
            string templatePath = path + ".template";
            var name = ExpectString(templateJ, templatePath);
            // An instance copies the whole tree, so the template must be finished; one that
            // contains itself, directly or through another, fails as a cycle. The callback places
            // the library's fault at this node's "template" property.
            var template = library.ResolveTemplate(name, complete: true, fault => Fail(templatePath, templateJ, fault));
            // The template's root is cached and serves later instances too, so the changes below
            // are made to a clone.
            node = Cloner.CloneTree(template.Root);
            TemplateLinks.Mark(node, template.Name);
        }
        else node = new Node("Node");
        if (j.Get("name") is { } nameJ) node.Name = ExpectString(nameJ, path + ".name");
        created?.Invoke(node);
        if (parent != null) node.AttachTo(parent, -1);
        // Layer before components: a collider re-filters itself on every layer change.
        ReadNodeState(node, j, path);

        // These are added to the components a template instance already has; they do not replace
        // them. Children below work the same way.
        if (j.Get("components") is { } comps)
        {
            ExpectArray(comps, path + ".components");
            for (int i = 0; i < comps.Items!.Count; i++) BuildComponent(node, comps.Items[i], path + ".components[" + i + "]");
        }
        if (j.Get("children") is { } children)
        {
            ExpectArray(children, path + ".children");
            for (int i = 0; i < children.Items!.Count; i++) BuildNode(children.Items[i], path + ".children[" + i + "]", node, null);
        }
        if (j.Get("overrides") is { } overrides)
        {
            if (templateJ == null) throw Fail(path + ".overrides", overrides, "'overrides' belongs to a template instance (a node with \"template\")");
            ExpectArray(overrides, path + ".overrides");
            for (int i = 0; i < overrides.Items!.Count; i++) ApplyOverride(node, templateJ.Text!, overrides.Items[i], path + ".overrides[" + i + "]");
        }
        return node;
    }

    private void ReadNodeState(Node node, JValue j, string path)
    {
        // Writes only the properties present, so an instance or override target keeps its other
        // values. Used for both new nodes and node overrides.
        if (j.Get("tag") is { } tagJ)
        {
            var tag = ExpectString(tagJ, path + ".tag");
            if (!Contains(project.Tags, tag))
                throw Fail(path + ".tag", tagJ, $"unknown tag '{tag}' (the project's tags: {string.Join(", ", project.Tags)})");
            node.Tag = tag;
        }
        if (j.Get("layer") is { } layerJ) node.Layer = ReadLayer(layerJ, path + ".layer");
        if (j.Get("active") is { } activeJ) node.SetActiveSelfRaw(ReadBool(activeJ, path + ".active"));
        if (j.Get("position") is { } posJ) node.LocalPosition = ReadVector3(posJ, path + ".position");
        if (j.Get("rotation") is { } rotJ) node.LocalRotation = ReadQuaternion(rotJ, path + ".rotation");
        if (j.Get("scale") is { } scaleJ)
        {
            // One number scales evenly: 2 becomes (2, 2, 2).
            if (scaleJ.Kind == JKind.Number)
            {
                float s = ReadSingle(scaleJ, path + ".scale");
                node.LocalScale = new Vector3(s);
            }
            else node.LocalScale = ReadVector3(scaleJ, path + ".scale", "a number or an array of 3 numbers");
        }
    }

    private void BuildComponent(Node node, JValue j, string path)
    {
        ExpectObject(j, path, "a component object { \"type\": ... }");
        CheckProperties(j, path, ComponentProperties);
        var typeJ = Require(j, path, "type");
        var typeName = ExpectString(typeJ, path + ".type");
        // Returns a fault message, or null on success, after which type is set.
        var fault = ContentTypes.TryFind(typeName, out var type);
        if (fault != null) throw Fail(path + ".type", typeJ, fault);
        if (type!.IsAbstract) throw Fail(path + ".type", typeJ, $"component type '{typeName}' is abstract");
        Component component;
        // A non-public parameterless constructor is accepted. An exception thrown inside the
        // constructor arrives wrapped, so the inner message is the one reported.
        try { component = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { throw Fail(path + ".type", typeJ, $"component type '{typeName}' has no parameterless constructor"); }
        catch (System.Reflection.TargetInvocationException e) { throw Fail(path + ".type", typeJ, $"the constructor of '{typeName}' failed: {e.InnerException?.Message}"); }
        node.AddComponent(component);
        if (j.Get("enabled") is { } enabledJ) component.Enabled = ReadBool(enabledJ, path + ".enabled");
        if (j.Get("fields") is { } fields)
        {
            ExpectObject(fields, path + ".fields", "an object of field values");
            // Not read yet: a component in $.nodes[0] may refer to a node in $.nodes[3], which
            // does not exist at this point.
            pending.Add((component, fields, path + ".fields"));
        }
    }

    private void ApplyOverride(Node instance, string templateName, JValue j, string path)
    {
        ExpectObject(j, path, "an override object");
        // "type" alone decides the kind. An override with "index" or "enabled" but no "type" is
        // checked as a node override and fails on that unknown property.
        bool forComponent = j.Get("type") != null;
        CheckProperties(j, path, forComponent ? ComponentOverrideProperties : NodeOverrideProperties);
        // Without "node" the override applies to the instance's own root.
        var target = instance;
        if (j.Get("node") is { } nodeJ)
        {
            var relative = ExpectString(nodeJ, path + ".node");
            target = NodePaths.Resolve(relative, instance.Children, instance, out var fault)
                ?? throw Fail(path + ".node", nodeJ, fault ?? $"no node '{relative}' in the instance of template '{templateName}'");
        }
        if (!forComponent)
        {
            ReadNodeState(target, j, path);
            return;
        }
        var typeJ = j.Get("type")!;
        // A component that is not found is a fault: overrides change existing components and do
        // not add any.
        var component = FindComponent(target, typeof(Component), typeJ, j.Get("index"), path)
            ?? throw Fail(path, j, $"'{target.Name}' in the instance of template '{templateName}' has no component {typeJ.Text}{IndexText(j.Get("index"))}");
        if (j.Get("enabled") is { } enabledJ) component.Enabled = ReadBool(enabledJ, path + ".enabled");
        if (j.Get("fields") is { } fields)
        {
            ExpectObject(fields, path + ".fields", "an object of field values");
            pending.Add((component, fields, path + ".fields"));
        }
    }

    private static string IndexText(JValue? indexJ) => indexJ == null ? "" : "[" + indexJ.Describe() + "]";

    // ---- pass 2: field values -----------------------------------------------------------

    private void AssignFields()
    {
        // Fields the file does not mention keep the value from the constructor or the cloned
        // template. A fault midway leaves earlier fields set, but the exception also keeps the
        // half-filled tree from being returned.
        foreach (var (component, fields, path) in pending)
        {
            var type = component.GetType();
            var known = SceneFields.Of(type);
            foreach (var (key, value) in fields.Props!)
            {
                string fieldPath = JsonText.Member(path, key);
                System.Reflection.FieldInfo? field = null;
                // Names must match exactly, including case; a misspelt field is an error and is
                // not skipped.
                for (int i = 0; i < known.Count; i++) if (known[i].Name == key) { field = known[i]; break; }
                if (field == null) throw Fail(fieldPath, value, $"unknown field '{key}' on {type.Name}");
                var shape = ValueShape.Of(field.FieldType);
                if (!shape.IsSupported)
                    throw Fail(fieldPath, value, $"field '{key}' of {type.Name} has type {field.FieldType.Name}, which content files cannot hold");
                field.SetValue(component, ReadValue(value, shape, fieldPath));
            }
        }
        pending.Clear();
    }

    // ---- shared helpers -----------------------------------------------------------------

    private ContentException Fail(string path, JValue? at, string fault) => new(file, path, fault, at?.Line ?? 0);

    /// <summary>
    /// A missing property has no line of its own, so the fault points at the object that should
    /// hold it.
    /// </summary>
    private JValue Require(JValue obj, string path, string key) =>
        obj.Get(key) ?? throw Fail(path, obj, $"missing property '{key}'");

    private void CheckProperties(JValue obj, string path, string[] allowed)
    {
        foreach (var (key, value) in obj.Props!)
            if (Array.IndexOf(allowed, key) < 0)
                throw Fail(JsonText.Member(path, key), value, $"unknown property '{key}' (expected {string.Join(", ", allowed)})");
    }

    private void ExpectObject(JValue j, string path, string what)
    {
        if (j.Kind != JKind.Object) throw Fail(path, j, $"expected {what}, found {j.Describe()}");
    }

    private void ExpectArray(JValue j, string path)
    {
        if (j.Kind != JKind.Array) throw Fail(path, j, $"expected an array, found {j.Describe()}");
    }

    private string ExpectString(JValue j, string path) =>
        j.Kind == JKind.String ? j.Text! : throw Fail(path, j, $"expected a string, found {j.Describe()}");

    private static bool Contains(IReadOnlyList<string> list, string s)
    {
        // The comparison is case-sensitive, so "enemy" does not match a tag listed as "Enemy".
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return true;
        return false;
    }
}
