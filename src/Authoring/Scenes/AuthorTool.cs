/*
 * Carries out one author request on a scene file and answers with an exit code. Run resolves the
 * file, loads the scene into a headless host, looks up the named node and branches on the action.
 * List and Ops only print; the changing actions go through a helper that returns 0, or a non-zero
 * code after reporting the reason on stderr. Only a 0 leads on to Save, so a helper may give up
 * halfway and leave the loaded scene partly changed without touching the file. Components marked
 * as removed are passed over wherever the code walks a node's components.
 */
using System.Reflection;
using System.Text;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Authoring;

/// <summary>What an <c>author</c> subcommand asks for.</summary>
public enum AuthorAction { List, Ops, Run, Set, Add, Brick }

/// <summary>An <c>author list|ops|run|set|add|brick</c> request. <see cref="Scene"/> is a scene name under
/// content/scenes or a path to a scene file. <see cref="Operation"/> may name several operations,
/// separated by spaces, run in order on one load of the scene (some, like a tile toggle, only
/// remember their state while the scene is open) and saved together. <see cref="Sizes"/> are a
/// brick's length, width and height as written on the command line.</summary>
public sealed record AuthorCommand(AuthorAction Action, string Scene, string? Node = null, string? Operation = null,
    string? Field = null, string? Value = null, int Seed = 1, string? Component = null, string[]? Sizes = null);

/// <summary>
/// The level designer's command line over a scene file: shows its node tree and the authoring
/// operations its components offer, runs one of them, sets one scene value, adds a component
/// (to finish what a generator built, say) or gives a node a brick's box mesh, and saves. A save
/// goes through a temporary file and a rename, and only after the change succeeded, so a failed
/// operation or a bad argument leaves the file exactly as it was. After each saved change the
/// content check looks the scene over and prints what it finds.
/// </summary>
public static class AuthorTool
{
    /// <summary>Exit code for a bad argument (unknown scene, node, operation, field or value).</summary>
    public const int BadArgument = 2;
    /// <summary>Exit code when the scene cannot be read or saved, or the operation failed.</summary>
    public const int Failed = 1;

    /// <summary>
    /// Returns 0 on success, otherwise BadArgument or Failed. The caller must have filled in the
    /// parts the action needs: Node for everything but List and Ops, plus Operation for Run, Field
    /// and Value for Set, Component for Add and three Sizes for Brick. They are used below without
    /// a null check.
    /// </summary>
    public static int Run(AuthorCommand command, string contentRoot, TextWriter stdout, TextWriter stderr)
    {
        // AddComponent finds types by name through ContentTypes, so the game's own assembly has to
        // be registered before any action runs.
        ContentTypes.Register(GameTypes.Assembly);
        var library = new ContentLibrary(contentRoot);
        string file = SceneFile(command.Scene, contentRoot);
        if (!File.Exists(file))
            return Fail(stderr, BadArgument, $"no scene '{command.Scene}' (no file {file})");

        // The host is disposed when Run returns or throws, so everything that uses the scene,
        // saving included, happens inside the switch below.
        using var host = new HeadlessHost(command.Seed, project: library.LoadProject());
        var scene = host.Runtime.Scenes.LoadNow(library.SceneSourceFromFile(file));
        Node? node = null;
        if (command.Node != null)
        {
            // Without a Node in the command the variable stays null, which List and Ops read as
            // the whole scene; a path that finds nothing ends here, before any action starts.
            node = ScenePaths.Find(scene, command.Node);
            if (node == null) return Fail(stderr, BadArgument, $"no node '{command.Node}' in {command.Scene} (see 'author list')");
        }

        switch (command.Action)
        {
            case AuthorAction.List:
                if (node != null) DescribeNode(library, scene, node, stdout);
                else foreach (var root in scene.Roots) Tree(scene, root, 0, stdout);
                return 0;
            case AuthorAction.Ops:
                ListOperations(scene, node, stdout);
                return 0;
            case AuthorAction.Run:
                {
                    // Operations share the one loaded scene, so a later one sees what an earlier
                    // one did. The first failure returns before Save: with "A B", if B fails, A's
                    // changes are dropped as well. Repeated spaces produce no empty names.
                    foreach (var operation in command.Operation!.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        int code = RunOperation(node!, operation, stdout, stderr);
                        if (code != 0) return code;
                    }
                    return Save(library, scene, file, stdout, stderr);
                }
            case AuthorAction.Set:
                {
                    int code = SetField(library, scene, node!, command.Field!, command.Value!, stdout, stderr);
                    return code != 0 ? code : Save(library, scene, file, stdout, stderr);
                }
            case AuthorAction.Add:
                {
                    int code = AddComponent(node!, command.Component!, stdout, stderr);
                    return code != 0 ? code : Save(library, scene, file, stdout, stderr);
                }
            case AuthorAction.Brick:
                {
                    int code = MakeBrick(node!, command.Sizes!, stdout, stderr);
                    return code != 0 ? code : Save(library, scene, file, stdout, stderr);
                }
            default:
                // Reached only by an AuthorAction value without a case above, so a new action
                // needs its own case here.
                throw new ArgumentOutOfRangeException(nameof(command));
        }
    }

