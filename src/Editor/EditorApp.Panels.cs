/*
 * Draws the editor's side panels with ImGui: the scene tree with its search, the inspector for the
 * selected node, and the list of content findings. ImGui keeps no model of its own, so the panels
 * read the document anew each frame and hold only small buffers between frames. Edits of values
 * are written to the node or component at once and committed when the edit ends, while structural
 * changes go through Defer and wait for RunDeferred. The panels share the document's selection,
 * and a click on a finding asks the tree to open and scroll to its node.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using ImGuiNET;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;

namespace OreIsles.Editor;

public sealed partial class EditorApp
{
    /// <summary>
    /// Limits both the matches listed and the walk itself, which stops once this many are found.
    /// </summary>
    private const int SearchLimit = 500;
    private static readonly Vector4 Dim = new(0.55f, 0.57f, 0.62f, 1f);
    private static readonly Vector4 TemplateTint = new(0.55f, 0.8f, 1f, 1f);

    /// <summary>
    /// Filled while the panels draw and emptied by RunDeferred, which must be called after them.
    /// </summary>
    private readonly List<Action> deferred = new();
    private string search = "";
    /// <summary>
    /// Together with the two numbers below, this is the key of the cached search; a difference in
    /// one of the three makes SearchList walk the scene again.
    /// </summary>
    private string searchedFor = "";
    private int searchedRevision = -1;
    private int searchedDepth = -1;
    private readonly List<Node> searchResults = new();
    /// <summary>
    /// The drag payload given to ImGui is empty, so this field is what tells a drop target which
    /// node is being moved.
    /// </summary>
    private Node? dragged;
    /// <summary>
    /// Stays set until TreeRow has drawn the selected row, since the row can only be scrolled to
    /// once its ancestors are open.
    /// </summary>
    private bool revealSelection;
    /// <summary>
    /// The name as typed so far, kept across frames. It is reloaded when the selected node differs
    /// from nameBufferFor, so setting that to null forces a reload.
    /// </summary>
    private string nameBuffer = "";
    private Node? nameBufferFor;

    /// <summary>
    /// The height of one frame row, left free above the panels.
    /// </summary>
    private float Top => ImGui.GetFrameHeight();

    /// <summary>Structural changes wait until the panels have been drawn, so no list changes under a loop.</summary>
    private void Defer(Action action) => deferred.Add(action);

    private void RunDeferred()
    {
        // Count is read on each pass, so an action that defers another has it run in this same
        // loop, where a foreach would throw.
        for (int i = 0; i < deferred.Count; i++) Try(deferred[i]);
        deferred.Clear();
    }

    // ---- tree ---------------------------------------------------------------------------

    private void TreePanel()
    {
        var size = ImGui.GetIO().DisplaySize;
        ImGui.SetNextWindowPos(new Vector2(0, Top));
        // Place and size are set every frame, so the panel follows the window when it is resized.
        ImGui.SetNextWindowSize(new Vector2(TreeWidth, size.Y - Top - StatusHeight));
        ImGui.Begin("Scene", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse | ImGuiWindowFlags.NoSavedSettings);
        ImGui.SetNextItemWidth(-1);
        ImGui.InputTextWithHint("##search", "search by name", ref search, 128);
        if (picking != null) ImGui.TextColored(TemplateTint, "click a node to pick it (Esc cancels)");
        ImGui.BeginChild("tree");
        // A search of blanks only counts as empty and leaves the tree in place.
        if (search.Trim().Length > 0) SearchList();
        else
        {
            var roots = doc.Scene.Roots;
            for (int i = 0; i < roots.Count; i++) TreeRow(roots[i]);
            // An unseen item that fills the rest of the panel, at least 24 pixels high. The drop
            // target below attaches to the last item, so this is the area where a node can be
            // dropped to have no parent.
            ImGui.Dummy(new Vector2(ImGui.GetContentRegionAvail().X, MathF.Max(24f, ImGui.GetContentRegionAvail().Y)));
            if (ImGui.BeginDragDropTarget())
            {
                // The pattern copies the field into a local, so the deferred action keeps its node
                // even if another drag starts before it runs.
                if (Accepted() && dragged is { } d) Defer(() => doc.Reparent(d, null));
                ImGui.EndDragDropTarget();
            }
        }
        ImGui.EndChild();
        ImGui.End();
        if (picking != null && ImGui.IsKeyPressed(ImGuiKey.Escape)) picking = null;
    }

    /// <summary>
    /// Draws one node and, if it is open, its children by calling itself. Each push and begin must
    /// meet its matching pop or end on every path, or ImGui's stacks go out of step.
    /// </summary>
    private void TreeRow(Node node)
    {
        // Siblings may share a name, so the object's identity hash keeps their ImGui ids apart.
        ImGui.PushID(RuntimeHelpers.GetHashCode(node));
        var flags = ImGuiTreeNodeFlags.OpenOnArrow | ImGuiTreeNodeFlags.OpenOnDoubleClick | ImGuiTreeNodeFlags.SpanAvailWidth;
        if (node.ChildCount == 0) flags |= ImGuiTreeNodeFlags.Leaf;
        bool selected = node == doc.Selected;
        if (selected) flags |= ImGuiTreeNodeFlags.Selected;
        // Opens the rows that lead to the selection. It affects the next item only, so it must
        // come before TreeNodeEx.
        if (revealSelection && doc.Selected != null && doc.Selected.IsDescendantOf(node)) ImGui.SetNextItemOpen(true);
        var template = TemplateLinks.TemplateOf(node);
        bool inactive = !node.ActiveInHierarchy;
        // At most one colour is pushed, with inactive taking precedence over template, which is
        // why a single pop under the combined condition is right.
        if (inactive) ImGui.PushStyleColor(ImGuiCol.Text, Dim);
        else if (template != null) ImGui.PushStyleColor(ImGuiCol.Text, TemplateTint);
        bool open = ImGui.TreeNodeEx(template != null ? $"{node.Name}  [{template}]" : node.Name, flags);
        if (inactive || template != null) ImGui.PopStyleColor();
        // A click on the arrow only opens or closes the row; it neither selects the node nor
        // answers a pick.
        if (ImGui.IsItemClicked(ImGuiMouseButton.Left) && !ImGui.IsItemToggledOpen())
        {
            if (picking != null) AssignPicked(node);
            else doc.Select(node);
        }
        if (selected && revealSelection)
        {
            // Puts the row 40 percent of the way down the visible area, so that some of what
            // stands above it shows too.
            ImGui.SetScrollHereY(0.4f);
            revealSelection = false;
        }
        if (ImGui.BeginDragDropSource())
        {
            dragged = node;
            ImGui.SetDragDropPayload("OREISLES_NODE", IntPtr.Zero, 0);
            ImGui.TextUnformatted($"move '{node.Name}'");
            ImGui.EndDragDropSource();
        }
        if (ImGui.BeginDragDropTarget())
        {
            // Dropping a node on itself is ignored, and the move waits so that the child loops
            // still running do not see their lists change.
            if (Accepted() && dragged is { } d && d != node) Defer(() => doc.Reparent(d, node));
            ImGui.EndDragDropTarget();
        }
        if (ImGui.BeginPopupContextItem())
        {
            // Selecting leaves the tree's structure alone and so happens at once; the other
            // entries change the scene and are deferred.
            if (ImGui.MenuItem("Select")) doc.Select(node);
            if (ImGui.MenuItem("Duplicate")) Defer(() => doc.Duplicate(node));
            if (ImGui.MenuItem(node.ActiveSelf ? "Deactivate" : "Activate")) Defer(() => doc.SetActive(node, !node.ActiveSelf));
            if (ImGui.MenuItem("Delete")) Defer(() => doc.Delete(node));
            ImGui.EndPopup();
        }
        // TreePop belongs only to a node that TreeNodeEx reported as open.
        if (open)
        {
            for (int i = 0; i < node.ChildCount; i++) TreeRow(node.GetChild(i));
            ImGui.TreePop();
        }
        ImGui.PopID();
    }

    /// <summary>
    /// ImGui returns a payload only in the frame when the button is released over the target; until
    /// then the wrapped pointer is null.
    /// </summary>
    private static unsafe bool Accepted() => ImGui.AcceptDragDropPayload("OREISLES_NODE").NativePtr != null;

    private void SearchList()
    {
        var wanted = search.Trim();
        // The tree is walked only when the text, the document's revision or the undo depth has
        // changed, not on every frame.
        if (wanted != searchedFor || doc.Revision != searchedRevision || doc.History.UndoDepth != searchedDepth)
        {
            searchedFor = wanted;
            searchedRevision = doc.Revision;
            searchedDepth = doc.History.UndoDepth;
            searchResults.Clear();
            // Goes depth first with parents before children, so the matches are listed in the
            // order of the tree.
            void Visit(Node n)
            {
                if (searchResults.Count >= SearchLimit) return;
                if (n.Name.Contains(wanted, StringComparison.OrdinalIgnoreCase)) searchResults.Add(n);
                for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i));
            }
            foreach (var r in doc.Scene.Roots) Visit(r);
        }
        if (searchResults.Count == 0) ImGui.TextDisabled("no node has that in its name");
        foreach (var n in searchResults)
        {
            // The cached list can hold a node that has died since the walk.
            if (!n.IsAlive) continue;
            ImGui.PushID(RuntimeHelpers.GetHashCode(n));
            if (ImGui.Selectable(doc.PathOf(n), n == doc.Selected))
            {
                // While a pick is pending, a click here answers it instead of changing the
                // selection, as in the tree.
                if (picking != null) AssignPicked(n);
                else doc.Select(n);
            }
            ImGui.PopID();
        }
        if (searchResults.Count >= SearchLimit) ImGui.TextDisabled($"the first {SearchLimit} matches are shown");
    }

    // ---- inspector ----------------------------------------------------------------------

    private void InspectorPanel()
    {
        var size = ImGui.GetIO().DisplaySize;
        ImGui.SetNextWindowPos(new Vector2(size.X - InspectorWidth, Top));
        ImGui.SetNextWindowSize(new Vector2(InspectorWidth, size.Y - Top - StatusHeight));
        ImGui.Begin("Inspector", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse | ImGuiWindowFlags.NoSavedSettings);
        var node = doc.Selected;
        // End must be called on this early way out too, because ImGui wants it after every Begin.
        if (node == null || !node.IsAlive)
        {
            ImGui.TextDisabled("Select a node in the tree or click one in the view.");
            ImGui.End();
            return;
        }
        // A negative width leaves 120 pixels to the right of each field for its label.
        ImGui.PushItemWidth(-120);
        NodeHeader(node);
        TransformEditor(node);
        for (int i = 0; i < node.Components.Count; i++)
        {
            var c = node.Components[i];
            if (c.IsRemoved) continue;
            // The index serves as id, so two components of the same type on one node do not share
            // widget state.
            ImGui.PushID(i);
            ComponentEditor(c);
            ImGui.PopID();
        }
        ImGui.PopItemWidth();
        ImGui.End();
    }

    private void NodeHeader(Node node)
    {
        if (nameBufferFor != node) { nameBuffer = node.Name; nameBufferFor = node; }
        // Enter or leaving the field after an edit both rename; as one condition, they queue a
        // single rename even if both hold in the same frame.
        if (ImGui.InputText("Name", ref nameBuffer, 128, ImGuiInputTextFlags.EnterReturnsTrue) || ImGui.IsItemDeactivatedAfterEdit())
        {
            // A copy, because the buffer may be reloaded for another node before the action runs.
            var wanted = nameBuffer;
            Defer(() =>
            {
                try { doc.Rename(node, wanted); }
                finally { nameBufferFor = null; }
            });
        }
        bool active = node.ActiveSelf;
        if (ImGui.Checkbox("Active", ref active)) Defer(() => doc.SetActive(node, active));
        var tags = doc.Runtime.Project.Tags;
        // A tag that is not in the project's list shows as the first entry; the node keeps its own
        // until a choice is made.
        int tag = IndexOf(tags, node.Tag);
        var tagNames = ToArray(tags);
        if (ImGui.Combo("Tag", ref tag, tagNames, tagNames.Length)) { var t = tagNames[tag]; Defer(() => doc.Edit($"tag '{node.Name}' {t}", () => node.Tag = t)); }
        var layers = LayerLabels();
        int layer = node.Layer;
        if (ImGui.Combo("Layer", ref layer, layers, layers.Length)) { int l = layer; Defer(() => doc.Edit($"layer of '{node.Name}'", () => node.Layer = l)); }
        if (TemplateLinks.TemplateOf(node) is { } template) ImGui.TextColored(TemplateTint, $"instance of template '{template}'");
        ImGui.TextDisabled(doc.PathOf(node));
        ImGui.Separator();
    }

    /// <summary>
    /// Built on first use and then reused, so the strings are not made anew each frame.
    /// </summary>
    private string[]? layerLabels;

    private string[] LayerLabels()
    {
        if (layerLabels != null) return layerLabels;
        var names = doc.Runtime.Project.LayerNames;
        // One entry for each layer number, named or not, so the combo's index is the layer itself.
        // Layer 3 reads "3: Water" if it is named Water, and "3" if it has no name.
        layerLabels = new string[ProjectSettings.LayerCount];
        for (int i = 0; i < layerLabels.Length; i++)
            layerLabels[i] = i < names.Count && names[i].Length > 0 ? $"{i}: {names[i]}" : $"{i}";
        return layerLabels;
    }

    /// <summary>
    /// Converting a rotation to angles and back can give different numbers for the same pose, so
    /// the typed angles are kept here instead of being read back during a drag.
    /// </summary>
    private Vector3 eulerShown;
    private Node? eulerFor;
    /// <summary>
    /// The undo depth when the angles were last read. When it changes, as after a commit or an
    /// undo, they are read from the node again.
    /// </summary>
    private int eulerDepth = -1;

    /// <summary>
    /// Dragging writes to the node at once, so the view follows; Commit is deferred until the field
    /// is let go, so a whole drag is committed once.
    /// </summary>
    private void TransformEditor(Node node)
    {
        if (!ImGui.CollapsingHeader("Transform", ImGuiTreeNodeFlags.DefaultOpen)) return;
        var position = node.LocalPosition;
        if (ImGui.DragFloat3("Position", ref position, 0.05f)) node.LocalPosition = position;
        if (ImGui.IsItemDeactivatedAfterEdit()) Defer(() => doc.Commit($"move '{node.Name}'"));
        // Angles shown as typed while a rotation is edited; read back fresh otherwise.
        if (eulerFor != node || eulerDepth != doc.History.UndoDepth) { eulerShown = MathUtil.ToEuler(node.LocalRotation); eulerFor = node; eulerDepth = doc.History.UndoDepth; }
        var euler = eulerShown;
        if (ImGui.DragFloat3("Rotation", ref euler, 0.5f)) { eulerShown = euler; node.LocalRotation = MathUtil.FromEuler(euler); }
        if (ImGui.IsItemDeactivatedAfterEdit()) Defer(() => doc.Commit($"rotate '{node.Name}'"));
        var scale = node.LocalScale;
        if (ImGui.DragFloat3("Scale", ref scale, 0.02f)) node.LocalScale = scale;
        if (ImGui.IsItemDeactivatedAfterEdit()) Defer(() => doc.Commit($"scale '{node.Name}'"));
    }

    private void ComponentEditor(Component c)
    {
        var type = c.GetType();
        // AllowOverlap lets the checkbox placed on top of the header take its own clicks.
        bool open = ImGui.CollapsingHeader(type.Name, ImGuiTreeNodeFlags.DefaultOpen | ImGuiTreeNodeFlags.AllowOverlap);
        ImGui.SameLine(ImGui.GetWindowWidth() - 36);
        bool enabled = c.Enabled;
        if (ImGui.Checkbox("##enabled", ref enabled)) Defer(() => doc.Edit($"{(enabled ? "enable" : "disable")} {type.Name} on '{c.Node.Name}'", () => c.Enabled = enabled));
        if (ImGui.IsItemHovered()) ImGui.SetTooltip("enabled");
        // Comes after the checkbox, so a collapsed component can still be switched on or off.
        if (!open) return;
        foreach (var field in SceneFields.Of(type))
        {
            var label = $"set {type.Name}.{field.Name} on '{c.Node.Name}'";
            // EditValue draws the widget and says how far the edit has come. Unless it reports
            // None, the value is written to the component now, but only Final commits it, so the
            // steps in between show without being recorded.
            var change = EditValue(field.Name, field.FieldType, field.GetValue(c), out var value);
            if (change == Change.None) continue;
            field.SetValue(c, value);
            if (change == Change.Final) Defer(() => doc.Commit(label));
        }
        var operations = AuthoringOperations.Of(type);
        if (operations.Count > 0)
        {
            ImGui.Spacing();
            ImGui.TextDisabled("authoring operations");
            foreach (var op in operations)
            {
                // Deferred because the operation would otherwise run inside the inspector's loop
                // over the node's components.
                if (ImGui.Button(op.Name)) Defer(() =>
                {
                    doc.RunOperation(c, op);
                    Say($"ran {type.Name}.{op.Name} on '{c.Node.Name}'");
                });
                ImGui.SameLine();
            }
            // Ends the row of buttons, as the last SameLine would otherwise pull the next item up
            // beside them.
            ImGui.NewLine();
        }
        ImGui.Spacing();
    }

    // ---- findings -----------------------------------------------------------------------

    private void FindingsPanel()
    {
        if (doc.Findings.Count == 0) return;
        var size = ImGui.GetIO().DisplaySize;
        // Grows with the list up to 160 pixels: three findings at 17 pixels a line give 91. Longer
        // lists scroll.
        float height = MathF.Min(160f, 40f + doc.Findings.Count * ImGui.GetTextLineHeightWithSpacing());
        ImGui.SetNextWindowPos(new Vector2(TreeWidth, size.Y - StatusHeight - height));
        ImGui.SetNextWindowSize(new Vector2(size.X - TreeWidth - InspectorWidth, height));
        ImGui.Begin($"Content check: {doc.Findings.Count} finding(s)", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoSavedSettings);
        for (int i = 0; i < doc.Findings.Count; i++)
        {
            var f = doc.Findings[i];
            ImGui.PushID(i);
            // A finding without a path, or whose path no longer leads to a node, can be clicked
            // but changes nothing.
            if (ImGui.Selectable(f.Message) && f.NodePath != null && doc.Find(f.NodePath) is { } node)
            {
                doc.Select(node);
                revealSelection = true;
                // The search list does not act on revealSelection, so the search is cleared to
                // bring the tree back.
                search = "";
            }
            if (f.NodePath != null && ImGui.IsItemHovered()) ImGui.SetTooltip($"select {f.NodePath}");
            ImGui.PopID();
        }
        ImGui.End();
    }

    private static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        // Falls back to the first entry, so the result suits a combo box but does not tell whether
        // the value was found.
        return 0;
    }

    /// <summary>
    /// ImGui's Combo takes an array, hence the copy.
    /// </summary>
    private static string[] ToArray(IReadOnlyList<string> list)
    {
        var a = new string[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }
}
