/*
 * Classifies .NET types by how their values can be held in content, by reflection, and keeps one
 * shape per type for the life of the process. Callers enter through Of, which takes a lock and
 * looks in the shared cache. On a miss, Classify tests the type against the kinds in a fixed order
 * and goes back through OfLocked for element and field types, so a shape links to the shapes of
 * its parts. For example, List<int?> gives List, whose Element is Nullable, whose Element is
 * Integer.
 */
using System.Numerics;
using System.Reflection;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Content;

internal enum ValueKind
{
    Unsupported, Bool, Integer, Single, Double, String, Enum, Vector2, Vector3, Vector4, Quaternion,
    LayerMask, Color, Node, Component, Template, Array, List, Nullable, Data,
}

/// <summary>How a field type is held in content, found once per type.</summary>
internal sealed class ValueShape
{
    private static readonly object gate = new();
    private static readonly Dictionary<Type, ValueShape> cache = new();

    /// <summary>
    /// Private so that shapes come only from the cache, where equal types share one instance.
    /// </summary>
    private ValueShape(Type type, ValueKind kind)
    {
        Type = type;
        Kind = kind;
    }

    /// <summary>
    /// Still needed beside Kind, since Integer covers eight types of different width and sign.
    /// </summary>
    public Type Type { get; }
    public ValueKind Kind { get; private set; }

    /// <summary>Element of an array or list, inner type of a nullable.</summary>
    public ValueShape? Element { get; private set; }

    /// <summary>Stored fields of a data object.</summary>
    public FieldInfo[] Fields { get; private set; } = [];

    public bool IsSupported => Kind != ValueKind.Unsupported;

    public static ValueShape Of(Type type)
    {
        lock (gate) return OfLocked(type);
    }

    /// <summary>
    /// The caller must hold the gate, because this reads and writes the cache and fills in shapes
    /// that are already listed there.
    /// </summary>
    private static ValueShape OfLocked(Type type)
    {
        if (cache.TryGetValue(type, out var known)) return known;
        var shape = new ValueShape(type, ValueKind.Unsupported);
        // Listed before its parts are looked at, so a data class that holds itself does not recurse forever.
        cache[type] = shape;
        shape.Kind = Classify(type, shape);
        return shape;
    }

    private static ValueKind Classify(Type t, ValueShape shape)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(float)) return ValueKind.Single;
        if (t == typeof(double)) return ValueKind.Double;
        if (t == typeof(string)) return ValueKind.String;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
            t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return ValueKind.Integer;
        // Must come before the data test below: an enum is a value type but not a primitive, so it
        // would pass as a struct.
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(LayerMask)) return ValueKind.LayerMask;
        if (t == typeof(Node)) return ValueKind.Node;
        if (typeof(Component).IsAssignableFrom(t)) return ValueKind.Component;
        if (t == typeof(Template)) return ValueKind.Template;
        if (t.IsArray)
        {
            // Only one-dimensional arrays are held: int[][] is an Array of Array, while int[,] is
            // refused.
            if (t.GetArrayRank() != 1) return ValueKind.Unsupported;
            shape.Element = OfLocked(t.GetElementType()!);
            return shape.Element.IsSupported ? ValueKind.Array : ValueKind.Unsupported;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            shape.Element = OfLocked(t.GetGenericArguments()[0]);
            return shape.Element.IsSupported ? ValueKind.List : ValueKind.Unsupported;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>))
        {
            shape.Element = OfLocked(t.GetGenericArguments()[0]);
            return shape.Element.IsSupported ? ValueKind.Nullable : ValueKind.Unsupported;
        }
        if (t == typeof(Rendering.Color)) return ValueKind.Color;
        // Structs need no attribute, but a class must be concrete, marked and have a parameterless
        // constructor, public or not. Primitives not matched above, such as char, are refused.
        bool isData = t.IsValueType ? !t.IsPrimitive : t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableDataAttribute))
            && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
        if (!isData) return ValueKind.Unsupported;
        var fields = new List<FieldInfo>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            // Readonly fields of a struct are set by reflection like the rest; a class keeps its readonly ones.
            if ((t.IsValueType || !f.IsInitOnly) && !f.IsDefined(typeof(NotSceneValueAttribute)) && OfLocked(f.FieldType).IsSupported) fields.Add(f);
        // Reflection promises no field order, so sorting by metadata token keeps the order
        // repeatable.
        fields.Sort((a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        // A struct with nothing public to store (Guid, DateTime...) would come back empty: refuse it instead.
        if (fields.Count == 0 && t.IsValueType) return ValueKind.Unsupported;
        shape.Fields = fields.ToArray();
        return ValueKind.Data;
    }

    public override string ToString() => Type.Name;
}
