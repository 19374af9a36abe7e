/*
 * Draws the scene with its selection outline and handles, and turns mouse input over the view into
 * selection, handle drags and camera moves. DrawView renders the world, then adds outlines and
 * handles to ImGui's background list, which sits behind the panels. ViewInput keeps its state
 * between frames in drag, pressAt, pressInView, orbiting and panning: a left press either grabs a
 * handle or may become a click, and a drag ends in a commit or a revert. The framing methods
 * measure mesh bounds in world space and aim the camera at them.
 */
using System.Numerics;
using ImGuiNET;
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Authoring.Editing;
using Raylib_cs;

namespace OreIsles.Editor;

public sealed partial class EditorApp
{
    /// <summary>
    /// Indexed by axis number: 0 is x, 1 is y, 2 is z, the order DrawHandles uses for its labels.
    /// </summary>
    private static readonly uint[] AxisColours = [Colour(230, 70, 60), Colour(90, 200, 80), Colour(70, 130, 240)];
    private static readonly uint SelectionColour = Colour(255, 200, 40);
    private static readonly uint InactiveSelectionColour = Colour(150, 150, 170);

    /// <summary>
    /// The view spans the whole window, also under the panels. Projection, picking rays and handles
    /// must use the same size, or clicks miss what is drawn.
    /// </summary>
    private int ViewWidth => Raylib.GetScreenWidth();
    private int ViewHeight => Raylib.GetScreenHeight();

    private void DrawView()
    {
        drawer.DrawWorld(doc.Runtime, new ViewPose(camera.Eye, camera.Rotation, camera.FieldOfView, 0.1f, 5000f));
        var list = ImGui.GetBackgroundDrawList();
        if (doc.Selected is { } selected && selected.IsAlive)
        {
            DrawSelection(list, selected);
            DrawHandles(list, selected);
        }
    }

    private void ViewInput()
    {
        var io = ImGui.GetIO();
        var mouse = io.MousePos;
        // False while ImGui claims the mouse, for example over a panel. It gates the start of an
        // action, not its continuation.
        bool free = !io.WantCaptureMouse;

        // A running drag takes the whole frame and ignores free, so it goes on when the mouse
        // passes over a panel.
        if (drag != null)
        {
            if (ImGui.IsKeyPressed(ImGuiKey.Escape))
            {
                doc.Revert();
                drag = null;
                Say("handle drag cancelled");
                return;
            }
            drag.Follow(mouse);
            if (!ImGui.IsMouseDown(ImGuiMouseButton.Left))
            {
                var verb = drag.Mode switch { HandleMode.Rotate => "rotate", HandleMode.Scale => "scale", _ => "move" };
                var name = drag.Node.Name;
                // Cleared before the commit, so the drag is over even when the document refuses
                // the change.
                drag = null;
                // The verbs all end in "e", so adding "d" gives "moved", "rotated" or "scaled".
                if (Try(() => doc.Commit($"{verb} '{name}'"))) Say($"{verb}d '{name}'");
            }
            return;
        }

        if (free && ImGui.IsMouseClicked(ImGuiMouseButton.Left))
        {
            pressAt = mouse;
            pressInView = true;
            if (doc.Selected is { } sel && sel.IsAlive)
            {
                // Handles are tried before selection, so a handle in front of another object wins
                // the press. A negative axis means none was hit.
                int axis = Handles.Grab(camera, ViewWidth, ViewHeight, sel, handleMode, mouse);
                if (axis >= 0)
                {
                    drag = new HandleDrag(camera, ViewWidth, ViewHeight, sel, axis, handleMode, mouse);
                    // Keeps the release that ends the drag from also counting as a click.
                    pressInView = false;
                    return;
                }
            }
        }
        if (pressInView && ImGui.IsMouseReleased(ImGuiMouseButton.Left))
        {
            pressInView = false;
            // Only a release less than 5 pixels from the press is a click. From (100, 100) to
            // (103, 104) is exactly 5, so it selects nothing.
            if (Vector2.Distance(pressAt, mouse) < 5f) ClickInView(mouse);
        }

        if (free && ImGui.IsMouseClicked(ImGuiMouseButton.Right)) orbiting = true;
        if (free && ImGui.IsMouseClicked(ImGuiMouseButton.Middle)) panning = true;
        // Orbiting and panning last until their button is up, wherever the mouse has gone since.
        if (!ImGui.IsMouseDown(ImGuiMouseButton.Right)) orbiting = false;
        if (!ImGui.IsMouseDown(ImGuiMouseButton.Middle)) panning = false;
        var delta = io.MouseDelta;
        if (orbiting && (io.KeyShift)) camera.Pan(delta.X, delta.Y, ViewHeight);
        else if (orbiting) camera.Orbit(delta.X, delta.Y);
        if (panning) camera.Pan(delta.X, delta.Y, ViewHeight);
        if (free && io.MouseWheel != 0) camera.Zoom(io.MouseWheel);
    }