    /// <summary>A path ending in .json as given; otherwise the scene of that name under content/scenes.</summary>
    public static string SceneFile(string scene, string contentRoot) =>
        scene.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            ? Path.GetFullPath(scene)
            : Path.Combine(contentRoot, "scenes", scene + ".json");

    // ---- list ---------------------------------------------------------------------------

    private static void Tree(Scene scene, Node node, int depth, TextWriter stdout)
    {
        // Two spaces of indent per level, so a grandchild of a root starts at column 4. The label
        // is the node's own path segment, since the indentation already shows its parents.
        stdout.WriteLine(new string(' ', depth * 2) + Line(scene, node, ScenePaths.Segment(node, scene)));
        for (int i = 0; i < node.ChildCount; i++) Tree(scene, node.GetChild(i), depth + 1, stdout);
    }

    /// <summary>
    /// Builds the one-line summary shared by the tree and the node description, for example "Wall
    /// [BoxCollider (disabled)]  &lt;Brick&gt;  (inactive)". Parts that do not apply are left out.
    /// The inactive mark reads the node's ActiveSelf.
    /// </summary>
    private static string Line(Scene scene, Node node, string label)
    {
        var sb = new StringBuilder(label);
        var names = ComponentNames(node);
        if (names.Length > 0) sb.Append("  [").Append(names).Append(']');
        if (TemplateLinks.TemplateOf(node) is { } template) sb.Append("  <").Append(template).Append('>');
        if (!node.ActiveSelf) sb.Append("  (inactive)");
        return sb.ToString();
    }

    /// <summary>
    /// Gives an empty string when no live component is left; Line then drops the brackets and
    /// SetField prints "none" instead.
    /// </summary>
    private static string ComponentNames(Node node)
    {
        var sb = new StringBuilder();
        foreach (var c in node.Components)
        {
            if (c.IsRemoved) continue;
            // Testing the builder rather than an index keeps the separators right when the first
            // components are skipped as removed.
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(c.GetType().Name);
            if (!c.Enabled) sb.Append(" (disabled)");
        }
        return sb.ToString();
    }

    private static void DescribeNode(ContentLibrary library, Scene scene, Node node, TextWriter stdout)
    {
        // The full scene path is shown here, not just the segment, with node.Path as the fallback
        // when ScenePaths.Of returns null.
        stdout.WriteLine(Line(scene, node, ScenePaths.Of(node, scene) ?? node.Path));
        foreach (var c in node.Components)
        {
            if (c.IsRemoved) continue;
            stdout.WriteLine("  " + c.GetType().Name + (c.Enabled ? "" : " (disabled)"));
            foreach (var (name, json) in library.DescribeFields(scene, c)) stdout.WriteLine($"    {name} = {json}");
            foreach (var op in AuthoringOperations.Of(c.GetType())) stdout.WriteLine($"    {op.Name}()  (operation)");
        }
        // Children start at depth 1 so that they sit indented beneath the heading line.
        for (int i = 0; i < node.ChildCount; i++) Tree(scene, node.GetChild(i), 1, stdout);
    }

    // ---- ops ----------------------------------------------------------------------------

