/*
 * Checks the editor's tools as plain objects, with no window open. EditHistory is driven through
 * sequences of states, and FieldValues through typed text and list edits. OrbitCamera, ScenePicker
 * and Handles are checked against small scenes whose distances can be worked out by hand. The
 * tests share no state: each builds its own history, camera or Runtime, and the last two use an
 * inert Runtime because they need only nodes and geometry.
 */
using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Authoring.Editing;
using Xunit;

namespace OreIsles.Game.Tests.Editing;

/// <summary>The editor's history, inspector values, camera, picking and handles, without a window.</summary>
public sealed class EditorToolsTests
{
    [Fact]
    public void History_UndoRedo_DropsTheFutureOnANewChange_AndKnowsWhenItMatchesTheFile()
    {
        var h = new EditHistory("a");
        // Recording a state equal to the current one is refused and adds no step, whatever its
        // label.
        Assert.False(h.Record("same", "a"));
        h.Record("b", "b");
        h.Record("c", "c");
        h.MarkSaved();
        // Undo returns the state to go back to, not the one being left.
        Assert.Equal("b", h.Undo());
        Assert.True(h.IsDirty);
        Assert.Equal("c", h.RedoLabel);
        h.Record("d", "d");   // the saved "c" can no longer be reached
        Assert.False(h.CanRedo);
        Assert.True(h.IsDirty);
        Assert.Equal("b", h.Undo());
        Assert.Equal("a", h.Undo());
        Assert.Null(h.Undo());
        // Back at the opening state the history is still dirty, since MarkSaved moved the saved
        // point to "c" and that state was dropped.
        Assert.True(h.IsDirty);
    }

    /// <summary>
    /// The limit counts states, not steps: after 0 to 5 only 3, 4 and 5 remain, which allows two
    /// undos, to "4" and then "3".
    /// </summary>
    [Fact]
    public void History_PastItsLimit_ForgetsTheOldest()
    {
        var h = new EditHistory("0", limit: 3);
        for (int i = 1; i <= 5; i++) h.Record(i.ToString(), i.ToString());
        Assert.Equal(2, h.UndoDepth);
        h.Undo();
        Assert.Equal("3", h.Undo());
        Assert.True(h.IsDirty);   // the opened state is gone
    }