    private void ClickInView(Vector2 mouse)
    {
        var (origin, direction) = camera.Ray(mouse, ViewWidth, ViewHeight);
        var hit = ScenePicker.Hit(doc.Runtime, origin, direction);
        // While a reference field waits, a click feeds that field and leaves the selection alone.
        // A click on empty space keeps the field waiting.
        if (picking != null)
        {
            if (hit != null) AssignPicked(hit.Value.Node);
            return;
        }
        if (hit == null) { doc.Select(null); return; }
        var chosen = ScenePicker.Choose(hit.Value.Node, doc.Selected);
        doc.Select(chosen);
        revealSelection = true;
    }

    private void FrameSelection()
    {
        if (doc.Selected is not { } node) return;
        var (centre, radius) = BoundsOf(node, includeChildren: true);
        camera.Frame(centre, radius);
    }

    private void FrameAll()
    {
        // Starting from opposite infinities, the first corner replaces both. If no mesh counts,
        // min stays infinite, which is tested after the loop.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var r in doc.Runtime.Components.View<MeshRenderer>())
        {
            // The sea and the sky dome would frame the horizon, not the level.
            if (r.style == SurfaceStyle.Water || !ScenePicker.Bounds(r, out var lo, out var hi)) continue;
            // Compares the scaled box diagonal: a cube of side 100 has about 173 and is skipped,
            // while at scale 0.5 it has about 87 and counts.
            if (Vector3.Distance(lo * r.Node.LossyScale, hi * r.Node.LossyScale) > 150f) continue;
            var world = r.Node.LocalToWorld;
            // All eight corners are transformed, since under rotation the world extremes need not
            // come from lo and hi.
            foreach (var corner in Corners(lo, hi))
            {
                var p = Vector3.Transform(corner, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (!float.IsFinite(min.X)) { camera.Frame(Vector3.Zero, 10f); return; }
        camera.Frame((min + max) / 2, MathF.Min(Vector3.Distance(min, max) / 2, 400f));
    }

    private (Vector3 Centre, float Radius) BoundsOf(Node node, bool includeChildren)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        void Visit(Node n)
        {
            foreach (var c in n.Components)
                if (c is MeshRenderer r && ScenePicker.Bounds(r, out var lo, out var hi))
                    foreach (var corner in Corners(lo, hi))
                    {
                        var p = Vector3.Transform(corner, n.LocalToWorld);
                        min = Vector3.Min(min, p);
                        max = Vector3.Max(max, p);
                    }
            if (includeChildren) for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i));
        }
        Visit(node);
        // With no mesh to measure, the node's position and a radius of 3 give the camera something
        // to frame. Below, tiny meshes get a radius of at least 1.
        if (!float.IsFinite(min.X)) return (node.Position, 3f);
        return ((min + max) / 2, MathF.Max(1f, Vector3.Distance(min, max) / 2));
    }

    private void DrawSelection(ImDrawListPtr list, Node node)
    {
        // What the view does not draw (a hidden island, its sunk tiles) still shows where it
        // stands: its outline in a muted colour, when nothing of the selection is drawn.
        if (Outline(list, node, includeInactive: false, SelectionColour) == 0)
            Outline(list, node, includeInactive: true, InactiveSelectionColour);
    }

