using System.Numerics;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;

namespace OreIsles.Engine.Core;

/// <summary>Settings a runtime starts with.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 1;
    public Logger Log { get; init; } = Logger.Null;
    public IKeyValueStore? Store { get; init; }
    public ProjectSettings Project { get; init; } = ProjectSettings.Default;

    /// <summary>Rethrow exceptions from component hooks instead of logging them (tests want this).</summary>
    public bool RethrowComponentErrors { get; init; }

    /// <summary>Real-time source in seconds; null makes real time follow the stepped game time.</summary>
    public Func<double>? RealTimeClock { get; init; }

    /// <summary>
    /// A scene held for editing rather than play: nodes and components are attached and found by
    /// the registries (so the scene can be drawn and searched), but no component hook ever runs and
    /// the runtime must not be stepped. What is loaded stays exactly as the file has it.
    /// </summary>
    public bool Inert { get; init; }
}

/// <summary>
/// One running game: the loaded scenes, their components and the services they use (time,
/// randomness, store, log, sequences, tweens, physics, input). Hosts (desktop window, headless)
/// own one and call <see cref="Step"/> once per frame.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly FrameList updateList = new(false), fixedList = new(true);
    private readonly List<Component> pendingStart = new(), startScratch = new();
    private readonly List<Node> destroyQueue = new();
    private readonly List<(Node node, double at)> delayedDestroys = new();
    private readonly List<Component> removeQueue = new();
    private readonly List<RuntimeSystem> systems = new();
    private readonly Func<double>? realClock;
    private readonly double realStart;
    private float fixedAccumulator;
    private int suspendActivation;
    private bool disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log;
        Random = new GameRandom(options.Seed);
        Store = options.Store ?? new MemoryKeyValueStore();
        Project = options.Project;
        RethrowComponentErrors = options.RethrowComponentErrors;
        Inert = options.Inert;
        realClock = options.RealTimeClock;
        realStart = realClock?.Invoke() ?? 0;
        Sequences = new SequenceScheduler(this);
        Invoker = new Invoker(this);
        Scenes = new SceneManager(this);
        Tweens = new Tweening.TweenManager(this);
        AddSystem(Tweens);
        Physics = new Physics.PhysicsWorld(this);
        AddSystem(Physics);
        Cameras = new Rendering.CameraBrain(this);
        AddSystem(Cameras);
        Pools = new TemplatePool(this);
        AddSystem(Pools);
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Logger Log { get; }
    public IKeyValueStore Store { get; }
    public ProjectSettings Project { get; }
    public ComponentRegistry Components { get; } = new();
    public SequenceScheduler Sequences { get; }
    public Invoker Invoker { get; }
    public SceneManager Scenes { get; }
    public Tweening.TweenManager Tweens { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Rendering.CameraBrain Cameras { get; }

    /// <summary>Reusable template copies: <see cref="TemplatePool.Get(Template, Vector3, Quaternion)"/> and <see cref="TemplatePool.Release"/>.</summary>
    public TemplatePool Pools { get; }

    /// <summary>Pointer input of this frame, written by the host.</summary>
    public Input.InputState Input { get; } = new();

    /// <summary>Sounds asked for this frame; the desktop host plays and clears them.</summary>
    public Audio.SoundQueue Sounds { get; } = new();

    /// <summary>Notices for the player posted this frame; the desktop host shows and clears them.</summary>
    public UI.NoticeQueue Notices { get; } = new();
    public bool RethrowComponentErrors { get; set; }

    /// <summary>True for a runtime that holds a scene for editing: no hook runs (see <see cref="RuntimeOptions.Inert"/>).</summary>
    public bool Inert { get; }

    /// <summary>True between <see cref="SetPaused"/>(true) and (false).</summary>
    public bool IsPaused { get; private set; }

    public bool HasQuit { get; private set; }

    public IReadOnlyList<RuntimeSystem> Systems => systems;

    public void AddSystem(RuntimeSystem system) => systems.Add(system);

    public T? GetSystem<T>() where T : RuntimeSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds. The frame order:
    /// <list type="number">
    /// <item>systems' <c>BeginFrame</c> (input);</item>
    /// <item>pending <c>Start</c> steps;</item>
    /// <item>fixed ticks now due, each: components' <c>FixedUpdate</c>, then the systems' fixed
    ///   step (the physics step, whose contact and trigger callbacks run inside it);</item>
    /// <item>pending <c>Start</c> steps again (components created during the ticks);</item>
    /// <item><c>Update</c> of every enabled component on an active node, in the order they were enabled;</item>
    /// <item>timed sequences resumed, then delayed calls due;</item>
    /// <item>systems' <c>AdvanceFrame</c> (tweens), then <c>LateFrame</c> (cameras);</item>
    /// <item>end-of-frame work: delayed destructions due, queued destructions, component removals;</item>
    /// <item>a requested scene load replaces the current scene;</item>
    /// <item>everything written to the store during the frame is committed as one transaction.</item>
    /// </list>
    /// The host draws after this returns.
    /// </summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Inert) throw new InvalidOperationException("a runtime holding a scene for editing is never stepped");
        if (HasQuit) return;
        if (deltaTime < 0 || float.IsNaN(deltaTime)) deltaTime = 0;
        deltaTime = MathF.Min(deltaTime, Time.MaximumDeltaTime);
        Time.DeltaTime = deltaTime;
        Time.TimeSinceStart += deltaTime;
        Time.RealTimeSinceStartup = realClock != null ? realClock() - realStart : Time.TimeSinceStart;

        for (int i = 0; i < systems.Count; i++) systems[i].BeginFrame();
        RunPendingStarts();

        fixedAccumulator += deltaTime;
        float fdt = Time.FixedDeltaTime;
        int ticks = 0;
        while (fixedAccumulator >= fdt - 1e-6f && ticks < 8)
        {
            fixedAccumulator -= fdt;
            ticks++;
            Time.InFixedTick = true;
            Time.DeltaTime = fdt;
            for (int i = 0; i < fixedList.Count; i++)
            {
                var c = fixedList[i];
                if (c == null) continue;
                try { c.FixedUpdate(); } catch (Exception e) { ReportError(c, e); }
            }
            fixedList.Compact();
            for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(fdt);
            Time.InFixedTick = false;
            Time.DeltaTime = deltaTime;
        }
        if (ticks == 8) fixedAccumulator = 0;   // a long stall: drop the backlog rather than spiral
        RunPendingStarts();

        for (int i = 0; i < updateList.Count; i++)
        {
            var c = updateList[i];
            if (c == null) continue;
            try { c.Update(); } catch (Exception e) { ReportError(c, e); }
        }
        updateList.Compact();

        Sequences.Resume();
        Invoker.Run();
        for (int i = 0; i < systems.Count; i++) systems[i].AdvanceFrame(deltaTime);
        for (int i = 0; i < systems.Count; i++) systems[i].LateFrame(deltaTime);

        EndOfFrame();
        Scenes.ApplyPendingLoad();
        CommitStore();
        Time.FrameCount++;
    }

    private bool storeFailing;

    /// <summary>
    /// Commits the store's pending writes: the frame's saves reach the disk together or not at all.
    /// A failed commit keeps them pending and is retried at the next one; it is logged once, not
    /// every frame, until a commit goes through again.
    /// </summary>
    public void CommitStore()
    {
        try
        {
            Store.Commit();
            if (storeFailing) Log.Info("The save file accepts writes again; progress is being saved.");
            storeFailing = false;
        }
        catch (StoreUnavailableException e)
        {
            if (!storeFailing) Log.Error(e.Message + " Progress is kept in memory and saved as soon as the file accepts writes.");
            storeFailing = true;
        }
    }

    private void RunPendingStarts()
    {
        // Starts may enable more components; those start in the same pass.
        for (int guard = 0; pendingStart.Count > 0 && guard < 64; guard++)
        {
            startScratch.Clear();
            startScratch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startScratch)
            {
                if (c.started || !c.IsActiveAndEnabled) continue;
                c.started = true;
                try { c.Start(); } catch (Exception e) { ReportError(c, e); }
                if (c.IsActiveAndEnabled) JoinFrameLists(c);
            }
        }
    }

    private void JoinFrameLists(Component c)
    {
        if (c.TypeInfo.HasUpdate) updateList.Add(c);
        if (c.TypeInfo.HasFixedUpdate) fixedList.Add(c);
    }

    private void LeaveFrameLists(Component c)
    {
        updateList.Remove(c);
        fixedList.Remove(c);
    }

    internal void ReportError(Component? c, Exception e)
    {
        Log.Error($"{(c == null ? "runtime" : c.ToString())}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (RethrowComponentErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }

    // ---- activation ---------------------------------------------------------------------

    /// <summary>
    /// Makes room, before a loaded scene comes to life, in the lists its components join when they
    /// are switched on: the search lists of each type, the frame lists, the start list and the
    /// physics tables, sized for every component of the scene, switched off ones included, so that
    /// an island rising or a building finishing later grows none of them. Nothing of the scene is
    /// created, enabled or started by it.
    /// </summary>
    internal void MakeRoomFor(Scene scene)
    {
        var byType = new Dictionary<Type, int>();
        int updates = 0, fixeds = 0, starts = 0, colliders = 0;
        var stack = new Stack<(Node node, bool underBody)>();
        foreach (var root in scene.Roots) stack.Push((root, false));
        var switchedOff = new List<Physics.Collider>();
        while (stack.Count > 0)
        {
            var (node, underBody) = stack.Pop();
            foreach (var c in node.components) if (c is Physics.Rigidbody) underBody = true;
            foreach (var c in node.components)
            {
                try { c.MakeRoom(); } catch (Exception e) { ReportError(c, e); }
                var info = c.TypeInfo;
                foreach (var t in info.Lineage) byType[t] = byType.GetValueOrDefault(t) + 1;
                if (info.HasUpdate) updates++;
                if (info.HasFixedUpdate) fixeds++;
                if (info.HasStart) starts++;
                if (c is Physics.Collider collider)
                {
                    colliders++;
                    // Its registration would make it with room for 8; a pile under a heap of loot has had more.
                    collider.partners ??= new List<Physics.Collider>(16);
                    if (!underBody && !IsActiveFromStart(node)) switchedOff.Add(collider);
                }
            }
            for (int i = 0; i < node.ChildCount; i++) stack.Push((node.GetChild(i), underBody));
        }
        Components.Reserve(byType);
        updateList.EnsureCapacity(updateList.Count + updates);
        fixedList.EnsureCapacity(fixedList.Count + fixeds);
        pendingStart.EnsureCapacity(starts);
        startScratch.EnsureCapacity(starts);
        Physics.MakeRoomForColliders(colliders);
        foreach (var c in switchedOff) Physics.PrepareSwitchedOff(c);
    }

    private static bool IsActiveFromStart(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (!n.ActiveSelf) return false;
        return true;
    }

    /// <summary>Defers creation and enabling while a scene or template copy is assembled, so that
    /// every reference is in place before the first <c>OnCreate</c>.</summary>
    internal void SuspendActivation() => suspendActivation++;

    internal void ResumeActivation(IEnumerable<Node> roots)
    {
        if (--suspendActivation > 0) return;
        foreach (var r in roots) RefreshActive(r);
    }

    internal void OnNodeAttached(Node node)
    {
        if (suspendActivation == 0) RefreshActive(node);
    }

    internal void RefreshActive(Node node)
    {
        if (suspendActivation > 0) return;
        bool now = node.ComputeActiveInHierarchy();
        if (now != node.ActiveInHierarchy)
        {
            if (now) Activate(node);
            else Deactivate(node);
        }
        else if (now)
        {
            // Unchanged here, but children may still differ (e.g. a subtree re-parented into an active one).
            for (int i = 0; i < node.ChildCount; i++) RefreshActive(node.GetChild(i));
        }
    }

    private void Activate(Node node)
    {
        node.SetActiveInHierarchyFlag(true);
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!node.ActiveInHierarchy) return;   // a hook deactivated or destroyed the node
            ActivateComponent(comps[i]);
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            if (!node.ActiveInHierarchy) return;
            var child = node.GetChild(i);
            if (child.ComputeActiveInHierarchy() && !child.ActiveInHierarchy) Activate(child);
        }
    }

    private void ActivateComponent(Component c)
    {
        if (c.IsRemoved) return;
        Components.Add(c);
        if (Inert) return;   // registered so it can be drawn and found, but never brought to life
        if (!c.created)
        {
            c.created = true;
            try { c.OnCreate(); } catch (Exception e) { ReportError(c, e); }
            if (!c.Node.ActiveInHierarchy || c.IsRemoved) return;
        }
        if (c.Enabled) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        if (c.enabledNotified) return;
        c.enabledNotified = true;
        try { c.OnEnable(); } catch (Exception e) { ReportError(c, e); }
        if (!c.IsActiveAndEnabled) return;
        if (!c.started)
        {
            if (c.TypeInfo.HasStart) pendingStart.Add(c);
            else { c.started = true; JoinFrameLists(c); }
        }
        else JoinFrameLists(c);
    }

    private void DisableComponent(Component c)
    {
        LeaveFrameLists(c);
        if (!c.enabledNotified) return;
        c.enabledNotified = false;
        try { c.OnDisable(); } catch (Exception e) { ReportError(c, e); }
    }

    private void Deactivate(Node node)
    {
        node.SetActiveInHierarchyFlag(false);
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++) Withdraw(comps[i]);
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveInHierarchy) Deactivate(child);
        }
    }

    /// <summary>Takes a component out of the running game: out of the search, its sequences and
    /// delayed calls ended, disabled (OnDisable if it had been enabled).</summary>
    private void Withdraw(Component c)
    {
        Components.Remove(c);
        Sequences.StopAll(c);
        Invoker.Cancel(c, null);
        DisableComponent(c);
    }

    /// <summary>Marks a withdrawn component removed; a created one hears OnDestroy, once.</summary>
    private void Retire(Component c)
    {
        bool first = !c.IsRemoved;
        c.MarkRemoved();
        if (first && c.created)
            try { c.OnDestroy(); } catch (Exception e) { ReportError(c, e); }
        else if (first && c is Physics.Collider { parkedIn: { } world } prepared) world.DropParked(prepared);
    }

    internal void OnComponentAdded(Component c)
    {
        if (suspendActivation == 0 && c.Node.ActiveInHierarchy) ActivateComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Node.ActiveInHierarchy || !c.created || c.IsRemoved) return;
        if (c.Enabled) EnableComponent(c);
        else DisableComponent(c);
    }

    // ---- instantiation ------------------------------------------------------------------

    /// <summary>Builds an independent deep copy of a template, as a child of <paramref name="parent"/>
    /// or a root of the active scene, keeping the template root's local pose.</summary>
    public Node Instantiate(Template template, Node? parent = null)
    {
        var copy = Cloner.CloneTree(template.Root);
        Attach(copy, parent);
        return copy;
    }

    /// <summary>Builds a copy at a world position and rotation.</summary>
    public Node Instantiate(Template template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = Cloner.CloneTree(template.Root);
        if (parent != null)
        {
            // Place in world space under the parent.
            SuspendActivation();
            copy.AttachTo(parent, -1);
            copy.Position = position;
            copy.Rotation = rotation;
            ResumeActivation([copy]);
        }
        else
        {
            copy.LocalPosition = position;
            copy.LocalRotation = rotation;
            Attach(copy, null);
        }
        return copy;
    }

    /// <summary>Copies a live node tree (e.g. a slot laid out in a scene) as a sibling-less new root or child.</summary>
    public Node Instantiate(Node original, Node? parent = null)
    {
        var copy = Cloner.CloneTree(original);
        Attach(copy, parent);
        return copy;
    }

    private void Attach(Node copy, Node? parent)
    {
        if (parent != null) copy.AttachTo(parent, -1);
        else Scenes.ActiveScene.AddRoot(copy);
        RefreshActive(copy);
    }

    // ---- destruction --------------------------------------------------------------------

    /// <summary>Destroys a node and its children at the end of this frame, or after <paramref name="delaySeconds"/>.</summary>
    public void Destroy(Node node, float delaySeconds = 0f)
    {
        if (node.IsDestroyed) return;
        if (delaySeconds > 0) { delayedDestroys.Add((node, Time.TimeSinceStart + delaySeconds)); return; }
        if (node.destroyPending) return;
        node.destroyPending = true;
        destroyQueue.Add(node);
    }

    /// <summary>Destroys a node and its children now: hooks run and the node leaves its parent's child list at once.</summary>
    public void DestroyImmediate(Node node)
    {
        if (node.IsDestroyed) return;
        if (node.ActiveInHierarchy) Deactivate(node);
        DestroyTree(node);
        node.Detach();
    }

    private void DestroyTree(Node node)
    {
        // Children first, the way a hierarchy is torn down from the leaves.
        for (int i = node.ChildCount - 1; i >= 0; i--) DestroyTree(node.GetChild(i));
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Withdraw(comps[i]);
            Retire(comps[i]);
        }
        node.MarkDestroyed();
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void RemoveComponent(Component c)
    {
        if (!removeQueue.Contains(c)) removeQueue.Add(c);
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.TimeSinceStart + 1e-6;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (node, at) = delayedDestroys[i];
                if (at <= now || node.IsDestroyed) { delayedDestroys.RemoveAt(i); Destroy(node); }
            }
        }
        // Destruction hooks may queue more; keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
        for (int i = 0; i < removeQueue.Count; i++)
        {
            var c = removeQueue[i];
            if (c.IsRemoved) continue;
            Withdraw(c);
            Retire(c);
            c.Node.RemoveComponentNow(c);
        }
        removeQueue.Clear();
    }

    // ---- scenes and app lifecycle -------------------------------------------------------

    /// <summary>Moves a root node into the scene of nodes that survive scene changes.</summary>
    public void KeepAcrossScenes(Node node)
    {
        if (node.Parent != null) node.SetParent(null);
        if (node.Scene == Scenes.PersistentScene) return;
        node.Detach();
        Scenes.PersistentScene.AddRoot(node);
    }

    internal void DestroySceneNodes(Scene scene)
    {
        for (int i = 0; i < systems.Count; i++) systems[i].SceneUnloading(scene);
        var roots = scene.Roots.ToArray();
        foreach (var r in roots) DestroyImmediate(r);
        scene.IsUnloaded = true;
    }

    /// <summary>The app lost (true) or regained (false) focus.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        ForEachCreated(c => c.OnAppPause(paused));
        for (int i = 0; i < systems.Count; i++) systems[i].AppPaused(paused);
        // A paused app may be closed by the system without another frame.
        CommitStore();
    }

    /// <summary>The app is closing: every created component hears it once.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        ForEachCreated(static c => c.OnAppQuit());
        for (int i = 0; i < systems.Count; i++) systems[i].AppQuitting();
        HasQuit = true;
        CommitStore();
    }

    private void ForEachCreated(Action<Component> hook)
    {
        var all = new List<Component>();
        foreach (var s in Scenes.LoadedScenes)
            foreach (var r in s.Roots) Collect(r, all);
        foreach (var c in all)
        {
            if (!c.created || c.IsRemoved) continue;
            try { hook(c); } catch (Exception e) { ReportError(c, e); }
        }
    }

    private static void Collect(Node n, List<Component> into)
    {
        into.AddRange(n.components);
        for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i), into);
    }

    /// <summary>Tears down every loaded scene (components hear <c>OnDestroy</c>), then the systems.
    /// Static handles that components clear in <c>OnDestroy</c> do not outlive the runtime.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var scene in Scenes.LoadedScenes.ToArray()) DestroySceneNodes(scene);
        CommitStore();
        disposed = true;
        foreach (var s in systems) s.Dispose();
    }
}
