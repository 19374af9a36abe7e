/*
 * Sets up a real content folder on disk, so tests go through the same file loading as the game.
 * The constructor writes project.json and opens the library; a test then writes scenes and
 * templates and loads them, each time into a new host. The hosts belong to this object, so callers
 * don't dispose them.
 */
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;

namespace OreIsles.Engine.Tests.Content;

/// <summary>A throw-away content folder with a small project, plus a host to load its scenes into.</summary>
internal sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// Character sits at index 9, as ContentProjectTests requires of the game's own project,
    /// followed by Loot, Island and Building at 10 to 12.
    /// </summary>
    private const string Project = """
        {
          "layers": ["Default", "", "", "", "", "", "", "", "", "Character", "Loot", "Island", "Building",
                     "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", ""],
          "tags": ["Untagged", "ChainBall", "Player"],
          "scenes": ["Startup", "Game"]
        }
        """;

    private readonly string parent;
    private readonly List<HeadlessHost> hosts = new();

    public ContentFolder()
    {
        // Makes the probe components of this test assembly known, so that scene files can name
        // them as types.
        ContentTypes.Register(typeof(ContentFolder).Assembly);
        parent = Path.Combine(Path.GetTempPath(), "oreisles-content-" + Guid.NewGuid().ToString("N"));
        // The last folder must be called "content", since expected error messages start with
        // "content/".
        Root = Path.Combine(parent, "content");
        Directory.CreateDirectory(Root);
        Write("project.json", Project);
        Library = new ContentLibrary(Root);
    }

    public string Root { get; }
    public ContentLibrary Library { get; }

    public void Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        // Names may contain a slash, as in "cycle/a", so subfolders are created on demand.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Scene(string name, string json) => Write("scenes/" + name + ".json", json);
    public void Template(string name, string json) => Write("templates/" + name + ".json", json);

    /// <summary>A fresh host with this project, disposed with the folder.</summary>
    public HeadlessHost Host()
    {
        var host = new HeadlessHost(project: Library.LoadProject());
        hosts.Add(host);
        return host;
    }

    /// <summary>Loads scenes/NAME.json into a fresh host.</summary>
    public Scene Load(string name) => Host().Runtime.Scenes.LoadNow(Library.SceneSource(name));

    public Scene LoadText(string json) => Host().Runtime.Scenes.LoadNow(Library.SceneSourceFromText("Text", json));

    public void Dispose()
    {
        // Hosts go first, before the files they were loaded from are deleted.
        foreach (var h in hosts) h.Dispose();
        try { Directory.Delete(parent, recursive: true); }
        catch (IOException) { }   // a leftover temp folder must not fail a test
    }
}
