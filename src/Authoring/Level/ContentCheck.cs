using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Checks the shipped content before it ships: every scene and template loads (so every reference
/// resolves), every collider on the "Building" layer carries a <see cref="Building"/>, every building
/// has a part, every <see cref="Stats"/> has a positive target, and the data manager's arrays keep
/// the committed save order (content/save-order.json). An edit that would break a save or the
/// game fails here with one line per problem.
/// </summary>
public static class ContentCheck
{
    public const string SaveOrderFile = SaveOrder.FileName;

    /// <summary>Runs every check over the content folder; an empty list means all is well.</summary>
    public static List<string> Run(string contentRoot)
    {
        ContentTypes.Register(GameTypes.Assembly);
        var problems = new List<string>();
        var library = new ContentLibrary(contentRoot);
        ProjectSettings project;
        try { project = library.LoadProject(); }
        catch (ContentException e) { problems.Add(e.Message); return problems; }

        var templatesDir = Path.Combine(contentRoot, "templates");
        if (Directory.Exists(templatesDir))
            foreach (var file in Directory.EnumerateFiles(templatesDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.ChangeExtension(Path.GetRelativePath(templatesDir, file), null).Replace('\\', '/');
                try { ContentGuard.SiblingNames(library.GetTemplate(name).Root, $"content/templates/{name}.json", problems); }
                catch (ContentException e) { ContentGuard.Add(problems, e.Message); }
            }

        // The level's data is what build-level reads: a fault there would only show at the next rebuild.
        if (File.Exists(Path.Combine(contentRoot, LevelData.FileName)))
        {
            try { LevelData.Load(contentRoot); }
            catch (ContentException e) { ContentGuard.Add(problems, e.Message); }
        }

        var order = SaveOrder.Read(contentRoot, problems);
        for (int i = 0; i < project.BuildList.Count; i++)
        {
            var sceneName = project.BuildList[i];
            string where = $"content/scenes/{sceneName}.json";
            if (!File.Exists(Path.Combine(contentRoot, "scenes", sceneName + ".json")))
            {
                ContentGuard.Add(problems, $"content/project.json: $.scenes[{i}]: the build list names the scene '{sceneName}', but {where} does not exist");
                continue;
            }
            using var host = new HeadlessHost(project: project);
            Scene scene;
            // A scene that fails on a broken template repeats the template's own message: one line is enough.
            try { scene = host.Load(library.BuildList(), i); }
            catch (ContentException e) { ContentGuard.Add(problems, e.Message); continue; }
            CheckScene(scene, where, project, order, problems);
        }
        return problems;
    }

    /// <summary>The same checks for one scene file (a designer's copy, say), against the templates,
    /// project and save order of the content folder; an empty list means all is well.</summary>
    public static List<string> RunScene(string contentRoot, string sceneFile)
    {
        ContentTypes.Register(GameTypes.Assembly);
        var problems = new List<string>();
        var library = new ContentLibrary(contentRoot);
        try
        {
            var project = library.LoadProject();
            using var host = new HeadlessHost(project: project);
            var scene = host.Runtime.Scenes.LoadNow(library.SceneSourceFromFile(sceneFile));
            CheckScene(scene, sceneFile, project, SaveOrder.Read(contentRoot, problems), problems);
        }
        catch (ContentException e) { problems.Add(e.Message); }
        return problems;
    }

    private static void CheckScene(Scene scene, string where, ProjectSettings project, SaveOrder? order, List<string> problems)
    {
        ContentGuard.NodeNames(scene, where, problems);
        int buildingLayer = project.LayerNumber(Constants.BUILDING_MASK);
        var all = new List<Component>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(all);

        foreach (var c in all)
        {
            if (c is Collider && c.Node.Layer == buildingLayer && c.Node.GetComponent<Building>() == null)
                problems.Add($"{where}: '{c.Node.Path}' has a collider on the \"{Constants.BUILDING_MASK}\" layer but no Building");
            if (c is Building b && b.partsObj.Length == 0)
                problems.Add($"{where}: building '{b.Node.Path}' has no parts");
            if (c is Building { partsObj: var parts } bp && Array.Exists(parts, p => p == null))
                problems.Add($"{where}: building '{bp.Node.Path}' has an empty part slot");
            if (c is Stats s && !(s.targetXP > 0))
                problems.Add($"{where}: '{s.Node.Path}' has targetXP {s.targetXP}; it must be positive or the level can never rise");
            if (c is CameraManager cm && (cm.buildings.Length == 0 || Array.Exists(cm.buildings, n => n == null)))
                problems.Add($"{where}: the camera manager '{cm.Node.Path}' needs a chain of at least one building and no empty slot");
            PropChecks.Check(c, where, problems);
        }

        var data = all.OfType<DataManager>().ToList();
        if (data.Count > 1) problems.Add($"{where}: {data.Count} data managers; a scene has at most one");
        if (data.Count == 0 || order == null) return;
        var dm = data[0];
        // A stored building is rebuilt by a sequence on its own node, which cannot run under an inactive parent.
        foreach (var b in dm.buildings)
            for (var p = b?.Node.Parent; p != null; p = p.Parent)
                if (!p.ActiveSelf) { problems.Add($"{where}: building '{b!.Node.Path}' sits under the inactive '{p.Path}'; its restore could not run"); break; }
        order.Check(dm, where, problems);
    }
}
