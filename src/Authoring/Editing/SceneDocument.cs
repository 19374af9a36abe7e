using System.Numerics;
using System.Reflection;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;

namespace OreIsles.Game.Authoring.Editing;

/// <summary>A change the editor refused or that failed; the scene is as it was before it.</summary>
public sealed class EditException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One finding of the content check, with the node it names when it names one.</summary>
public sealed record Finding(string Message, string? NodePath);

/// <summary>
/// A scene file opened for editing: its nodes held in a runtime that never runs a component hook
/// (so what is loaded is exactly what the file says), the selection, the undo history and saving.
/// Every change goes through <see cref="Edit"/> (or a live change finished by <see cref="Commit"/>):
/// the scene's text after it becomes a state of the <see cref="History"/>. A change that throws
/// leaves the scene as it was.
/// </summary>
public sealed class SceneDocument : IDisposable
{
    private string? selectedPath;

    /// <summary>Opens <paramref name="file"/>; templates come from <paramref name="library"/>'s content folder.</summary>
    /// <exception cref="ContentException">The file cannot be read or is not a valid scene.</exception>
    public SceneDocument(ContentLibrary library, string file)
    {
        ContentTypes.Register(GameTypes.Assembly);
        Library = library;
        File = Path.GetFullPath(file);
        SceneName = Path.GetFileNameWithoutExtension(File);
        var levelData = Path.Combine(library.ContentRoot, LevelData.FileName);
        if (SceneName == LevelTool.SceneName && System.IO.File.Exists(levelData)
            && string.Equals(Path.GetFullPath(Path.Combine(library.ContentRoot, "scenes", SceneName + ".json")), File, StringComparison.Ordinal))
            BuiltFrom = levelData;
        Runtime = new Runtime(new RuntimeOptions { Inert = true, Project = library.LoadProject() });
        try
        {
            Scene = Runtime.Scenes.LoadNow(library.SceneSourceFromFile(File));
            History = new EditHistory(library.WriteScene(Scene));
        }
        catch
        {
            Runtime.Dispose();
            throw;
        }
    }

    public ContentLibrary Library { get; }

    /// <summary>The level data that <c>build-level</c> makes this scene from, when it is the game
    /// scene of a content folder with level data: edits saved here last until the level is rebuilt.</summary>
    public string? BuiltFrom { get; }

    /// <summary>The scene file's full path.</summary>
    public string File { get; }

    public string SceneName { get; }

    /// <summary>The runtime holding the scene; inert, never stepped.</summary>
    public Runtime Runtime { get; }

    /// <summary>The scene as it stands now. Replaced by undo and redo: read it afresh, do not keep nodes across them.</summary>
    public Scene Scene { get; private set; }

    public EditHistory History { get; }

    /// <summary>Counts every reload of the scene (undo, redo, a failed change): nodes held from an
    /// earlier revision are gone.</summary>
    public int Revision { get; private set; }

    public bool IsDirty => History.IsDirty;

    /// <summary>The content check's findings from the last open or save.</summary>
    public IReadOnlyList<Finding> Findings { get; private set; } = [];

    /// <summary>The selected node, found again by its path after every reload.</summary>
    public Node? Selected { get; private set; }

    public void Select(Node? node)
    {
        Selected = node;
        selectedPath = node == null ? null : ScenePaths.Of(node, Scene);
    }

    /// <summary>The node a path names, or null.</summary>
    public Node? Find(string path) => ScenePaths.Find(Scene, path);

    /// <summary>The path the content files use for the node.</summary>
    public string PathOf(Node node) => ScenePaths.Of(node, Scene) ?? node.Path;

    // ---- changes ------------------------------------------------------------------------

    /// <summary>Runs a change and records the scene after it. Returns false when it changed nothing.</summary>
    /// <exception cref="EditException">The change was refused or failed; the scene is as it was.</exception>
    public bool Edit(string label, Action change)
    {
        try { change(); }
        catch (Exception e) when (e is not EditException)
        {
            Revert();
            throw new EditException($"{label} failed: {Describe(e)}", e);
        }
        catch
        {
            Revert();
            throw;
        }
        return Commit(label);
    }

