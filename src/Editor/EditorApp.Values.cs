/*
 * Draws ImGui widgets that edit a field's value according to its type, and reports what happened
 * as a Change. EditValue picks the widget from the field's kind; references, templates, lists,
 * data objects and typed text have their own methods, and lists and data objects call EditValue
 * again for their parts. The result counts only when the Change is not None. Picking a reference
 * spans several frames: Reference sets picking, a click leads to AssignPicked, which fills picked,
 * and Reference hands that value out when the same field is next drawn.
 */
using System.Collections;
using System.Numerics;
using ImGuiNET;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Authoring.Editing;

namespace OreIsles.Editor;

public sealed partial class EditorApp
{
    /// <summary>What an editor widget did this frame: nothing, a live change (a drag in progress),
    /// or a finished change that becomes one undo step.</summary>
    private enum Change { None, Live, Final }

    /// <summary>A reference field waiting for the designer to click a node in the tree or the view.</summary>
    private sealed record PickRequest(uint WidgetId, Type Type);

    /// <summary>
    /// Holds one request at a time, so pressing "pick" on another field replaces it; null means no
    /// field is waiting.
    /// </summary>
    private PickRequest? picking;
    /// <summary>
    /// Carries the chosen value from AssignPicked to the Reference call with the same widget id,
    /// which clears it.
    /// </summary>
    private (uint WidgetId, object? Value)? picked;
    /// <summary>
    /// Unfinished text by widget id. TypedText keeps an entry while its box is active, because the
    /// value itself still has its old content until the text is accepted.
    /// </summary>
    private readonly Dictionary<uint, string> typed = new();

    /// <summary>
    /// Needs a pending request. It ends that request before looking at the node, so a node without
    /// a fitting component shows an error and the field stops waiting.
    /// </summary>
    private void AssignPicked(Node node)
    {
        var request = picking!;
        picking = null;
        object? value = node;
        if (request.Type != typeof(Node))
        {
            // Takes the first component, in the node's own order, that is not removed and is of
            // the requested type or derived from it.
            value = null;
            foreach (var c in node.Components)
                if (!c.IsRemoved && request.Type.IsInstanceOfType(c)) { value = c; break; }
            if (value == null)
            {
                Say($"'{node.Name}' has no {request.Type.Name}", error: true);
                return;
            }
        }
        picked = (request.WidgetId, value);
    }

