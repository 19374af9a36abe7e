/*
 * Turns single field values into JValue nodes. WriteValue picks a spelling from the ValueShape and
 * calls itself for list elements, nullable contents and the fields of data objects, handing down
 * the scope that spells node references and the path that faults quote. The helpers for enums,
 * layer masks, colours and rotations prefer a readable form, and fall back to plain numbers or a
 * quaternion object when that form would not be exact or has no name to use.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Engine.Content;

internal sealed partial class ContentWriter
{
    /// <summary>
    /// The declared shape decides the case, not the runtime type of the value. The casts of value
    /// types assume a non-null box; an empty nullable is caught by its own case before it gets that
    /// far.
    /// </summary>
    private JValue WriteValue(object? value, ValueShape shape, Scope refs, string path, int depth = 0)
    {
        // Depths 0 to 32 pass. A data object that contains itself adds a level per round, so it
        // ends here as a fault with a path instead of overflowing the stack.
        if (depth > 32) throw Fail(path, "values nest too deeply (a data object that contains itself?)");
        switch (shape.Kind)
        {
            case ValueKind.Bool: return JValue.Bool((bool)value!);
            // Formatting through IFormattable serves each integer width alike and keeps all digits
            // of a 64-bit value, which a detour through float or double could lose.
            case ValueKind.Integer: return JValue.Num(((IFormattable)value!).ToString(null, CultureInfo.InvariantCulture));
            case ValueKind.Single: return JValue.Num((float)value!);
            case ValueKind.Double: return JValue.Num((double)value!);
            case ValueKind.String: return value == null ? JValue.Null() : JValue.Str((string)value);
            case ValueKind.Enum: return WriteEnum(value!, shape.Type);
            case ValueKind.Vector2: { var v = (Vector2)value!; return JValue.Arr(v.X, v.Y); }
            case ValueKind.Vector3: { var v = (Vector3)value!; return JValue.Arr(v.X, v.Y, v.Z); }
            case ValueKind.Vector4: { var v = (Vector4)value!; return JValue.Arr(v.X, v.Y, v.Z, v.W); }
            case ValueKind.Quaternion: return WriteRotation((Quaternion)value!, normalized: false);
            case ValueKind.LayerMask: return WriteLayerMask((LayerMask)value!);
            case ValueKind.Color: return WriteColor((Color)value!);
            case ValueKind.Node:
                {
                    // A destroyed node is written like a null reference, so it also compares equal
                    // to a null default.
                    if (value is not Node node || node.IsDestroyed) return JValue.Null();
                    return JValue.Obj().Add("node", JValue.Str(PathOf(node, refs, path)));
                }
            case ValueKind.Component:
                {
                    if (value is not Component c || c.IsRemoved || c.Node == null || c.Node.IsDestroyed) return JValue.Null();
                    var j = JValue.Obj().Add("component", JValue.Str(PathOf(c.Node, refs, path)));
                    // The type (and index) only when the field's own type would find another component first.
                    Component? first = null;
                    // Looks for the live component that the field's declared type would meet
                    // first. With components A, B and a field typed Component that holds B, this
                    // finds A, so "type" is added to tell them apart.
                    foreach (var other in c.Node.Components)
                        if (!other.IsRemoved && shape.Type.IsInstanceOfType(other)) { first = other; break; }
                    if (first != c)
                    {
                        j.Add("type", JValue.Str(TypeName(c.GetType(), path + ".type")));
                        // Counted by the component's own runtime type, not the field's. Position 1
                        // is left out, so a missing "index" means the first.
                        int index = IndexAmong(c.Node.Components, c);
                        if (index > 1) j.Add("index", JValue.Num(index));
                    }
                    return j;
                }
            case ValueKind.Template:
                return value is Template t ? JValue.Obj().Add("template", JValue.Str(t.Name)) : JValue.Null();
            case ValueKind.Array:
            case ValueKind.List:
                {
                    if (value == null) return JValue.Null();
                    var list = (IList)value;
                    var a = JValue.Arr();
                    // A list is written whole: one changed element makes the caller store all of
                    // them. The index goes into the path so that a fault names the element.
                    for (int i = 0; i < list.Count; i++) a.Add(WriteValue(list[i], shape.Element!, refs, path + "[" + i + "]", depth + 1));
                    return a;
                }
            // Unwrapping is not a nesting level, so depth is passed on unchanged.
            case ValueKind.Nullable: return value == null ? JValue.Null() : WriteValue(value, shape.Element!, refs, path, depth);
            case ValueKind.Data:
                {
                    if (value == null) return JValue.Null();
                    // This is the shared cached default, so it may only be read. An object equal
                    // to it comes out as {}, which stays distinct from null.
                    var baseline = DefaultOf(shape.Type);
                    var j = JValue.Obj();
                    foreach (var f in shape.Fields)
                    {
                        var fieldShape = ValueShape.Of(f.FieldType);
                        var fieldPath = JsonText.Member(path, f.Name);
                        var mine = WriteValue(f.GetValue(value), fieldShape, refs, fieldPath, depth + 1);
                        // The default's references are spelled loosely because they need not
                        // belong to the scene or template being written, and a strict scope would
                        // throw for them.
                        var theirs = WriteValue(f.GetValue(baseline), fieldShape, new LooseScope(), fieldPath, depth + 1);
                        // Comparing printed text makes lists equal by content and NaN equal to
                        // NaN, which Equals on references or == on floats would not.
                        if (JsonText.PrintCompact(mine) != JsonText.PrintCompact(theirs)) j.Add(f.Name, mine);
                    }
                    return j;
                }
            default: throw Fail(path, $"content files cannot hold a {shape.Type.Name}");
        }
    }

    private string PathOf(Node node, Scope refs, string path) =>
        refs.PathOf(node, out var fault) ?? throw Fail(path, fault ?? $"cannot refer to '{node.Path}'");

    /// <summary>
    /// For a flags enum with A = 1 and B = 2, the value 3 has no single name but prints as "A, B".
    /// The value 4 prints as "4", so it falls through to the number.
    /// </summary>
    private static JValue WriteEnum(object value, Type type)
    {
        var name = Enum.GetName(type, value);
        if (name != null) return JValue.Str(name);
        var text = value.ToString()!;
        // Flag combinations read back from "A, B"; anything else is written as its number.
        if (type.IsDefined(typeof(FlagsAttribute), false) && !char.IsAsciiDigit(text[0]) && text[0] != '-') return JValue.Str(text);
        return JValue.Num(((IFormattable)Convert.ChangeType(value, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture)).ToString(null, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// An empty mask gives an empty array. One unnamed layer in the mask discards the names
    /// gathered so far and stores the whole mask as a number.
    /// </summary>
    private JValue WriteLayerMask(LayerMask mask)
    {
        var names = JValue.Arr();
        for (int i = 0; i < ProjectSettings.LayerCount; i++)
        {
            if (!mask.Contains(i)) continue;
            if (project.LayerNames[i].Length == 0) return JValue.Num(mask.Value);   // an unnamed layer: only the number says it
            names.Add(JValue.Str(project.LayerNames[i]));
        }
        return names;
    }

    /// <summary>
    /// 0.2 scales to 51, and 51/255 gives 0.2 again, so it is exact. 0.5 scales to 127.5, rounds to
    /// 128 and comes back as about 0.502, so the colour becomes four floats. Values outside 0 to 1,
    /// and NaN, also take the array.
    /// </summary>
    private static JValue WriteColor(Color c)
    {
        // Hex only when it is exact, so that a file keeps the colour it was given.
        static bool Exact(float f) => f >= 0 && f <= 1 && (int)MathF.Round(f * 255f) / 255f == f;
        if (Exact(c.R) && Exact(c.G) && Exact(c.B) && Exact(c.A)) return JValue.Str(c.ToHex());
        return JValue.Arr(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Euler angles when some short decimal form of them rebuilds exactly this quaternion (so
    /// authored angles survive a save), otherwise the quaternion itself. <paramref name="normalized"/>
    /// marks a node rotation, which the node normalises again when it is read back.
    /// </summary>
    private static JValue WriteRotation(Quaternion q, bool normalized)
    {
        if (normalized)
        {
            // Settle on a quaternion that normalising leaves alone, so reading it back changes nothing.
            for (int i = 0; i < 8; i++)
            {
                var n = Quaternion.Normalize(q);
                // Usually one or two rounds settle it; the limit of 8 ends the loop if rounding
                // keeps changing the last bits.
                if (n == q) break;
                q = n;
            }
        }
        var euler = MathUtil.ToEuler(q);
        var signed = new Vector3(Signed(euler.X), Signed(euler.Y), Signed(euler.Z));
        // The unsigned angles are tried first, then the signed ones, since 270 and -90 may not
        // rebuild the same bits.
        foreach (var form in (ReadOnlySpan<Vector3>)[euler, signed])
        {
            for (int digits = 0; digits <= 7; digits++)
            {
                // Fewer decimals win: 29.999998 is first tried as 30. MathF.Round accepts at most
                // 6 digits, so step 7 stands for the unrounded angles.
                var candidate = digits == 7 ? form : new Vector3(Round(form.X, digits), Round(form.Y, digits), Round(form.Z, digits));
                var rebuilt = MathUtil.FromEuler(candidate);
                if (normalized) rebuilt = Quaternion.Normalize(rebuilt);
                // Equality is by component, so a rebuilt quaternion with all signs flipped is
                // refused although it describes the same rotation.
                if (rebuilt == q) return JValue.Arr(candidate.X, candidate.Y, candidate.Z);
            }
        }
        return JValue.Obj().Add("quaternion", JValue.Arr(q.X, q.Y, q.Z, q.W));
    }

    /// <summary>
    /// 270 becomes -90, while exactly 180 stays as it is.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    // +0 rather than -0, which would print as "-0".
    private static float Round(float value, int digits) => MathF.Round(value, digits) + 0f;
}