    /// <summary>Records the scene as it stands after live changes (a handle drag), as one step.</summary>
    public bool Commit(string label)
    {
        string text;
        try { text = Library.WriteScene(Scene); }
        catch (ContentException e)
        {
            Revert();
            throw new EditException($"{label} left a scene that cannot be saved ({e.Message}); it was taken back", e);
        }
        if (Selected != null) selectedPath = ScenePaths.Of(Selected, Scene);
        return History.Record(label, text);
    }

    /// <summary>Drops live changes not yet committed: the scene goes back to the current state.</summary>
    public void Revert() => Reload(History.Current);

    public bool Undo()
    {
        var text = History.Undo();
        if (text == null) return false;
        Reload(text);
        return true;
    }

    public bool Redo()
    {
        var text = History.Redo();
        if (text == null) return false;
        Reload(text);
        return true;
    }

    /// <summary>Writes the scene (a temporary file, then a rename) and runs the content check over it.</summary>
    /// <exception cref="EditException">The file could not be written; it is as it was.</exception>
    public void Save()
    {
        try { Library.SaveScene(Scene, File); }
        catch (ContentException e) { throw new EditException($"could not save: {e.Message}", e); }
        History.MarkSaved();
        Check();
    }

    /// <summary>Runs the content check over the file as saved.</summary>
    public void Check()
    {
        var found = new List<Finding>();
        foreach (var message in ContentCheck.RunScene(Library.ContentRoot, File))
            found.Add(new Finding(message.ReplaceLineEndings(" "), NodeNamedIn(message)));
        Findings = found;
    }

    private void Reload(string text)
    {
        Scene = Runtime.Scenes.LoadNow(Library.SceneSourceFromText(SceneName, text, File));
        Revision++;
        Selected = selectedPath == null ? null : ScenePaths.Find(Scene, selectedPath);
        if (Selected == null) selectedPath = null;
    }

    // ---- the editor's operations --------------------------------------------------------

    public void Rename(Node node, string name)
    {
        name = name.Trim();
        if (name == node.Name) return;
        if (name.Length == 0) throw new EditException("a node needs a name");
        if (name.Contains('/')) throw new EditException("a node name cannot contain '/' (paths use it)");
        if (SiblingNamed(node.Parent, name, node) != null) throw new EditException($"'{name}' is already the name of a sibling");
        Edit($"rename '{node.Name}' to '{name}'", () => node.Name = name);
    }

    public void SetActive(Node node, bool active)
    {
        if (node.ActiveSelf == active) return;
        Edit($"{(active ? "activate" : "deactivate")} '{node.Name}'", () => node.SetActive(active));
    }

    /// <summary>Moves a node under <paramref name="parent"/> (null: a root) at <paramref name="index"/>
    /// among its new siblings (-1: last), keeping where it stands in the world.</summary>
    public void Reparent(Node node, Node? parent, int index = -1)
    {
        if (parent != null && (parent == node || parent.IsDescendantOf(node)))
            throw new EditException($"'{node.Name}' cannot go under itself or one of its children");
        if (parent != node.Parent && SiblingNamed(parent, node.Name, node) != null)
            throw new EditException($"'{(parent == null ? "the scene" : parent.Name)}' already has a child named '{node.Name}'");
        Edit($"move '{node.Name}' under '{(parent == null ? "the scene" : parent.Name)}'", () =>
        {
            if (parent != node.Parent) node.SetParent(parent, keepWorldPose: true);
            int count = parent?.ChildCount ?? Scene.Roots.Count;
            node.SetSiblingIndex(index < 0 || index >= count ? count - 1 : index);
        });
    }

    /// <summary>Copies a node with everything under it, as its next sibling with a free name; the copy is selected.</summary>
    public Node Duplicate(Node node)
    {
        Node? copy = null;
        Edit($"duplicate '{node.Name}'", () =>
        {
            copy = Runtime.Instantiate(node, node.Parent);
            KeepTemplateLinks(node, copy);
            copy.Name = FreeName(node.Parent, node.Name);
            copy.SetSiblingIndex(node.SiblingIndex + 1);
        });
        Select(copy);
        return copy!;
    }

