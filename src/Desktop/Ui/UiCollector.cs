using OreIsles.Engine.Core;
using OreIsles.Engine.UI;

namespace OreIsles.Desktop.Ui;

/// <summary>
/// The visible screen-UI elements in drawing order: the roots that hold UI in scene order (the
/// active scene's, then those kept across scenes), each walked depth first, parents before
/// children. Later elements are drawn on top, so hit tests walk the list backwards. Only the
/// subtrees that hold UI are walked, found through the component registry.
/// </summary>
internal sealed class UiCollector
{
    private readonly List<Node> roots = new();
    private readonly List<UiElement> elements = new();

    /// <summary>Fills and returns the list (reused: valid until the next call).</summary>
    public List<UiElement> Collect(Runtime runtime)
    {
        roots.Clear();
        elements.Clear();
        foreach (var e in runtime.Components.View<UiElement>())
        {
            var root = e.Node;
            while (root.Parent != null) root = root.Parent;
            if (!roots.Contains(root)) roots.Add(root);
        }
        // Insertion sort: a handful of roots, and no comparer allocation.
        for (int i = 1; i < roots.Count; i++)
        {
            var r = roots[i];
            int j = i - 1;
            while (j >= 0 && Before(r, roots[j])) { roots[j + 1] = roots[j]; j--; }
            roots[j + 1] = r;
        }
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        return elements;
    }

    private static bool Before(Node a, Node b)
    {
        bool pa = a.Scene?.IsPersistent == true, pb = b.Scene?.IsPersistent == true;
        if (pa != pb) return pb;
        return a.SiblingIndex < b.SiblingIndex;
    }

    private void Walk(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement e && e.IsVisible) elements.Add(e);
        for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i));
    }
}
