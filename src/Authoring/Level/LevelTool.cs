using OreIsles.Engine.Content;
using OreIsles.Engine.Hosting;

namespace OreIsles.Game.Authoring;

/// <summary>
/// The level designer's tool: builds the game scene from content/level.json with
/// <see cref="LevelBuilder"/> and writes it,
/// with the templates it refers to, into a content folder (content/scenes/Game.json and
/// content/templates/*.json), and builds the sandbox scene (content/scenes/Sandbox.json) with
/// <see cref="SandboxBuilder"/>. The files are committed; the game only ever loads them.
/// </summary>
public static class LevelTool
{
    public const string SceneName = "Game";

    /// <summary>Builds and saves the level; returns the files written. <paramref name="seedOverride"/>
    /// replaces the islands' own ore seeds (to try a variation).</summary>
    public static IReadOnlyList<string> Write(string contentRoot, int? seedOverride = null)
    {
        ContentTypes.Register(GameTypes.Assembly);
        var library = new ContentLibrary(contentRoot);
        var project = library.LoadProject();
        var level = LevelData.Load(contentRoot);
        var templates = new LevelBuilder.Templates(project);
        var written = new List<string>();
        foreach (var template in templates.All)
        {
            string path = Path.Combine("templates", template.Name + ".json");
            library.SaveTemplate(template.Root, path);
            written.Add(path);
        }
        using var host = new HeadlessHost(project: project);
        var scene = host.Load(SceneName, s => LevelBuilder.Build(s, project, templates, level, seedOverride));
        string scenePath = Path.Combine("scenes", SceneName + ".json");
        library.SaveScene(scene, scenePath);
        written.Add(scenePath);

        using var sandboxHost = new HeadlessHost(project: project);
        var sandbox = sandboxHost.Load(SandboxBuilder.SceneName, s => SandboxBuilder.Build(s, project, templates));
        string sandboxPath = Path.Combine("scenes", SandboxBuilder.SceneName + ".json");
        library.SaveScene(sandbox, sandboxPath);
        written.Add(sandboxPath);
        return written;
    }
}
