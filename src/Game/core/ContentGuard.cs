using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;

namespace OreIsles.Game.Core;

/// <summary>
/// The checks the game runs on its own content before the title hands over, so that a broken
/// build stops at start-up with one line per fault instead of failing two seconds in, or worse,
/// running a level whose saves point at the wrong things: every scene of the build list exists
/// and loads, no node has two children of the same name (node paths would be ambiguous), and the
/// data manager's arrays keep the committed save order.
/// </summary>
public static class ContentGuard
{
    /// <summary>Checks every scene of the build list; an empty list means the game may start. Each fault is listed once.</summary>
    public static List<string> CheckBuildList(ContentLibrary library)
    {
        ContentTypes.Register(GameTypes.Assembly);
        var problems = new List<string>();
        ProjectSettings project;
        try { project = library.LoadProject(); }
        catch (ContentException e) { problems.Add(e.Message); return problems; }

        SaveOrder? order = null;
        bool orderRead = false;
        var sources = library.BuildList();
        for (int i = 0; i < project.BuildList.Count; i++)
        {
            string name = project.BuildList[i];
            string where = $"content/scenes/{name}.json";
            if (!File.Exists(Path.Combine(library.ContentRoot, "scenes", name + ".json")))
            {
                problems.Add($"content/project.json: $.scenes[{i}]: the build list names the scene '{name}', but {where} does not exist");
                continue;
            }
            using var host = new HeadlessHost(project: project);
            Scene scene;
            try { scene = host.Load(sources, i); }
            catch (ContentException e) { Add(problems, e.Message); continue; }
            CheckScene(scene, where, library.ContentRoot, ref order, ref orderRead, problems);
        }
        return problems;
    }

    /// <summary>The structural and save-order checks of one loaded scene.</summary>
    public static void CheckScene(Scene scene, string where, string contentRoot, List<string> problems)
    {
        SaveOrder? order = null;
        bool orderRead = false;
        CheckScene(scene, where, contentRoot, ref order, ref orderRead, problems);
    }

    private static void CheckScene(Scene scene, string where, string contentRoot, ref SaveOrder? order, ref bool orderRead, List<string> problems)
    {
        NodeNames(scene, where, problems);

        var data = new List<DataManager>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(data);
        if (data.Count == 0) return;
        if (!orderRead)
        {
            order = SaveOrder.Read(contentRoot, problems);
            orderRead = true;
        }
        order?.Check(data[0], where, problems);
    }

    /// <summary>Adds a problem for every pair of roots, and of siblings anywhere in the scene, that share a name.</summary>
    public static void NodeNames(Scene scene, string where, List<string> problems)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in scene.Roots)
        {
            if (!names.Add(root.Name)) Add(problems, $"{where}: two root nodes are named '{root.Name}'; node paths must be unique");
            SiblingNames(root, where, problems);
        }
    }

    /// <summary>Adds a problem for every node under (and including) <paramref name="node"/> with two children of one name.</summary>
    public static void SiblingNames(Node node, string where, List<string> problems)
    {
        if (node.ChildCount > 1)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < node.ChildCount; i++)
            {
                var child = node.GetChild(i);
                if (!names.Add(child.Name)) Add(problems, $"{where}: '{node.Path}' has two children named '{child.Name}'; node paths must be unique");
            }
        }
        for (int i = 0; i < node.ChildCount; i++) SiblingNames(node.GetChild(i), where, problems);
    }

    /// <summary>Adds <paramref name="problem"/> unless the list already holds it: one fault, one line.</summary>
    public static void Add(List<string> problems, string problem)
    {
        if (!problems.Contains(problem)) problems.Add(problem);
    }
}
