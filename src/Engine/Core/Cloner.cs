using System.Collections;
using System.Reflection;

namespace OreIsles.Engine.Core;

/// <summary>
/// Deep copies of node trees. Every node and component of the tree is copied; scene values are
/// copied, with references to nodes and components inside the tree pointing at their copies and
/// references outside it (and to templates and shared assets) kept as they are. Lists and arrays
/// of references are new collections. Fields that are not scene values start at their defaults.
/// </summary>
internal static class Cloner
{
    public static Node CloneTree(Node original) => CloneTree(original, out _);

    /// <summary>A deep copy, and the map from every original node and component to its copy.</summary>
    public static Node CloneTree(Node original, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyNodes(original, map);
        foreach (var (from, to) in map)
            if (from is Component fc) CopyFields(fc, (Component)to, map);
        return copy;
    }

    private static Node CopyNodes(Node original, Dictionary<object, object> map)
    {
        var copy = new Node(original.Name)
        {
            Tag = original.Tag,
            Layer = original.Layer,
            LocalPosition = original.LocalPosition,
            LocalRotation = original.LocalRotation,
            LocalScale = original.LocalScale,
        };
        copy.SetActiveSelfRaw(original.ActiveSelf);
        map[original] = copy;
        foreach (var c in original.components)
        {
            if (c.IsRemoved) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Attach(copy);
            copy.components.Add(cc);
            map[c] = cc;
            if (!c.Enabled) SetEnabledRaw(cc, false);
        }
        for (int i = 0; i < original.ChildCount; i++)
        {
            var child = CopyNodes(original.GetChild(i), map);
            child.AttachTo(copy, -1);
        }
        return copy;
    }

    private static void SetEnabledRaw(Component c, bool value) => c.Enabled = value;   // node has no runtime yet: no hooks

    // Compiled per field (shared with the template pool): a level holds tens of thousands of
    // components, and reflection's boxing get and set made copying them the bulk of a scene load.
    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        var copiers = TemplatePool.FieldCopier.For(from.GetType());
        for (int i = 0; i < copiers.Length; i++) copiers[i].Copy(from, to, map);
    }

    internal static object? CopyValue(object? value, Type type, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case Node or Component: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string: return value;
            case Array arr:
                {
                    var et = type.IsArray ? type.GetElementType()! : arr.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(et, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var et = value.GetType().GetGenericArguments()[0];
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CopyValue(item, et, map));
                    return copy;
                }
        }
        var vt = value.GetType();
        if (vt.IsValueType) return value;   // vectors, colours, enums, numbers: copied by value
        if (vt.IsDefined(typeof(SceneValueAttribute)) || vt.GetCustomAttribute<SerializableDataAttribute>() != null)
        {
            // A plain data object stored inline: copy its fields too.
            var copy = Activator.CreateInstance(vt, nonPublic: true)!;
            foreach (var f in vt.GetFields(BindingFlags.Instance | BindingFlags.Public))
                f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        return value;   // shared assets (templates, meshes, materials) stay shared
    }
}

/// <summary>Marks a plain class whose public fields are stored inline in content files and copied with templates.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SerializableDataAttribute : Attribute { }