    private int Outline(ImDrawListPtr list, Node node, bool includeInactive, uint colour)
    {
        // Counts boxes handed to Box, even those it leaves out because a corner does not project.
        // A selection out of sight therefore does not trigger the muted outline.
        int drawn = 0;
        void Visit(Node n)
        {
            // Bounds the work for large subtrees. Without includeInactive, an inactive node also
            // ends the walk into its children.
            if (drawn > 300 || (!includeInactive && !n.ActiveInHierarchy)) return;
            foreach (var c in n.Components)
                if (c is MeshRenderer r && (includeInactive || r.Enabled) && ScenePicker.Bounds(r, out var lo, out var hi)) { Box(list, n.LocalToWorld, lo, hi, colour); drawn++; }
            for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i));
        }
        Visit(node);
        return drawn;
    }

    private void Box(ImDrawListPtr list, in Matrix4x4 world, Vector3 lo, Vector3 hi, uint colour)
    {
        var c = Corners(lo, hi);
        Span<Vector2> s = stackalloc Vector2[8];
        // One corner that cannot be projected drops the whole box, as its edges would have no
        // valid end point.
        for (int i = 0; i < 8; i++)
            if (!camera.Project(Vector3.Transform(c[i], world), ViewWidth, ViewHeight, out s[i])) return;
        // Index pairs into Corners. Both ends of an edge differ along one axis, as 1 and 3 do
        // along y.
        ReadOnlySpan<(int, int)> edges = [(0, 1), (1, 3), (3, 2), (2, 0), (4, 5), (5, 7), (7, 6), (6, 4), (0, 4), (1, 5), (2, 6), (3, 7)];
        foreach (var (a, b) in edges) list.AddLine(s[a], s[b], colour, 1.5f);
    }

    private void DrawHandles(ImDrawListPtr list, Node node)
    {
        var io = ImGui.GetIO();
        // Uses the same Grab test as ViewInput, so the highlighted axis is the one a press would
        // take. During a drag the dragged axis stays lit.
        int hot = drag?.AxisIndex ?? (io.WantCaptureMouse ? -1 : Handles.Grab(camera, ViewWidth, ViewHeight, node, handleMode, io.MousePos));
        for (int axis = 0; axis < 3; axis++)
        {
            if (!Handles.Line(camera, ViewWidth, ViewHeight, node, axis, handleMode, out var from, out var to)) continue;
            uint colour = axis == hot ? Colour(255, 255, 255) : AxisColours[axis];
            list.AddLine(from, to, colour, axis == hot ? 4f : 3f);
            switch (handleMode)
            {
                case HandleMode.Move: Arrow(list, from, to, colour); break;
                case HandleMode.Rotate: list.AddCircle(to, 7f, colour, 16, 2.5f); break;
                case HandleMode.Scale: list.AddRectFilled(to - new Vector2(5), to + new Vector2(5), colour); break;
            }
            list.AddText(to + new Vector2(6, -8), colour, axis == 0 ? "x" : axis == 1 ? "y" : "z");
        }
    }

    private static void Arrow(ImDrawListPtr list, Vector2 from, Vector2 to, uint colour)
    {
        var dir = to - from;
        // Normalizing a zero-length direction gives NaN, so handles shorter than a pixel get no
        // arrowhead.
        if (dir.LengthSquared() < 1f) return;
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        list.AddTriangleFilled(to + dir * 10f, to + side * 6f, to - side * 6f, colour);
    }

    /// <summary>
    /// The index bits choose the side: 1 for hi.X, 2 for hi.Y, 4 for hi.Z. Corner 5 is hi.X, lo.Y,
    /// hi.Z. The edge list in Box depends on this order.
    /// </summary>
    private static Vector3[] Corners(Vector3 lo, Vector3 hi) =>
    [
        new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z), new(lo.X, hi.Y, lo.Z), new(hi.X, hi.Y, lo.Z),
        new(lo.X, lo.Y, hi.Z), new(hi.X, lo.Y, hi.Z), new(lo.X, hi.Y, hi.Z), new(hi.X, hi.Y, hi.Z),
    ];

    /// <summary>
    /// Packs red into the lowest byte and alpha into the highest, as ImGui draw lists expect: (255,
    /// 200, 40) becomes 0xFF28C8FF.
    /// </summary>
    private static uint Colour(byte r, byte g, byte b, byte a = 255) => (uint)(r | (g << 8) | (b << 16) | (a << 24));
}
