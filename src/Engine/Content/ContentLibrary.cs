using System.Text;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Content;

/// <summary>
/// The content folder: project settings (project.json), scenes (scenes/NAME.json) and templates
/// (templates/NAME.json, where NAME may contain folders: "loot/ore"). Templates load on first use
/// and are cached; scenes are read from disk each time they load, so edits show on the next load
/// (a scene prepared ahead of its load is read when the preparation starts).
/// </summary>
/// <remarks>
/// Every malformed or inconsistent file fails with one <see cref="ContentException"/> naming the
/// file, the JSON path and the fault.
/// </remarks>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, TemplateEntry> templates = new(StringComparer.Ordinal);
    private readonly List<string> loading = new();
    private readonly List<string> added = new();
    // Templates may be resolved by a scene prepared on a worker thread while the game thread
    // asks for one: one resolution at a time (the lock is re-entered by nested templates).
    private readonly object templateGate = new();
    private ProjectSettings? project;

    /// <param name="contentRoot">The content folder itself (the one holding project.json).</param>
    public ContentLibrary(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
    }

    public string ContentRoot { get; }

    /// <summary>
    /// Run on the worker that built a scene ahead (see <see cref="Core.SceneManager.Prepare"/>),
    /// once the build is done and before the preparation counts as ended: a host with a title
    /// to hide it behind collects the build's garbage there, so that the collection does not
    /// fall in the frame that attaches the scene.
    /// </summary>
    public Action? AfterPreparing { get; set; }

    /// <summary>The project's settings, or the engine defaults while there is no project.json.</summary>
    internal ProjectSettings Project =>
        project ?? (File.Exists(Path.Combine(ContentRoot, "project.json")) ? LoadProject() : ProjectSettings.Default);

    /// <summary>Finds the content folder: content/ next to the executable, else the first
    /// content/ holding a project.json in the current directory or one above it.</summary>
    public static string FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "project.json"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "project.json"))) return candidate;
        }
        throw new ContentException("content/project.json", "",
            $"no content folder found next to {AppContext.BaseDirectory} or above {Directory.GetCurrentDirectory()}");
    }

    // ---- project ------------------------------------------------------------------------

    /// <summary>Reads project.json: 32 layer names ("" for unused), the tags and the scene build list.</summary>
    public ProjectSettings LoadProject()
    {
        if (project != null) return project;
        var file = Path.Combine(ContentRoot, "project.json");
        var shown = Display(file);
        var doc = JsonText.Parse(ReadFile(file, shown, "project file"), shown);
        ContentException Fail(string path, JValue at, string fault) => new(shown, path, fault, at.Line);
        if (doc.Kind != JKind.Object) throw Fail("$", doc, $"expected an object, found {doc.Describe()}");
        foreach (var (key, value) in doc.Props!)
            if (key is not ("layers" or "tags" or "scenes")) throw Fail(JsonText.Member("$", key), value, $"unknown property '{key}' (expected layers, tags, scenes)");

        List<string> Strings(string key, bool allowEmpty)
        {
            var j = doc.Get(key) ?? throw Fail("$", doc, $"missing property '{key}'");
            if (j.Kind != JKind.Array) throw Fail("$." + key, j, $"expected an array of strings, found {j.Describe()}");
            var list = new List<string>();
            for (int i = 0; i < j.Items!.Count; i++)
            {
                var item = j.Items[i];
                string at = "$." + key + "[" + i + "]";
                if (item.Kind != JKind.String) throw Fail(at, item, $"expected a string, found {item.Describe()}");
                if (item.Text!.Length == 0 && !allowEmpty) throw Fail(at, item, "a name cannot be empty");
                if (item.Text.Length > 0 && list.Contains(item.Text)) throw Fail(at, item, $"'{item.Text}' is listed twice");
                list.Add(item.Text);
            }
            return list;
        }

        var layers = Strings("layers", allowEmpty: true);
        if (layers.Count != ProjectSettings.LayerCount)
            throw Fail("$.layers", doc.Get("layers")!, $"expected {ProjectSettings.LayerCount} layer names (\"\" for unused), found {layers.Count}");
        var tags = Strings("tags", allowEmpty: false);
        if (!tags.Contains(Node.Untagged)) throw Fail("$.tags", doc.Get("tags")!, $"the tags must include \"{Node.Untagged}\"");
        var scenes = Strings("scenes", allowEmpty: false);
        return project = new ProjectSettings(layers, tags, scenes);
    }

    // ---- scenes -------------------------------------------------------------------------

    /// <summary>A build-list entry that loads scenes/<paramref name="sceneName"/>.json.</summary>
    public ISceneSource SceneSource(string sceneName)
    {
        var file = Path.Combine(ContentRoot, "scenes", sceneName + ".json");
        return new FileScene(this, sceneName, () =>
        {
            var shown = Display(file);
            return (ReadFile(file, shown, "scene file"), shown);
        });
    }

    /// <summary>A scene read from JSON text rather than a file; <paramref name="shownAs"/> names it in messages.</summary>
    public ISceneSource SceneSourceFromText(string sceneName, string json, string? shownAs = null) =>
        new FileScene(this, sceneName, () => (Encoding.UTF8.GetBytes(json), shownAs ?? $"(scene {sceneName})"));

    /// <summary>A scene read from any file (a copy being edited, say); templates still come from this content folder.</summary>
    public ISceneSource SceneSourceFromFile(string file)
    {
        var full = Path.GetFullPath(file);
        return new FileScene(this, Path.GetFileNameWithoutExtension(full), () =>
        {
            var shown = Display(full);
            return (ReadFile(full, shown, "scene file"), shown);
        });
    }

    /// <summary>The project's scenes in build order (index 0 start-up, index 1 the game).</summary>
    public IReadOnlyList<ISceneSource> BuildList()
    {
        var list = new List<ISceneSource>();
        foreach (var name in LoadProject().BuildList) list.Add(SceneSource(name));
        return list;
    }

    private sealed class FileScene(ContentLibrary library, string name, Func<(byte[] bytes, string shown)> read) : IPreparableSceneSource
    {
        private Task<List<Node>>? prepared;
        private Task? preparedQuietly;

        public string Name { get; } = name;

        public Task Prepare()
        {
            prepared ??= Task.Run(() =>
            {
                var roots = Build();
                library.AfterPreparing?.Invoke();
                return roots;
            });
            // Waiting on it must not throw: the load that takes the nodes raises the fault. Every
            // caller gets the same task, so one that has ended has ended for all.
            return preparedQuietly ??= prepared.ContinueWith(static _ => { }, TaskScheduler.Default);
        }

        // Built detached: a faulty file leaves the scene empty, and no component is created
        // before every reference in the file is set. Detached nodes belong to no runtime, so
        // they can be built on any thread.
        private List<Node> Build()
        {
            var (bytes, shown) = read();
            var doc = JsonText.Parse(bytes, shown);
            return new ContentReader(library, shown).ReadScene(doc);
        }

        public void Populate(Scene scene)
        {
            // A prepared build is used once; the next load reads the file again.
            var ahead = prepared;
            prepared = null;
            preparedQuietly = null;
            var roots = ahead != null ? ahead.GetAwaiter().GetResult() : Build();
            scene.Runtime.SuspendActivation();
            try { foreach (var root in roots) scene.AddRoot(root); }
            finally { scene.Runtime.ResumeActivation(roots); }
        }
    }

    // ---- templates ----------------------------------------------------------------------

    private sealed class TemplateEntry
    {
        public Template? Template;
        public bool Complete;
    }

    /// <summary>The template templates/<paramref name="name"/>.json, loaded on first use.</summary>
    public Template GetTemplate(string name) =>
        ResolveTemplate(name, complete: true, fault => new ContentException(Display(TemplateFile(name)), "", fault));

    /// <summary>Loads or finds a template. A field may refer to a template still loading (two
    /// templates can name each other); an instance needs the finished tree, so loading one inside
    /// itself is a cycle.</summary>
    internal Template ResolveTemplate(string name, bool complete, Func<string, ContentException> fail)
    {
        lock (templateGate) return ResolveTemplateLocked(name, complete, fail);
    }

    private Template ResolveTemplateLocked(string name, bool complete, Func<string, ContentException> fail)
    {
        if (name.Length == 0 || name.Contains('\\') || name.StartsWith('/') || name.Split('/').Contains("..") || Path.IsPathRooted(name))
            throw fail($"'{name}' is not a template name (a path below templates/ without \".json\")");
        if (templates.TryGetValue(name, out var entry))
        {
            if (entry.Complete || (!complete && entry.Template != null)) return entry.Template!;
            throw fail($"template cycle: {string.Join(" -> ", loading)} -> {name}");
        }
        var file = TemplateFile(name);
        var shown = Display(file);
        if (!File.Exists(file)) throw fail($"missing template '{name}' ({shown} not found)");
        bool outermost = loading.Count == 0;
        int mark = added.Count;
        entry = new TemplateEntry();
        templates[name] = entry;
        added.Add(name);
        loading.Add(name);
        try
        {
            var doc = JsonText.Parse(ReadFile(file, shown, "template file"), shown);
            new ContentReader(this, shown).ReadTemplate(doc, root => entry.Template = new Template(name, root));
            entry.Complete = true;
            if (outermost) added.Clear();
            return entry.Template!;
        }
        catch when (outermost)
        {
            // Templates finished during a failed load may hold the broken one in a field: drop them all.
            for (int i = mark; i < added.Count; i++) templates.Remove(added[i]);
            added.RemoveRange(mark, added.Count - mark);
            throw;
        }
        finally
        {
            loading.RemoveAt(loading.Count - 1);
        }
    }

    private string TemplateFile(string name) => Path.Combine(ContentRoot, "templates", name + ".json");

    // ---- saving -------------------------------------------------------------------------

    /// <summary>The scene's root nodes as scene-file text.</summary>
    public string WriteScene(Scene scene) =>
        JsonText.Print(new ContentWriter(this, $"(scene {scene.Name})").WriteScene(scene.Roots));

    /// <summary>A node tree as template-file text; references must stay inside the tree.</summary>
    public string WriteTemplate(Node root) =>
        JsonText.Print(new ContentWriter(this, $"(template {root.Name})").WriteTemplate(root));

    /// <summary>Writes the scene to <paramref name="path"/> (relative paths are below the content folder).</summary>
    public void SaveScene(Scene scene, string path)
    {
        var file = Path.GetFullPath(path, ContentRoot);
        var text = JsonText.Print(new ContentWriter(this, Display(file)).WriteScene(scene.Roots));
        WriteFile(file, text);
    }

    /// <summary>Writes a node tree as a template file (relative paths are below the content folder).
    /// A cached template saved under templates/ is loaded afresh on next use.</summary>
    public void SaveTemplate(Node root, string path)
    {
        var file = Path.GetFullPath(path, ContentRoot);
        var templatesDir = Path.Combine(ContentRoot, "templates") + Path.DirectorySeparatorChar;
        string? name = file.StartsWith(templatesDir, StringComparison.Ordinal) && file.EndsWith(".json", StringComparison.Ordinal)
            ? file[templatesDir.Length..^5].Replace(Path.DirectorySeparatorChar, '/')
            : null;
        var text = JsonText.Print(new ContentWriter(this, Display(file)).WriteTemplate(root, name));
        WriteFile(file, text);
        if (name != null) templates.Remove(name);
    }

    // ---- single fields -----------------------------------------------------------------

    /// <summary>The scene values of <paramref name="component"/> as they would stand in the scene file.</summary>
    public IReadOnlyList<(string Name, string Json)> DescribeFields(Scene scene, Component component) =>
        new ContentWriter(this, $"(scene {scene.Name})").FieldTexts(component, scene.Roots);

    /// <summary>
    /// Sets one scene value of <paramref name="component"/> from text written as in a scene file
    /// (<c>3</c>, <c>true</c>, <c>[1, 2, 0]</c>, <c>{ "template": "Tile" }</c>). For convenience a bare
    /// word that is not JSON stands for a string, and a string stands for the node, component or
    /// template of that name where the field holds one.
    /// </summary>
    /// <exception cref="ContentException">Unknown field or a value that does not fit it; the component is unchanged.</exception>
    public void SetField(Scene scene, Component component, string fieldName, string valueText)
    {
        string shown = $"{component.GetType().Name}.{fieldName}";
        System.Reflection.FieldInfo? field = null;
        foreach (var f in SceneFields.Of(component.GetType())) if (f.Name == fieldName) { field = f; break; }
        if (field == null)
        {
            var names = new List<string>();
            foreach (var f in SceneFields.Of(component.GetType())) names.Add(f.Name);
            throw new ContentException(shown, "", $"{component.GetType().Name} has no scene value '{fieldName}'" +
                (names.Count > 0 ? $" (it has {string.Join(", ", names)})" : " (it has none)"));
        }
        JValue j;
        try { j = JsonText.Parse(Encoding.UTF8.GetBytes(valueText), shown); }
        catch (ContentException) { j = JValue.Str(valueText); }
        var kind = ValueShape.Of(field.FieldType).Kind;
        if (j.Kind == JKind.String)
        {
            if (kind == ValueKind.Node) j = JValue.Obj().Add("node", j);
            else if (kind == ValueKind.Component) j = JValue.Obj().Add("component", j);
            else if (kind == ValueKind.Template) j = JValue.Obj().Add("template", j);
        }
        var value = new ContentReader(this, shown).ReadField(scene.Roots, field, j, "$");
        field.SetValue(component, value);
    }

    // ---- files --------------------------------------------------------------------------

    /// <summary>A path as messages show it: relative to the folder holding the content folder.</summary>
    internal string Display(string file)
    {
        var parent = Path.GetDirectoryName(ContentRoot);
        if (parent == null) return file;
        var relative = Path.GetRelativePath(parent, file);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? file : relative.Replace('\\', '/');
    }

    private static byte[] ReadFile(string file, string shown, string what)
    {
        try { return File.ReadAllBytes(file); }
        catch (FileNotFoundException) { throw new ContentException(shown, "", $"{what} not found"); }
        catch (DirectoryNotFoundException) { throw new ContentException(shown, "", $"{what} not found"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shown, "", $"cannot read the {what}: {e.Message}", 0, e);
        }
    }

    private void WriteFile(string file, string text)
    {
        // Through a temporary file, so an interrupted save never leaves half a scene behind.
        var temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(Display(file), "", $"cannot write the file: {e.Message}", 0, e);
        }
    }
}