    /// <summary>
    /// Each row holds a field type, the text as typed and the value expected. Together they cover
    /// outer spaces, letter case, the separators comma, space and semicolon, brackets, hexadecimal
    /// masks and "none" for an empty reference.
    /// </summary>
    public static TheoryData<Type, string, object?> Parsed => new()
    {
        { typeof(float), " 2.5 ", 2.5f },
        { typeof(int), "-7", -7 },
        { typeof(bool), "True", true },
        { typeof(string), "  ORE  ", "ORE" },
        { typeof(PrimitiveShape), "sphere", PrimitiveShape.Sphere },
        { typeof(Vector3), "1, 2.5, -3", new Vector3(1, 2.5f, -3) },
        { typeof(Vector3), "(1 2 3)", new Vector3(1, 2, 3) },
        { typeof(Vector2), "4;5", new Vector2(4, 5) },
        { typeof(Color), "#FF0000", new Color(1, 0, 0) },
        { typeof(Color), "0, 0.5, 1", new Color(0, 0.5f, 1) },
        { typeof(LayerMask), "0x00000201", new LayerMask(0x201) },
        { typeof(Node), "none", null },
    };

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Values_ReadBackFromWhatADesignerTypes(Type type, string text, object? expected)
    {
        // The third argument is null, so these rows must parse without it. The parser's error
        // doubles as the assertion message and names the cause of a failing row.
        Assert.True(FieldValues.TryParse(text, type, null!, out var value, out var error), error);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The expected text is only a fragment of the message. 1e99 is well formed but too large for a
    /// float, so it is turned down like NaN; 300 is a whole number but above the byte limit of 255.
    /// </summary>
    [Theory]
    [InlineData(typeof(float), "NaN", "a number")]
    [InlineData(typeof(float), "1e99", "a number")]
    [InlineData(typeof(byte), "300", "does not fit")]
    [InlineData(typeof(int), "2.5", "a whole number")]
    [InlineData(typeof(Vector3), "1, 2", "three numbers")]
    [InlineData(typeof(PrimitiveShape), "Donut", "Cube, Sphere")]
    [InlineData(typeof(Color), "#12", "a colour")]
    [InlineData(typeof(bool), "yes", "true or false")]
    public void Values_ThatDoNotFit_SayWhatIsExpected(Type type, string text, string expected)
    {
        Assert.False(FieldValues.TryParse(text, type, null!, out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Values_Rotations_AreEditedAsDegrees_AndFormatReadsBack()
    {
        var q = MathUtil.FromEuler(new Vector3(10, 90, 0));
        var scene = new Runtime().Scenes.ActiveScene;
        var text = FieldValues.Format(q, scene);
        Assert.Equal("10, 90, 0", text);
        Assert.True(FieldValues.TryParse(text, typeof(Quaternion), null!, out var back, out _));
        // A quaternion and its negative are the same rotation, so the dot product is compared by
        // size, not by sign.
        Assert.True(MathF.Abs(Quaternion.Dot(q, (Quaternion)back!)) > 0.9999f);
    }

    [Fact]
    public void Values_ListEdits_MakeNewCollections()
    {
        int[] original = [1, 2, 3];
        // Adding repeats the last element, so 1, 2, 3 becomes 1, 2, 3, 3. The move then takes
        // index 0 to index 3, giving 2, 3, 3, 1.
        var added = (int[])FieldValues.WithAdded(original, typeof(int[]));
        var moved = (int[])FieldValues.WithMoved(added, typeof(int[]), 0, 3);
        var removed = (List<string>)FieldValues.WithRemoved(new List<string> { "a", "b" }, typeof(List<string>), 0);

        Assert.Equal([1, 2, 3], original);
        Assert.Equal([1, 2, 3, 3], added);
        Assert.Equal([2, 3, 3, 1], moved);
        Assert.Equal(["b"], removed);
        // A missing collection counts as empty, and with no last element to repeat, the new string
        // is empty rather than null.
        Assert.Equal([""], (string[])FieldValues.WithAdded(null, typeof(string[])));
        // Index 3 is one past the end of three elements.
        Assert.Throws<EditException>(() => FieldValues.WithRemoved(original, typeof(int[]), 3));
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(10, 700)]
    [InlineData(1270, 5)]
    public void Camera_RayThroughAPixel_ProjectsBackOntoIt(float x, float y)
    {
        var camera = new OrbitCamera { Target = new Vector3(3, 1, -2), Yaw = 140, Pitch = 25, Distance = 30 };
        var (origin, direction) = camera.Ray(new Vector2(x, y), 1280, 720);

        // Any point along the ray must project to the same pixel; 17 is just a distance in front
        // of the camera. Pixels near the edges are included because errors in aspect or field of
        // view grow there.
        Assert.True(camera.Project(origin + direction * 17f, 1280, 720, out var screen));

        Assert.Equal(x, screen.X, 2);
        Assert.Equal(y, screen.Y, 2);
        Assert.True(camera.Project(camera.Target, 1280, 720, out var centre));
        Assert.Equal(new Vector2(640, 360), centre);
    }

    [Fact]
    public void Picker_FindsTheNearestDrawnShape_AndSelectsTemplateInstancesFromTheOutside()
    {
        using var runtime = new Runtime(new RuntimeOptions { Inert = true });
        var scene = runtime.Scenes.ActiveScene;
        var far = scene.CreateNode("Far");
        far.LocalPosition = new Vector3(0, 0, 10);
        far.AddComponent<MeshRenderer>();
        var tile = scene.CreateNode("Tile");
        // Marks the tile as a template instance, which is what makes Choose prefer it over the
        // child that was hit.
        TemplateLinks.Mark(tile, "Tile");
        var tuft = tile.CreateChild("Tuft");
        tuft.LocalPosition = new Vector3(0, 0, 5);
        tuft.LocalScale = new Vector3(4, 4, 0.5f);
        tuft.AddComponent<MeshRenderer>();

        var hit = ScenePicker.Hit(runtime, new Vector3(0, 0, -10), Vector3.UnitZ);

        Assert.Same(tuft, hit!.Value.Node);
        // The tuft is centred at Z 5 and is 0.5 deep, so its front face lies at 4.75, which is
        // 14.75 from the ray's start at −10.
        Assert.Equal(14.75f, hit.Value.Distance, 3);
        // With nothing selected a click picks the whole instance; with the instance already
        // selected it goes inside to the child. A node outside any instance is picked as itself.
        Assert.Same(tile, ScenePicker.Choose(tuft, null));
        Assert.Same(tuft, ScenePicker.Choose(tuft, tile));
        Assert.Same(far, ScenePicker.Choose(far, tile));
        // At height 5 the ray passes above the tuft, which reaches up to 2, and above the far
        // shape.
        Assert.Null(ScenePicker.Hit(runtime, new Vector3(0, 5, -10), Vector3.UnitZ));
    }

    [Theory]
    [InlineData(HandleMode.Move, 0)]
    [InlineData(HandleMode.Move, 1)]
    [InlineData(HandleMode.Scale, 2)]
    public void Handles_DraggingAnAxisByItsLength_MovesOrScalesByOneHandleLength(HandleMode mode, int axis)
    {
        using var runtime = new Runtime(new RuntimeOptions { Inert = true });
        var node = runtime.Scenes.ActiveScene.CreateNode("Pile");
        node.LocalPosition = new Vector3(2, 0, 3);
        var camera = new OrbitCamera { Target = node.Position, Yaw = 35, Pitch = 30, Distance = 20 };
        Assert.True(Handles.Line(camera, 1280, 720, node, axis, mode, out var from, out var to));
        // Grabbing 60% of the way along the drawn line must find the same axis.
        Assert.Equal(axis, Handles.Grab(camera, 1280, 720, node, mode, Vector2.Lerp(from, to, 0.6f)));
        float length = Handles.WorldLength(camera, node.Position, 720);

        var drag = new HandleDrag(camera, 1280, 720, node, axis, mode, from);
        // Dragging from one end of the line to the other moves the node by the handle's world
        // length, or doubles the scale from 1 to 2.
        drag.Follow(to);

        if (mode == HandleMode.Move)
            Assert.True(Vector3.Distance(new Vector3(2, 0, 3) + Handles.Axis(node, axis, mode) * length, node.Position) < 1e-3f);
        else
            Assert.Equal(2f, axis == 2 ? node.LocalScale.Z : 0, 3);
        // A point in the corner of the view is far from every handle, and −1 stands for no axis.
        Assert.Equal(-1, Handles.Grab(camera, 1280, 720, node, mode, new Vector2(5, 5)));
    }
}
