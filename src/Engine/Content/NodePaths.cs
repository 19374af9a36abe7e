using System.Text;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Content;

/// <summary>
/// Paths that name nodes in content files: "Island/Ore[2]/Pile" — slash-separated names, with a
/// 1-based index among same-named siblings where the name alone would be ambiguous. In a scene
/// file paths start at the scene's roots; in a template file they start below the template root
/// ("." is the root itself).
/// </summary>
internal static class NodePaths
{
    /// <summary>The path of <paramref name="node"/> from <paramref name="firstLevel"/> (a scene's
    /// roots, or a template root's children), or null with a fault when it is not below them.</summary>
    public static string? Build(Node node, IReadOnlyList<Node> firstLevel, Node? levelOwner, out string? fault)
    {
        fault = null;
        if (node == levelOwner) return ".";
        var chain = new List<Node>();
        for (var n = node; n != null && n != levelOwner; n = n.Parent) chain.Add(n);
        var top = chain[^1];
        var topSiblings = top.Parent == null ? firstLevel : top.Parent.Children;
        if (levelOwner != null ? top.Parent != levelOwner : !Contains(firstLevel, top))
        {
            fault = "outside";
            return null;
        }
        var sb = new StringBuilder();
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var n = chain[i];
            if (n.Name.Contains('/'))
            {
                fault = $"node '{n.Path}' cannot be referred to: its name contains '/'";
                return null;
            }
            if (sb.Length > 0) sb.Append('/');
            sb.Append(Segment(n, i == chain.Count - 1 ? topSiblings : n.Parent!.Children));
        }
        fault = null;
        return sb.ToString();
    }

    /// <summary>The name, with "[k]" when a sibling shares it or the name could be misread.</summary>
    public static string Segment(Node node, IReadOnlyList<Node> siblings)
    {
        string name = node.Name;
        int same = 0, index = 0;
        for (int i = 0; i < siblings.Count; i++)
        {
            if (siblings[i].Name != name) continue;
            same++;
            if (siblings[i] == node) index = same;
        }
        bool misreadable = name.Length == 0 || name == "." || name == ".." || HasIndexSuffix(name);
        return same > 1 || misreadable ? name + "[" + index + "]" : name;
    }

    /// <summary>Finds the node a path names, or null with a fault.</summary>
    public static Node? Resolve(string path, IReadOnlyList<Node> firstLevel, Node? levelOwner, out string? fault)
    {
        fault = null;
        if (path == "." || path.Length == 0)
        {
            if (levelOwner != null) return levelOwner;
            fault = "an empty node path";
            return null;
        }
        var level = firstLevel;
        Node? node = null;
        foreach (var segment in path.Split('/'))
        {
            if (segment == "..")
            {
                fault = levelOwner != null ? $"'{path}' points outside the template" : $"'{path}' is not a path in the scene";
                return null;
            }
            Split(segment, out var name, out int wanted);
            node = null;
            int seen = 0;
            for (int i = 0; i < level.Count; i++)
            {
                if (level[i].Name != name || ++seen != wanted) continue;
                node = level[i];
                break;
            }
            if (node == null) return null;
            level = node.Children;
        }
        return node;
    }

    private static void Split(string segment, out string name, out int index)
    {
        name = segment;
        index = 1;
        if (!HasIndexSuffix(segment)) return;
        int open = segment.LastIndexOf('[');
        if (!int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), out index) || index < 1) { index = 1; return; }
        name = segment[..open];
    }

    private static bool HasIndexSuffix(string s)
    {
        if (s.Length < 3 || s[^1] != ']') return false;
        int open = s.LastIndexOf('[');
        if (open < 0 || open == s.Length - 2) return false;
        for (int i = open + 1; i < s.Length - 1; i++) if (!char.IsAsciiDigit(s[i])) return false;
        return true;
    }

    private static bool Contains(IReadOnlyList<Node> list, Node node)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == node) return true;
        return false;
    }
}