    /// <summary>The editor for one value of the given type; a changed value comes back in <paramref name="result"/>.</summary>
    private Change EditValue(string label, Type type, object? value, out object? result)
    {
        // Lets the branches that return None early hand the value back unchanged.
        result = value;
        switch (FieldValues.KindOf(type))
        {
            case FieldKind.Bool:
                {
                    bool b = value is true;
                    if (!ImGui.Checkbox(label, ref b)) return Change.None;
                    result = b;
                    return Change.Final;
                }
            // Integer types other than int do not match here and reach TypedText through the
            // default branch.
            case FieldKind.Integer when type == typeof(int):
                {
                    int i = (int)(value ?? 0);
                    bool changed = ImGui.InputInt(label, ref i);
                    result = i;
                    // Settle asks ImGui about the item drawn last, so no other widget may come
                    // between the input and this call.
                    return Settle(changed);
                }
            case FieldKind.Single:
                {
                    float f = (float)(value ?? 0f);
                    bool changed = ImGui.DragFloat(label, ref f, Speed(f));
                    // NaN or infinity is dropped in favour of the value passed in.
                    result = float.IsFinite(f) ? f : value;
                    return Settle(changed);
                }
            case FieldKind.String:
                {
                    string s = value as string ?? "";
                    bool changed = ImGui.InputText(label, ref s, 1024);
                    result = s;
                    return Settle(changed);
                }
            case FieldKind.Enum:
                {
                    var names = Enum.GetNames(type);
                    // Null, or a value without a name of its own, gives -1 and leaves the combo
                    // with no current entry. names[current] is read only after the designer has
                    // chosen one.
                    int current = Array.IndexOf(names, value?.ToString());
                    if (!ImGui.Combo(label, ref current, names, names.Length)) return Change.None;
                    result = Enum.Parse(type, names[current]);
                    return Change.Final;
                }
            case FieldKind.Vector2:
                {
                    var v = (Vector2)(value ?? Vector2.Zero);
                    bool changed = ImGui.DragFloat2(label, ref v, 0.05f);
                    result = v;
                    return Settle(changed);
                }
            case FieldKind.Vector3:
                {
                    var v = (Vector3)(value ?? Vector3.Zero);
                    bool changed = ImGui.DragFloat3(label, ref v, 0.05f);
                    result = v;
                    return Settle(changed);
                }
            case FieldKind.Vector4:
                {
                    var v = (Vector4)(value ?? Vector4.Zero);
                    bool changed = ImGui.DragFloat4(label, ref v, 0.05f);
                    result = v;
                    return Settle(changed);
                }
            case FieldKind.Rotation:
                {
                    var e = MathUtil.ToEuler((Quaternion)(value ?? Quaternion.Identity));
                    bool changed = ImGui.DragFloat3(label, ref e, 0.5f);
                    // The angles are turned back into a quaternion even when nothing was edited,
                    // and that trip can shift the last digits, so the returned Change decides
                    // whether the result counts.
                    result = MathUtil.FromEuler(e);
                    return changed || ImGui.IsItemDeactivatedAfterEdit() ? Settle(changed) : Change.None;
                }
            case FieldKind.Color:
                {
                    var c = (Color)(value ?? Color.White);
                    var v = new Vector4(c.R, c.G, c.B, c.A);
                    bool changed = ImGui.ColorEdit4(label, ref v, ImGuiColorEditFlags.AlphaBar | ImGuiColorEditFlags.Float);
                    result = new Color(v.X, v.Y, v.Z, v.W);
                    return Settle(changed);
                }
            case FieldKind.Node:
            case FieldKind.Component:
                return Reference(label, type, value, out result);
            case FieldKind.Template:
                return TemplatePicker(label, value as Template, out result);
            case FieldKind.List:
                return ListEditor(label, type, value, out result);
            // DataEditor reads fields off the object, so a null data value goes to the text box of
            // the default branch instead.
            case FieldKind.Data when value != null:
                return DataEditor(label, value, out result);
            case FieldKind.Unsupported:
                ImGui.TextDisabled($"{label}: {FieldValues.Format(value, doc.Scene)}");
                return Change.None;
            default:
                return TypedText(label, type, value, out result);
        }
    }

    /// <summary>
    /// Drag step: one percent of the value's size, but at least 0.01. A value of 250 moves in steps
    /// of 2.5, while 0.3 would give 0.003 and so gets 0.01.
    /// </summary>
    private static float Speed(float value) => MathF.Max(0.01f, MathF.Abs(value) * 0.01f);

    /// <summary>Live while the widget changes, final when it lets go after an edit.</summary>
    private static Change Settle(bool changed) =>
        ImGui.IsItemDeactivatedAfterEdit() ? Change.Final : changed ? Change.Live : Change.None;

    /// <summary>A text box read on Enter through the inspector's value parsing (other integer types, layer masks...).</summary>
    private Change TypedText(string label, Type type, object? value, out object? result)
    {
        result = value;
        // The id mixes the label with ImGui's id stack, so equal labels under different parents
        // keep separate texts.
        uint id = ImGui.GetID(label);
        // What the designer is typing stays until the box lets go; otherwise it shows the value.
        if (!typed.TryGetValue(id, out var text)) text = FieldValues.Format(value, doc.Scene);
        bool enter = ImGui.InputText(label, ref text, 256, ImGuiInputTextFlags.EnterReturnsTrue);
        if (ImGui.IsItemActive()) typed[id] = text;
        else typed.Remove(id);
        // Enter commits, and so does leaving the box after an edit; until then the designer is
        // still typing.
        if (!enter && !ImGui.IsItemDeactivatedAfterEdit()) return Change.None;
        // Dropped before parsing, so text that is refused gives way to the stored value on the
        // next frame.
        typed.Remove(id);
        if (FieldValues.TryParse(text, type, doc, out var parsed, out var error)) { result = parsed; return Change.Final; }
        Say($"{label}: {error}", error: true);
        return Change.None;
    }

