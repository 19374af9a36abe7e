using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.UI;
using OreIsles.Game.Core;

namespace OreIsles.Game.Authoring;

/// <summary>The few building blocks every prefab is made of: a named child, a coloured primitive
/// part, a screen element placed by anchor, and the layer lookup that refuses a project without the layer.</summary>
internal static class PrefabKit
{
    public static int RequireLayer(ProjectSettings project, string name)
    {
        int layer = project.LayerNumber(name);
        if (layer < 0) throw new ArgumentException($"the project has no \"{name}\" layer", nameof(project));
        return layer;
    }

    public static Node Child(Node parent, string name, Vector3 localPosition)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = localPosition;
        return n;
    }

    public static Node Part(Node parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 scale, Color color, Vector3? euler = null)
    {
        var n = Child(parent, name, localPosition);
        n.LocalScale = scale;
        if (euler is { } e) n.LocalEulerAngles = e;
        var r = n.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        return n;
    }

    /// <summary>A screen element of type T on a new child node, placed by anchor, offset and size.</summary>
    public static T Ui<T>(Node parent, string name, Anchor anchor, Vector2 offset, Vector2 size) where T : UiElement, new()
    {
        var element = Child(parent, name, Vector3.Zero).AddComponent<T>();
        element.anchor = anchor;
        element.offset = offset;
        element.size = size;
        return element;
    }

    /// <summary>A floating label that faces the screen, on a new child node, reading <paramref name="initial"/>.</summary>
    public static WorldSpaceText WorldLabel(Node parent, string name, Vector3 localPosition, string initial, float fontSize = 34f)
    {
        var node = Child(parent, name, localPosition);
        var text = node.AddComponent<TextLabel>();
        text.text = initial;
        text.fontSize = fontSize;
        text.background = true;
        var label = node.AddComponent<WorldSpaceText>();
        label.text = text;
        node.AddComponent<Health>();
        return label;
    }
}