    public void Delete(Node node)
    {
        bool wasSelected = Selected != null && (Selected == node || Selected.IsDescendantOf(node));
        Edit($"delete '{node.Name}'", () => Runtime.DestroyImmediate(node));
        if (wasSelected) Select(null);
    }

    /// <summary>Sets a node's local position, rotation and scale.</summary>
    public void SetPose(Node node, Vector3 position, Quaternion rotation, Vector3 scale, string? label = null)
    {
        if (!IsFinite(position) || !IsFinite(scale) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            throw new EditException("a position, rotation or scale must be a finite number");
        Edit(label ?? $"move '{node.Name}'", () =>
        {
            node.LocalPosition = position;
            node.LocalRotation = Quaternion.Normalize(rotation);
            node.LocalScale = scale;
        });
    }

    /// <summary>Sets one scene value of a component to an already checked value.</summary>
    public void SetField(Component component, FieldInfo field, object? value)
    {
        if (!field.FieldType.IsAssignableFrom(value?.GetType() ?? field.FieldType) || (value == null && field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) == null))
            throw new EditException($"{field.Name} holds {FieldValues.TypeName(field.FieldType)}, not {(value == null ? "nothing" : FieldValues.TypeName(value.GetType()))}");
        Edit($"set {component.GetType().Name}.{field.Name} on '{component.Node.Name}'", () => field.SetValue(component, value));
    }

    /// <summary>Runs an authoring operation of a component (the same ones <c>author run</c> offers).</summary>
    public void RunOperation(Component component, MethodInfo operation)
    {
        Edit($"{component.GetType().Name}.{operation.Name} on '{component.Node.Name}'", () =>
        {
            try { operation.Invoke(component, null); }
            catch (TargetInvocationException e) { throw new EditException($"{component.GetType().Name}.{operation.Name} failed: {Describe(e.InnerException ?? e)}", e); }
        });
    }

    // ---- helpers ------------------------------------------------------------------------

    private Node? SiblingNamed(Node? parent, string name, Node except)
    {
        var siblings = parent?.Children ?? Scene.Roots;
        foreach (var s in siblings) if (s != except && s.Name == name) return s;
        return null;
    }

    /// <summary>"Tile", "Tile (2)", "Tile (3)"...: the first name no sibling has.</summary>
    private string FreeName(Node? parent, string name)
    {
        var stem = name;
        int open = name.LastIndexOf(" (", StringComparison.Ordinal);
        if (open > 0 && name.EndsWith(')') && int.TryParse(name.AsSpan(open + 2, name.Length - open - 3), out _)) stem = name[..open];
        for (int n = 2; ; n++)
        {
            var candidate = $"{stem} ({n})";
            var siblings = parent?.Children ?? Scene.Roots;
            bool taken = false;
            foreach (var s in siblings) if (s.Name == candidate) { taken = true; break; }
            if (!taken) return candidate;
        }
    }

    /// <summary>A copy keeps being an instance of the templates its original was made of.</summary>
    private static void KeepTemplateLinks(Node original, Node copy)
    {
        if (TemplateLinks.TemplateOf(original) is { } name) TemplateLinks.Mark(copy, name);
        for (int i = 0; i < original.ChildCount && i < copy.ChildCount; i++) KeepTemplateLinks(original.GetChild(i), copy.GetChild(i));
    }

    /// <summary>The node a check message names in quotes ('World/Island2/Site'), if it is in this scene.</summary>
    private string? NodeNamedIn(string message)
    {
        for (int start = message.IndexOf('\''); start >= 0; start = message.IndexOf('\'', start + 1))
        {
            int end = message.IndexOf('\'', start + 1);
            if (end < 0) break;
            var quoted = message[(start + 1)..end];
            if (quoted.Length > 0 && ScenePaths.Find(Scene, quoted) is { } node) return PathOf(node);
            start = end;
        }
        return null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static string Describe(Exception e) => e is ContentException or EditException ? e.Message : $"{e.GetType().Name}: {e.Message}";

    public void Dispose() => Runtime.Dispose();
}
