namespace OreIsles.Engine.Core;

/// <summary>How a scene of the build list gets its nodes.</summary>
public interface ISceneSource
{
    string Name { get; }

    /// <summary>Adds the scene's nodes to <paramref name="scene"/> (activation is deferred until it returns).</summary>
    void Populate(Scene scene);
}

/// <summary>A scene source that can build its nodes ahead of time, away from the game thread.</summary>
public interface IPreparableSceneSource : ISceneSource
{
    /// <summary>Starts building the scene's nodes on a worker thread; the next
    /// <see cref="ISceneSource.Populate"/> waits for them and only attaches them. Calling it again
    /// before that load starts nothing new. The task ends when the nodes are built (a fault in
    /// the file is raised by the load, not by the task).</summary>
    Task Prepare();
}

/// <summary>A scene assembled by code (tests, tools).</summary>
public sealed class CodeSceneSource(string name, Action<Scene> populate) : ISceneSource
{
    public string Name { get; } = name;
    public void Populate(Scene scene) => populate(scene);
}

/// <summary>The build list and the loaded scenes. One scene is active at a time; loading another
/// replaces it at the end of the frame. Nodes kept across scenes live in a persistent scene.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<ISceneSource> buildList = new();
    private ISceneSource? pending;
    private Scene? active;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        PersistentScene = new Scene(runtime, "(kept across scenes)", -1, persistent: true);
    }

    /// <summary>Raised after a scene has been loaded and its nodes created.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene PersistentScene { get; }

    /// <summary>The active scene; an empty scene named "(empty)" until one is loaded.</summary>
    public Scene ActiveScene => active ??= new Scene(runtime, "(empty)", -1);

    public string ActiveSceneName => ActiveScene.Name;

    public IReadOnlyList<ISceneSource> BuildList => buildList;

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    public void SetBuildList(IEnumerable<ISceneSource> sources)
    {
        buildList.Clear();
        buildList.AddRange(sources);
    }

    /// <summary>Asks for the scene at <paramref name="buildIndex"/>; it replaces the current scene at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the build list has {buildList.Count} scene(s)");
        pending = buildList[buildIndex];
    }

    /// <summary>Lets the scene at <paramref name="buildIndex"/> build its nodes in the background
    /// ahead of its load (a title screen shows meanwhile), when its source can; otherwise nothing
    /// happens and the load builds them as usual. The task ends when the preparation has.</summary>
    public Task Prepare(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the build list has {buildList.Count} scene(s)");
        return buildList[buildIndex] is IPreparableSceneSource source ? source.Prepare() : Task.CompletedTask;
    }

    /// <summary>Replaces the current scene now (hosts use this for the first scene).</summary>
    public Scene LoadNow(int buildIndex)
    {
        Load(buildIndex);
        return ApplyPendingLoad()!;
    }

    /// <summary>Loads a scene that is not in the build list, now.</summary>
    public Scene LoadNow(ISceneSource source)
    {
        pending = source;
        return ApplyPendingLoad()!;
    }

    internal Scene? ApplyPendingLoad()
    {
        if (pending == null) return null;
        var source = pending;
        pending = null;
        if (active != null) runtime.DestroySceneNodes(active);
        var scene = new Scene(runtime, source.Name, buildList.IndexOf(source));
        active = scene;
        runtime.SuspendActivation();
        try
        {
            source.Populate(scene);
            runtime.MakeRoomFor(scene);
        }
        finally { runtime.ResumeActivation(scene.Roots.ToArray()); }
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
