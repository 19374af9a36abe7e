using System.Runtime.CompilerServices;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Content;

/// <summary>
/// Remembers which nodes are instances of a template, so that saving a scene writes
/// <c>"template": "loot/ore"</c> with the instance's differences instead of a full copy. Nodes
/// loaded from content are marked; authoring tools mark the instances they create.
/// </summary>
public static class TemplateLinks
{
    private static readonly ConditionalWeakTable<Node, string> links = new();

    /// <summary>Records that <paramref name="instanceRoot"/> is a copy of the named template.</summary>
    public static void Mark(Node instanceRoot, string templateName) => links.AddOrUpdate(instanceRoot, templateName);

    /// <summary>Forgets the link: the node is saved as plain nodes from then on.</summary>
    public static void Unlink(Node instanceRoot) => links.Remove(instanceRoot);

    /// <summary>The template the node is an instance of, or null.</summary>
    public static string? TemplateOf(Node node) => links.TryGetValue(node, out var name) ? name : null;

    /// <summary>Instantiates a template (see <see cref="Runtime.Instantiate(Template, Node?)"/>) and marks the copy as its instance.</summary>
    public static Node InstantiateLinked(this Runtime runtime, Template template, Node? parent = null)
    {
        var copy = runtime.Instantiate(template, parent);
        Mark(copy, template.Name);
        return copy;
    }
}
