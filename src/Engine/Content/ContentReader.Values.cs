/*
 * Turns parsed JSON values into the boxed .NET objects that component fields hold. ReadValue picks
 * a reader by the kind of the ValueShape and calls itself for the elements of arrays, lists,
 * nullables and data objects, extending the JSON path on the way so that a fault names the exact
 * spot. AssignFields calls it once the whole node tree is built, because node and component
 * references are looked up in that tree. The scalar readers need no tree, and some also serve the
 * first pass for tags, layers, transforms and flags. Bad input ends in a ContentException made by
 * Fail.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Engine.Content;

internal sealed partial class ContentReader
{
    /// <summary>
    /// Returns the value boxed in the type the shape asks for, since the result goes straight into
    /// a field, an array slot or a list. JSON null is accepted for strings, references, arrays,
    /// lists, nullables and data classes; for a bool, number, enum or vector the reader called
    /// rejects it.
    /// </summary>
    private object? ReadValue(JValue j, ValueShape shape, string path)
    {
        switch (shape.Kind)
        {
            case ValueKind.Bool: return ReadBool(j, path);
            case ValueKind.Integer: return ReadInteger(j, shape.Type, path);
            case ValueKind.Single: return ReadSingle(j, path);
            case ValueKind.Double: return ReadDouble(j, path);
            case ValueKind.String:
                if (j.Kind == JKind.Null) return null;
                return ExpectString(j, path);
            case ValueKind.Enum: return ReadEnum(j, shape.Type, path);
            case ValueKind.Vector2: { var v = ReadFloats(j, path, 2, 2, "an array of 2 numbers"); return new Vector2(v[0], v[1]); }
            case ValueKind.Vector3: return ReadVector3(j, path);
            case ValueKind.Vector4: { var v = ReadFloats(j, path, 4, 4, "an array of 4 numbers"); return new Vector4(v[0], v[1], v[2], v[3]); }
            case ValueKind.Quaternion: return ReadQuaternion(j, path);
            case ValueKind.LayerMask: return ReadLayerMask(j, path);
            case ValueKind.Color: return ReadColor(j, path);
            case ValueKind.Node:
                {
                    if (j.Kind == JKind.Null) return null;
                    var target = RefTarget(j, path, "node", ["node"], "a node reference { \"node\": \"path\" } or null");
                    return ResolveNode(target, j.Get("node")!, path + ".node");
                }
            case ValueKind.Component:
                {
                    if (j.Kind == JKind.Null) return null;
                    var target = RefTarget(j, path, "component", ["component", "type", "index"], "a component reference { \"component\": \"path\" } or null");
                    var node = ResolveNode(target, j.Get("component")!, path + ".component");
                    var typeJ = j.Get("type");
                    // FindComponent returns null only when nothing matches; a bad type name or
                    // index has already thrown there. Without "type" the message falls back to the
                    // field's own type name.
                    return FindComponent(node, shape.Type, typeJ, j.Get("index"), path)
                        ?? throw Fail(path, j, $"dangling reference: '{target}' has no component {typeJ?.Text ?? shape.Type.Name}{IndexText(j.Get("index"))}");
                }
            case ValueKind.Template:
                {
                    if (j.Kind == JKind.Null) return null;
                    var name = RefTarget(j, path, "template", ["template"], "a template reference { \"template\": \"name\" } or null");
                    var at = j.Get("template")!;
                    // With complete: false a field may hold a template that is still loading, this
                    // file's own included, because only the Template object is needed here and not
                    // its finished tree.
                    return library.ResolveTemplate(name, complete: false, fault => Fail(path + ".template", at, fault));
                }
            case ValueKind.Array:
                {
                    if (j.Kind == JKind.Null) return null;
                    ExpectArray(j, path);
                    // The element count is known up front, so the array is made at its final
                    // length; an empty JSON array gives an empty array, not null.
                    var array = Array.CreateInstance(shape.Element!.Type, j.Items!.Count);
                    for (int i = 0; i < j.Items.Count; i++) array.SetValue(ReadValue(j.Items[i], shape.Element, path + "[" + i + "]"), i);
                    return array;
                }
            case ValueKind.List:
                {
                    if (j.Kind == JKind.Null) return null;
                    ExpectArray(j, path);
                    // The list is created through its concrete type and filled through IList,
                    // whose Add on a generic list accepts only items of the element type;
                    // ReadValue has to deliver exactly that type.
                    var list = (IList)Activator.CreateInstance(shape.Type)!;
                    for (int i = 0; i < j.Items!.Count; i++) list.Add(ReadValue(j.Items[i], shape.Element!, path + "[" + i + "]"));
                    return list;
                }
            // A nullable with a value boxes as the plain underlying value, so the element's result
            // can be returned without wrapping.
            case ValueKind.Nullable: return j.Kind == JKind.Null ? null : ReadValue(j, shape.Element!, path);
            case ValueKind.Data: return ReadData(j, shape, path);
            default: throw Fail(path, j, $"content files cannot hold a {shape.Type.Name}");
        }
    }

    /// <summary>
    /// Fills a plain data object field by field. Fields missing from the JSON keep what the
    /// constructor or the default gave them. A struct cannot be null, so null for one goes on to
    /// ExpectObject and fails there.
    /// </summary>
    private object? ReadData(JValue j, ValueShape shape, string path)
    {
        if (j.Kind == JKind.Null && !shape.Type.IsValueType) return null;
        ExpectObject(j, path, $"an object of {shape.Type.Name} fields");
        // Held as object on purpose: a struct stays in one box, SetValue changes that box, and the
        // same box is returned. In a typed local each SetValue would change a temporary copy.
        var data = Activator.CreateInstance(shape.Type, nonPublic: true)!;
        foreach (var (key, value) in j.Props!)
        {
            var fieldPath = JsonText.Member(path, key);
            var field = Array.Find(shape.Fields, f => f.Name == key)
                ?? throw Fail(fieldPath, value, $"unknown field '{key}' of {shape.Type.Name}");
            field.SetValue(data, ReadValue(value, ValueShape.Of(field.FieldType), fieldPath));
        }
        return data;
    }

    /// <summary>
    /// Checks a reference object and returns the text under its main key. After it returns, callers
    /// may use Get(key)! because a missing key has thrown, and a misspelt extra property has been
    /// reported too.
    /// </summary>
    private string RefTarget(JValue j, string path, string key, string[] allowed, string what)
    {
        if (j.Kind != JKind.Object || j.Get(key) == null) throw Fail(path, j, $"expected {what}, found {j.Describe()}");
        CheckProperties(j, path, allowed);
        return ExpectString(j.Get(key)!, path + "." + key);
    }

    /// <summary>
    /// Looks the path up in the tree this reader is building: below the template's root in a
    /// template file, among all the root nodes in a scene. A reference therefore cannot leave its
    /// file. A fault reported by NodePaths takes precedence over the general dangling message.
    /// </summary>
    private Node ResolveNode(string target, JValue at, string path)
    {
        var node = InTemplate
            ? NodePaths.Resolve(target, templateRoot!.Children, templateRoot, out var fault)
            : NodePaths.Resolve(target, roots, null, out fault);
        return node ?? throw Fail(path, at, fault ?? $"dangling reference: no node '{target}' in the {(InTemplate ? "template" : "scene")}");
    }

    /// <summary>The index-th (1-based) component on <paramref name="node"/> of the named type, or of
    /// <paramref name="fieldType"/> when no name is given.</summary>
    private Component? FindComponent(Node node, Type fieldType, JValue? typeJ, JValue? indexJ, string path)
    {
        // The field's type is the widest match allowed; "type" can only narrow it. ApplyOverride
        // passes typeof(Component), which lets any component type through.
        var wanted = fieldType;
        if (typeJ != null)
        {
            var name = ExpectString(typeJ, path + ".type");
            var fault = ContentTypes.TryFind(name, out var found);
            if (fault != null) throw Fail(path + ".type", typeJ, fault);
            // Without this check a component of the wrong type would get as far as
            // FieldInfo.SetValue and fail there with no file or path in the message.
            if (!fieldType.IsAssignableFrom(found)) throw Fail(path + ".type", typeJ, $"component type '{name}' is not a {fieldType.Name}");
            wanted = found!;
        }
        int index = 1;
        if (indexJ != null)
        {
            // ReadInteger returns a boxed value of the type passed in, so the type argument and
            // the cast must agree; unboxing to another type throws.
            index = (int)ReadInteger(indexJ, typeof(int), path + ".index");
            if (index < 1) throw Fail(path + ".index", indexJ, $"an index counts from 1, found {index}");
        }
        int seen = 0;
        // Only live components of the wanted type, derived types included, move the counter. On a
        // node with components A, B, A, type A and index 2 give the third component: seen is 1
        // after the first, stays 1 at B and reaches 2 at the last.
        foreach (var c in node.Components)
            if (!c.IsRemoved && wanted.IsInstanceOfType(c) && ++seen == index) return c;
        return null;
    }

    // ---- scalars ------------------------------------------------------------------------

    private bool ReadBool(JValue j, string path) => j.Kind switch
    {
        JKind.True => true,
        JKind.False => false,
        _ => throw Fail(path, j, $"expected true or false, found {j.Describe()}"),
    };

    /// <summary>
    /// Parses with the invariant culture, so the decimal sign is a point on every machine. JSON has
    /// no literal for non-finite numbers, so those come as the strings TryNonFinite knows.
    /// </summary>
    private float ReadSingle(JValue j, string path)
    {
        if (j.Kind == JKind.Number && float.TryParse(j.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
        if (j.Kind == JKind.String && TryNonFinite(j.Text!, out double d)) return (float)d;
        throw Fail(path, j, $"expected a number, found {j.Describe()}");
    }

    private double ReadDouble(JValue j, string path)
    {
        if (j.Kind == JKind.Number && double.TryParse(j.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        if (j.Kind == JKind.String && TryNonFinite(j.Text!, out d)) return d;
        throw Fail(path, j, $"expected a number, found {j.Describe()}");
    }

    /// <summary>
    /// Matches the three spellings exactly, case included. For other text the value is 0 and the
    /// result false, so callers must test the result first.
    /// </summary>
    private static bool TryNonFinite(string s, out double value)
    {
        value = s switch { "NaN" => double.NaN, "Infinity" => double.PositiveInfinity, "-Infinity" => double.NegativeInfinity, _ => 0 };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    /// <summary>
    /// Reads a whole number and returns it boxed as the given type. Plain digits go through long;
    /// forms such as 1e3 fail there and go through double, where 1e3 becomes 1000 while 2.5 differs
    /// from its floor and is refused. The 9e15 limit lies below 2^53, up to which a double holds
    /// every whole number exactly.
    /// </summary>
    private object ReadInteger(JValue j, Type type, string path)
    {
        if (j.Kind != JKind.Number) throw Fail(path, j, $"expected a whole number, found {j.Describe()}");
        try
        {
            // Tried first because the upper half of the ulong range does not fit a long. No sign
            // is allowed here, so -1 falls to the long branch, where the conversion to ulong
            // overflows and is reported as out of range.
            if (type == typeof(ulong) && ulong.TryParse(j.Text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u)) return u;
            if (long.TryParse(j.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
                return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            // 3.0 and 1e3 are whole numbers too.
            if (double.TryParse(j.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && Math.Floor(d) == d && Math.Abs(d) < 9e15)
                return Convert.ChangeType((long)d, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            // Convert.ChangeType throws on overflow instead of wrapping: 300 for a byte field
            // parses as a long, fails the conversion and arrives here.
            throw Fail(path, j, $"{j.Text} is out of range for {type.Name}");
        }
        throw Fail(path, j, $"expected a whole number, found {j.Describe()}");
    }

    private object ReadEnum(JValue j, Type type, string path)
    {
        if (j.Kind == JKind.Number)
        {
            // Read as long whatever the enum's underlying type; Enum.ToObject then converts. The
            // number is not compared with the member list, so combined flags can be written as one
            // number.
            var raw = ReadInteger(j, typeof(long), path);
            return Enum.ToObject(type, raw);
        }
        // Enum.TryParse would also take numeric text such as "3", so a leading digit or minus sign
        // is turned away first. FirstOrDefault yields a null character for an empty string, which
        // passes that test and then fails to parse. Names are case-sensitive, and a
        // comma-separated list such as "A, B" combines members.
        if (j.Kind == JKind.String && !char.IsAsciiDigit(j.Text!.FirstOrDefault()) && !j.Text!.StartsWith('-')
            && Enum.TryParse(type, j.Text, ignoreCase: false, out var value)) return value!;
        if (j.Kind == JKind.String)
            throw Fail(path, j, $"unknown {type.Name} member '{j.Text}' (known: {string.Join(", ", Enum.GetNames(type))})");
        throw Fail(path, j, $"expected a {type.Name} member name, found {j.Describe()}");
    }

    /// <summary>
    /// Both bounds are inclusive and the result is as long as the JSON array, which lets ReadColor
    /// tell three numbers from four.
    /// </summary>
    private float[] ReadFloats(JValue j, string path, int min, int max, string what)
    {
        if (j.Kind != JKind.Array || j.Items!.Count < min || j.Items.Count > max) throw Fail(path, j, $"expected {what}, found {DescribeArray(j)}");
        var values = new float[j.Items.Count];
        for (int i = 0; i < values.Length; i++) values[i] = ReadSingle(j.Items[i], path + "[" + i + "]");
        return values;
    }

    private static string DescribeArray(JValue j) => j.Kind == JKind.Array ? $"an array of {j.Items!.Count}" : j.Describe();

    private Vector3 ReadVector3(JValue j, string path, string what = "an array of 3 numbers")
    {
        var v = ReadFloats(j, path, 3, 3, what);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// The form decides the meaning: a bare array holds three Euler angles for MathUtil.FromEuler,
    /// while raw components need the named object, with w last. A bare array of four is therefore
    /// refused.
    /// </summary>
    private Quaternion ReadQuaternion(JValue j, string path)
    {
        const string what = "Euler angles [x, y, z] or { \"quaternion\": [x, y, z, w] }";
        if (j.Kind == JKind.Array)
        {
            var e = ReadFloats(j, path, 3, 3, what);
            return MathUtil.FromEuler(new Vector3(e[0], e[1], e[2]));
        }
        if (j.Kind == JKind.Object && j.Get("quaternion") is { } q)
        {
            CheckProperties(j, path, ["quaternion"]);
            var v = ReadFloats(q, path + ".quaternion", 4, 4, "an array of 4 numbers");
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }
        throw Fail(path, j, $"expected {what}, found {j.Describe()}");
    }

    private int ReadLayer(JValue j, string path)
    {
        if (j.Kind == JKind.String)
        {
            // LayerNumber signals an unknown name with a negative number.
            int n = project.LayerNumber(j.Text!);
            return n >= 0 ? n : throw Fail(path, j, $"unknown layer '{j.Text}'");
        }
        if (j.Kind == JKind.Number)
        {
            int n = (int)ReadInteger(j, typeof(int), path);
            // The cast to uint turns a negative number into a huge one, so a single comparison
            // covers both ends: -1 becomes 4294967295 and fails.
            return (uint)n < ProjectSettings.LayerCount ? n : throw Fail(path, j, $"layer {n} is out of range 0 to 31");
        }
        throw Fail(path, j, $"expected a layer name or number, found {j.Describe()}");
    }

    /// <summary>
    /// A number is taken as the complete 32-bit mask, not as a layer. A list sets one bit per
    /// entry: layers 0 and 3 give 1 | 8 = 9. Repeated layers change nothing, and an empty list
    /// gives mask 0.
    /// </summary>
    private LayerMask ReadLayerMask(JValue j, string path)
    {
        if (j.Kind == JKind.Number) return new LayerMask((uint)ReadInteger(j, typeof(uint), path));
        if (j.Kind != JKind.Array) throw Fail(path, j, $"expected a list of layer names or a number, found {j.Describe()}");
        uint mask = 0;
        // A shift of a uint uses only the low five bits of its count, so 32 would wrap round to
        // bit 0; the range check in ReadLayer prevents that for numbers.
        for (int i = 0; i < j.Items!.Count; i++) mask |= 1u << ReadLayer(j.Items[i], path + "[" + i + "]");
        return new LayerMask(mask);
    }

    private Color ReadColor(JValue j, string path)
    {
        if (j.Kind == JKind.String)
            return Color.TryParseHex(j.Text!, out var c) ? c : throw Fail(path, j, $"'{j.Text}' is not a colour (expected \"#RRGGBB\" or \"#RRGGBBAA\")");
        var v = ReadFloats(j, path, 3, 4, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        // Three numbers mean an opaque colour: [1, 0, 0] gets alpha 1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }
}
