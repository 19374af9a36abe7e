using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Authoring.Editing;

/// <summary>How the inspector shows and edits a scene value.</summary>
public enum FieldKind
{
    Bool, Integer, Single, Double, String, Enum, Vector2, Vector3, Vector4, Rotation, Color, LayerMask,
    Node, Component, Template, List, Data, Unsupported,
}

/// <summary>
/// The inspector's values: the kind of editor a field type gets, its value as text, and text typed
/// by the designer turned back into a value of the field's type ("1, 2, 3" for a vector, "#FF8800"
/// for a colour, a node path for a reference). Parsing never changes the scene; a value it returns
/// is ready for <see cref="SceneDocument.SetField"/>.
/// </summary>
public static class FieldValues
{
    private static readonly char[] Separators = [',', ' ', ';'];

    public static FieldKind KindOf(Type t)
    {
        if (t == typeof(bool)) return FieldKind.Bool;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
            t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return FieldKind.Integer;
        if (t == typeof(float)) return FieldKind.Single;
        if (t == typeof(double)) return FieldKind.Double;
        if (t == typeof(string)) return FieldKind.String;
        if (t.IsEnum) return FieldKind.Enum;
        if (t == typeof(Vector2)) return FieldKind.Vector2;
        if (t == typeof(Vector3)) return FieldKind.Vector3;
        if (t == typeof(Vector4)) return FieldKind.Vector4;
        if (t == typeof(Quaternion)) return FieldKind.Rotation;
        if (t == typeof(Color)) return FieldKind.Color;
        if (t == typeof(LayerMask)) return FieldKind.LayerMask;
        if (t == typeof(Node)) return FieldKind.Node;
        if (typeof(Component).IsAssignableFrom(t)) return FieldKind.Component;
        if (t == typeof(Template)) return FieldKind.Template;
        if ((t.IsArray && t.GetArrayRank() == 1) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return FieldKind.List;
        if (!t.IsPrimitive && (t.IsValueType || t.IsClass) && t != typeof(object) && DataFields(t).Length > 0) return FieldKind.Data;
        return FieldKind.Unsupported;
    }

    /// <summary>The element type of an array or list field.</summary>
    public static Type ElementOf(Type listType) => listType.IsArray ? listType.GetElementType()! : listType.GetGenericArguments()[0];

    /// <summary>The public fields of a data value (a struct or a plain class held inside a component).</summary>
    public static FieldInfo[] DataFields(Type t)
    {
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
        Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return fields;
    }

    /// <summary>A type as a designer reads it: "float", "Vector3", "Node", "Building[]".</summary>
    public static string TypeName(Type t) => t == typeof(float) ? "a number" : t == typeof(int) ? "a whole number" : t == typeof(bool) ? "true or false"
        : t == typeof(string) ? "text" : t.IsArray ? ElementOf(t).Name + "[]" : t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{t.GetGenericArguments()[0].Name}>" : t.Name;

    // ---- to text ------------------------------------------------------------------------

    /// <summary>The value as the inspector shows it (and as <see cref="TryParse"/> reads it back).</summary>
    public static string Format(object? value, Scene scene)
    {
        switch (value)
        {
            case null: return "none";
            case bool b: return b ? "true" : "false";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case string s: return s;
            case Enum e: return e.ToString();
            case Vector2 v: return Join(v.X, v.Y);
            case Vector3 v: return Join(v.X, v.Y, v.Z);
            case Vector4 v: return Join(v.X, v.Y, v.Z, v.W);
            case Quaternion q: { var e = MathUtil.ToEuler(q); return Join(Round(e.X), Round(e.Y), Round(e.Z)); }
            case Color c: return c.ToHex();
            case LayerMask m: return "0x" + m.Value.ToString("X8", CultureInfo.InvariantCulture);
            case Node n: return ScenePaths.Of(n, scene) ?? n.Path;
            case Component c: return (ScenePaths.Of(c.Node, scene) ?? c.Node.Path) + " (" + c.GetType().Name + ")";
            case Template t: return t.Name;
            case IList list: return $"{list.Count} item{(list.Count == 1 ? "" : "s")}";
            case IFormattable f: return f.ToString(null, CultureInfo.InvariantCulture);
            default: return value.ToString() ?? "";
        }
    }

    private static float Round(float degrees) => MathF.Round(degrees * 1000f) / 1000f;

    private static string Join(params float[] values)
    {
        var parts = new string[values.Length];
        for (int i = 0; i < values.Length; i++) parts[i] = values[i].ToString("R", CultureInfo.InvariantCulture);
        return string.Join(", ", parts);
    }

    // ---- from text ----------------------------------------------------------------------

    /// <summary>Reads typed text as a value of <paramref name="type"/>. References are looked up in
    /// the document's scene (nodes by path, components by the path of their node) and its content
    /// folder (templates by name); "none" or an empty text clears a reference.</summary>
    public static bool TryParse(string text, Type type, SceneDocument document, out object? value, out string error)
    {
        value = null;
        error = "";
        text = text.Trim();
        var inv = CultureInfo.InvariantCulture;
        switch (KindOf(type))
        {
            case FieldKind.Bool:
                if (bool.TryParse(text, out var b)) { value = b; return true; }
                if (text is "1" or "0") { value = text == "1"; return true; }
                return Fail("true or false", text, out error);
            case FieldKind.Integer:
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out var l))
                {
                    try { value = Convert.ChangeType(l, type, inv); return true; }
                    catch (OverflowException) { error = $"{text} does not fit in a {type.Name} field"; return false; }
                }
                return Fail("a whole number", text, out error);
            case FieldKind.Single:
                if (float.TryParse(text, NumberStyles.Float, inv, out var f) && float.IsFinite(f)) { value = f; return true; }
                return Fail("a number", text, out error);
            case FieldKind.Double:
                if (double.TryParse(text, NumberStyles.Float, inv, out var d) && double.IsFinite(d)) { value = d; return true; }
                return Fail("a number", text, out error);
            case FieldKind.String:
                value = text;
                return true;
            case FieldKind.Enum:
                if (Enum.TryParse(type, text, ignoreCase: true, out var e) && Enum.IsDefined(type, e!)) { value = e; return true; }
                error = $"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}";
                return false;
            case FieldKind.Vector2:
                if (Floats(text, 2, out var v2)) { value = new Vector2(v2[0], v2[1]); return true; }
                return Fail("two numbers (x, y)", text, out error);
            case FieldKind.Vector3:
                if (Floats(text, 3, out var v3)) { value = new Vector3(v3[0], v3[1], v3[2]); return true; }
                return Fail("three numbers (x, y, z)", text, out error);
            case FieldKind.Vector4:
                if (Floats(text, 4, out var v4)) { value = new Vector4(v4[0], v4[1], v4[2], v4[3]); return true; }
                return Fail("four numbers (x, y, z, w)", text, out error);
            case FieldKind.Rotation:
                if (Floats(text, 3, out var r)) { value = MathUtil.FromEuler(new Vector3(r[0], r[1], r[2])); return true; }
                return Fail("three angles in degrees (x, y, z)", text, out error);
            case FieldKind.Color:
                if (Color.TryParseHex(text, out var c)) { value = c; return true; }
                if (Floats(text, 4, out var c4) || Floats(text, 3, out c4))
                {
                    value = new Color(c4[0], c4[1], c4[2], c4.Length > 3 ? c4[3] : 1f);
                    return true;
                }
                return Fail("a colour (#RRGGBB, #RRGGBBAA or r, g, b[, a] from 0 to 1)", text, out error);
            case FieldKind.LayerMask:
                {
                    var digits = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text[2..] : text;
                    var style = digits.Length != text.Length ? NumberStyles.AllowHexSpecifier : NumberStyles.None;
                    if (uint.TryParse(digits, style, inv, out var mask)) { value = new LayerMask(mask); return true; }
                    return Fail("a layer mask (0x0000FFFF or a whole number)", text, out error);
                }
            case FieldKind.Node:
                if (IsNone(text)) return true;
                if (document.Find(text) is { } node) { value = node; return true; }
                error = $"no node '{text}' in the scene";
                return false;
            case FieldKind.Component:
                {
                    if (IsNone(text)) return true;
                    var path = text;
                    int open = text.LastIndexOf(" (", StringComparison.Ordinal);
                    if (open > 0 && text.EndsWith(')')) path = text[..open];
                    if (document.Find(path) is not { } holder) { error = $"no node '{path}' in the scene"; return false; }
                    foreach (var comp in holder.Components)
                        if (!comp.IsRemoved && type.IsInstanceOfType(comp)) { value = comp; return true; }
                    error = $"'{path}' has no {type.Name}";
                    return false;
                }
            case FieldKind.Template:
                if (IsNone(text)) return true;
                try { value = document.Library.GetTemplate(text); return true; }
                catch (ContentException ex) { error = ex.Message; return false; }
            default:
                error = $"{TypeName(type)} values are edited in the scene file";
                return false;
        }
    }

    private static bool IsNone(string text) => text.Length == 0 || text.Equals("none", StringComparison.OrdinalIgnoreCase);

    private static bool Fail(string expected, string text, out string error)
    {
        error = $"expected {expected}, got '{text}'";
        return false;
    }

    private static bool Floats(string text, int count, out float[] values)
    {
        var parts = text.Trim('(', ')', '[', ']').Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        values = new float[count];
        if (parts.Length != count) return false;
        for (int i = 0; i < count; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return false;
        return true;
    }

    // ---- lists --------------------------------------------------------------------------

    /// <summary>A new array or list like <paramref name="list"/> (which may be null) with one more
    /// item at the end: a copy of the last one, or the element type's empty value.</summary>
    public static object WithAdded(object? list, Type listType)
    {
        var items = Items(list);
        var element = ElementOf(listType);
        items.Add(items.Count > 0 ? items[^1] : Empty(element));
        return Build(items, listType);
    }

    /// <summary>A new array or list without the item at <paramref name="index"/>.</summary>
    public static object WithRemoved(object? list, Type listType, int index)
    {
        var items = Items(list);
        if ((uint)index >= (uint)items.Count) throw new EditException($"there is no item {index}");
        items.RemoveAt(index);
        return Build(items, listType);
    }

    /// <summary>A new array or list with the item at <paramref name="from"/> moved to <paramref name="to"/>.</summary>
    public static object WithMoved(object? list, Type listType, int from, int to)
    {
        var items = Items(list);
        if ((uint)from >= (uint)items.Count || (uint)to >= (uint)items.Count) throw new EditException($"cannot move item {from} to {to} of {items.Count}");
        var item = items[from];
        items.RemoveAt(from);
        items.Insert(to, item);
        return Build(items, listType);
    }

    /// <summary>A new array or list with the item at <paramref name="index"/> replaced.</summary>
    public static object WithItem(object? list, Type listType, int index, object? item)
    {
        var items = Items(list);
        if ((uint)index >= (uint)items.Count) throw new EditException($"there is no item {index}");
        items[index] = item;
        return Build(items, listType);
    }

    private static List<object?> Items(object? list)
    {
        var items = new List<object?>();
        if (list is IEnumerable e) foreach (var item in e) items.Add(item);
        return items;
    }

    private static object Build(List<object?> items, Type listType)
    {
        var element = ElementOf(listType);
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>The value a new field or list item of this type starts with.</summary>
    public static object? Empty(Type type)
    {
        if (type == typeof(string)) return "";
        if (type == typeof(Quaternion)) return Quaternion.Identity;
        if (type == typeof(Color)) return Color.White;
        if (type.IsArray) return Array.CreateInstance(ElementOf(type), 0);
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Activator.CreateInstance(type);
        if (KindOf(type) == FieldKind.Data && type.GetConstructor(Type.EmptyTypes) != null) return Activator.CreateInstance(type);
        return null;
    }

    /// <summary>A copy of a data value with one of its fields replaced (structs are copied by
    /// value; classes are cloned shallowly so that undo never shares an object with the old state).</summary>
    public static object WithDataField(object data, FieldInfo field, object? value)
    {
        object copy = data.GetType().IsValueType ? data : CloneShallow(data);
        field.SetValue(copy, value);
        return copy;
    }

    private static object CloneShallow(object data)
    {
        var method = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
        return method.Invoke(data, null)!;
    }
}