    private Change Reference(string label, Type type, object? value, out object? result)
    {
        result = value;
        // Taken before PushID below, because the pending request and the picked value are both
        // matched against this id.
        uint id = ImGui.GetID(label);
        if (picked is { } p && p.WidgetId == id)
        {
            // Cleared so that the pick is applied once. The field returns before drawing its
            // widgets in this frame.
            picked = null;
            result = p.Value;
            return Change.Final;
        }
        // Reference fields share the button names "pick", "go" and "x"; pushing the label keeps
        // their ids apart.
        ImGui.PushID(label);
        var change = TypedText("##path", type, value, out result);
        ImGui.SameLine();
        bool waiting = picking?.WidgetId == id;
        // A second press while the button shows "..." cancels the request.
        if (ImGui.SmallButton(waiting ? "..." : "pick")) picking = waiting ? null : new PickRequest(id, type);
        if (ImGui.IsItemHovered()) ImGui.SetTooltip("pick a node in the tree or the view");
        ImGui.SameLine();
        var target = value switch { Node n => n, Component c => c.Node, _ => null };
        if (ImGui.SmallButton("go") && target != null) { doc.Select(target); revealSelection = true; }
        ImGui.SameLine();
        // Comes after the text box, so clearing the reference overrides whatever the box reported.
        if (ImGui.SmallButton("x")) { result = null; change = Change.Final; }
        ImGui.SameLine();
        ImGui.TextUnformatted(label);
        ImGui.PopID();
        return change;
    }

    private Change TemplatePicker(string label, Template? value, out object? result)
    {
        result = value;
        var shown = value?.Name ?? "none";
        if (!ImGui.BeginCombo(label, shown)) return Change.None;
        Change change = Change.None;
        if (ImGui.Selectable("none", value == null)) { result = null; change = Change.Final; }
        foreach (var name in templateNames)
        {
            if (!ImGui.Selectable(name, value?.Name == name)) continue;
            try
            {
                // If loading throws, result and change keep their earlier values, so the field is
                // left as it was and the reason goes to the status bar.
                result = doc.Library.GetTemplate(name);
                change = Change.Final;
            }
            catch (Engine.Content.ContentException e) { Say(e.Message, error: true); }
        }
        ImGui.EndCombo();
        return change;
    }

    private Change ListEditor(string label, Type type, object? value, out object? result)
    {
        result = value;
        int count = (value as ICollection)?.Count ?? 0;
        // The label alone is the tree node's id and the count is only shown, so adding an item
        // does not change the id and fold the list shut.
        bool open = ImGui.TreeNodeEx(label, ImGuiTreeNodeFlags.SpanAvailWidth, $"{label} ({count})");
        if (!open) return Change.None;
        var element = FieldValues.ElementOf(type);
        var change = Change.None;
        var items = value as IList;
        for (int i = 0; i < count && items != null; i++)
        {
            ImGui.PushID(i);
            var itemChange = EditValue($"[{i}]", element, items[i], out var item);
            if (itemChange != Change.None)
            {
                result = FieldValues.WithItem(value, type, i, item);
                change = Max(change, itemChange);
            }
            ImGui.SameLine();
            if (ImGui.SmallButton("^") && i > 0) { result = FieldValues.WithMoved(value, type, i, i - 1); change = Change.Final; }
            ImGui.SameLine();
            if (ImGui.SmallButton("v") && i + 1 < count) { result = FieldValues.WithMoved(value, type, i, i + 1); change = Change.Final; }
            ImGui.SameLine();
            if (ImGui.SmallButton("x")) { result = FieldValues.WithRemoved(value, type, i); change = Change.Final; }
            ImGui.PopID();
            // After a finished change, count and items still describe the old list, so the
            // remaining rows wait for the next frame.
            if (change == Change.Final) break;
        }
        if (ImGui.SmallButton("+ add")) { result = FieldValues.WithAdded(value, type); change = Change.Final; }
        ImGui.TreePop();
        return change;
    }

    private Change DataEditor(string label, object value, out object? result)
    {
        result = value;
        if (!ImGui.TreeNodeEx(label, ImGuiTreeNodeFlags.SpanAvailWidth)) return Change.None;
        var change = Change.None;
        foreach (var f in FieldValues.DataFields(value.GetType()))
        {
            // Reads from the running result rather than from value, so two fields changed in the
            // same frame are both kept.
            var c = EditValue(f.Name, f.FieldType, f.GetValue(result), out var v);
            if (c == Change.None) continue;
            result = FieldValues.WithDataField(result!, f, v);
            change = Max(change, c);
        }
        ImGui.TreePop();
        return change;
    }

    /// <summary>
    /// Relies on the enum's order None, Live, Final: Live with Final gives Final. Reordering the
    /// enum would let a live change hide a finished one.
    /// </summary>
    private static Change Max(Change a, Change b) => (Change)Math.Max((int)a, (int)b);
}