    private static void ListOperations(Scene scene, Node? under, TextWriter stdout)
    {
        // Visit adds to this across the whole walk, so that a walk which printed nothing can still
        // say so at the end.
        int count = 0;
        // Prints a node before its children, and only when its components offer something. Names
        // come out as TYPE.OPERATION, the form RunOperation accepts back.
        void Visit(Node node)
        {
            var ops = new StringBuilder();
            foreach (var c in node.Components)
            {
                if (c.IsRemoved) continue;
                foreach (var op in AuthoringOperations.Of(c.GetType()))
                {
                    if (ops.Length > 0) ops.Append(", ");
                    ops.Append(c.GetType().Name).Append('.').Append(op.Name);
                    count++;
                }
            }
            if (ops.Length > 0) stdout.WriteLine($"{ScenePaths.Of(node, scene) ?? node.Path}: {ops}");
            for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i));
        }
        if (under != null) Visit(under);
        else foreach (var root in scene.Roots) Visit(root);
        if (count == 0) stdout.WriteLine("no authoring operations here (no component offers one)");
    }

    // ---- run ----------------------------------------------------------------------------

    private static int RunOperation(Node node, string operation, TextWriter stdout, TextWriter stderr)
    {
        SplitQualified(operation, out var typeName, out var opName);
        // All matches are gathered instead of stopping at the first, so an unqualified name
        // offered by two components is refused rather than settled by component order. The offered
        // list only feeds the error message.
        var matches = new List<(Component component, MethodInfo method)>();
        var offered = new List<string>();
        foreach (var c in node.Components)
        {
            if (c.IsRemoved) continue;
            foreach (var op in AuthoringOperations.Of(c.GetType()))
            {
                offered.Add(c.GetType().Name + "." + op.Name);
                if (op.Name == opName && (typeName == null || c.GetType().Name == typeName)) matches.Add((c, op));
            }
        }
        if (matches.Count == 0)
            return Fail(stderr, BadArgument, $"no operation '{operation}' on '{node.Path}'" +
                (offered.Count > 0 ? $" (it offers {string.Join(", ", offered)})" : " (its components offer none)"));
        if (matches.Count > 1)
            return Fail(stderr, BadArgument, $"'{operation}' is offered by several components of '{node.Path}'; name one: " +
                string.Join(", ", matches.ConvertAll(m => m.component.GetType().Name + "." + opName)));

        var (component, method) = matches[0];
        // Operations are invoked without arguments and any return value is ignored. Reflection
        // wraps what the operation throws in a TargetInvocationException, so the inner exception
        // holds the message worth showing.
        try { method.Invoke(component, null); }
        catch (TargetInvocationException e)
        {
            var inner = e.InnerException ?? e;
            return Fail(stderr, Failed, $"{component.GetType().Name}.{opName} on '{node.Path}' failed: {inner.Message}; the scene was not saved");
        }
        stdout.WriteLine($"ran {component.GetType().Name}.{opName} on '{node.Path}'");
        return 0;
    }

    // ---- set ----------------------------------------------------------------------------

    private static int SetField(ContentLibrary library, Scene scene, Node node, string qualified, string value, TextWriter stdout, TextWriter stderr)
    {
        SplitQualified(qualified, out var typeName, out var fieldName);
        if (typeName == null) return Fail(stderr, BadArgument, $"name the field as COMPONENT.FIELD (e.g. Island.isToggle), got '{qualified}'");
        // Takes the first live component whose simple type name matches exactly, including case;
        // further components of the same type are not considered.
        Component? component = null;
        foreach (var c in node.Components)
            if (!c.IsRemoved && c.GetType().Name == typeName) { component = c; break; }
        if (component == null)
            return Fail(stderr, BadArgument, $"'{node.Path}' has no component {typeName} (it has: {Or(ComponentNames(node), "none")})");
        // A ContentException here counts as a bad argument, and its own message is what the user
        // sees.
        try { library.SetField(scene, component, fieldName, value); }
        catch (ContentException e) { return Fail(stderr, BadArgument, e.Message); }
        // Reads the field back after setting it, so the line shows the value as the library
        // describes it, not the text that was typed.
        foreach (var (name, json) in library.DescribeFields(scene, component))
            if (name == fieldName) stdout.WriteLine($"set {typeName}.{fieldName} on '{node.Path}' to {json}");
        return 0;
    }

    // ---- add ----------------------------------------------------------------------------

    private static int AddComponent(Node node, string typeName, TextWriter stdout, TextWriter stderr)
    {
        Type? type;
        try { type = ContentTypes.Find(typeName); }
        catch (System.Reflection.AmbiguousMatchException e) { return Fail(stderr, BadArgument, e.Message); }
        // Abstract types are turned away together with unknown names, because they cannot be
        // instantiated below.
        if (type == null || type.IsAbstract) return Fail(stderr, BadArgument, $"no component type '{typeName}' (names are as in scene files, e.g. Island, Block, BoxCollider)");
        Component component;
        // The nonPublic flag also admits a parameterless constructor that is not public; a type
        // with no parameterless constructor ends in the catch.
        try { component = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { return Fail(stderr, BadArgument, $"component type '{typeName}' cannot be made without arguments"); }
        // Attaching can fail separately from constructing. The listed exception types become a
        // Failed result, with the inner message preferred when there is one; other types pass
        // through to the caller.
        try { node.AddComponent(component); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or TargetInvocationException)
        {
            return Fail(stderr, Failed, $"adding {typeName} to '{node.Path}' failed: {(e.InnerException ?? e).Message}; the scene was not saved");
        }
        stdout.WriteLine($"added {typeName} to '{node.Path}'");
        return 0;
    }

    // ---- brick --------------------------------------------------------------------------

    private static int MakeBrick(Node node, string[] sizes, TextWriter stdout, TextWriter stderr)
    {
        // The order matches both the sizes array and the arguments of CreateBrick, so the three
        // must change together.
        string[] names = ["length", "width", "height"];
        var values = new float[3];
        // Parsing ignores the machine's locale: "1.5" is accepted everywhere and "1,5" is refused.
        // The finite test is needed besides the sign test, because NaN <= 0 is false and infinity
        // is above 0. All three values are checked before the node is touched.
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(sizes[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out values[i])
                || !float.IsFinite(values[i]) || values[i] <= 0)
                return Fail(stderr, BadArgument, $"a brick's {names[i]} is a number of metres above 0, not '{sizes[i]}'");
        // A second renderer would draw a second box over the first.
        if (node.GetComponent<MeshRenderer>() is { IsRemoved: false })
            return Fail(stderr, BadArgument, $"'{node.Path}' already has a MeshRenderer; a brick's mesh goes on a node without one");
        Quarn.QuarnCreateBrick.CreateBrick(node, values[0], values[1], values[2]);
        stdout.WriteLine($"gave '{node.Path}' a brick mesh of {values[0]} x {values[1]} x {values[2]}");
        return 0;
    }

    // ---- saving -------------------------------------------------------------------------

    private static int Save(ContentLibrary library, Scene scene, string file, TextWriter stdout, TextWriter stderr)
    {
        // A failed save returns at once, so the content check below only looks at a file that was
        // just written.
        try { library.SaveScene(scene, file); }
        catch (ContentException e) { return Fail(stderr, Failed, e.Message + "; the file was left as it was"); }
        stdout.WriteLine("saved " + file);

        // The check is given the file path, not the loaded scene, so it has to follow the save.
        // Its findings are only printed: the result is 0 even with problems, because the change
        // itself has been saved.
        var problems = ContentCheck.RunScene(library.ContentRoot, file);
        foreach (var p in problems) stdout.WriteLine("content check: " + p.ReplaceLineEndings(" "));
        stdout.WriteLine(problems.Count == 0 ? "content check: no problems" : $"content check: {problems.Count} problem(s)");
        return 0;
    }

    /// <summary>
    /// Splits at the last dot: "Island.isToggle" gives "Island" and "isToggle", and "A.B.C" gives
    /// "A.B" and "C". With no dot, or only a leading one, type is null and name is the whole text;
    /// RunOperation takes that as any component, while SetField refuses it.
    /// </summary>
    private static void SplitQualified(string text, out string? type, out string name)
    {
        int dot = text.LastIndexOf('.');
        type = dot > 0 ? text[..dot] : null;
        name = dot > 0 ? text[(dot + 1)..] : text;
    }

    private static string Or(string text, string fallback) => text.Length > 0 ? text : fallback;

    /// <summary>
    /// Hands the code back so that callers can report and return in one statement. Line breaks in
    /// the message become spaces, which keeps an error on a single line of stderr.
    /// </summary>
    private static int Fail(TextWriter stderr, int code, string message)
    {
        stderr.WriteLine("OreIsles: author: " + message.ReplaceLineEndings(" "));
        return code;
    }
}
