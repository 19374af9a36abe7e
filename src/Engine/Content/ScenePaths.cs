using OreIsles.Engine.Core;

namespace OreIsles.Engine.Content;

/// <summary>
/// Node paths as content files and the authoring tools spell them: "World/Island[2]/Tile0", with a
/// 1-based index among same-named siblings only where the name alone would be ambiguous.
/// </summary>
public static class ScenePaths
{
    /// <summary>The path of <paramref name="node"/> in <paramref name="scene"/>, or null when the
    /// node is not in it (or a name on the way contains '/').</summary>
    public static string? Of(Node node, Scene scene) => NodePaths.Build(node, scene.Roots, null, out _);

    /// <summary>The path segment of one node among its siblings.</summary>
    public static string Segment(Node node, Scene scene) =>
        NodePaths.Segment(node, node.Parent == null ? scene.Roots : node.Parent.Children);

    /// <summary>The node the path names in <paramref name="scene"/>, or null.</summary>
    public static Node? Find(Scene scene, string path) =>
        path.Length == 0 || path == "." ? null : NodePaths.Resolve(path, scene.Roots, null, out _);
}
