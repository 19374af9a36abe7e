using System.Collections;
using OreIsles.Engine.Physics;

namespace OreIsles.Engine.Core;

/// <summary>
/// A piece of game logic attached to a <see cref="Node"/>.
/// </summary>
/// <remarks>
/// <para><b>Lifecycle.</b> The runtime calls these hooks, each only if the component type overrides it:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/> — once, when the node is first active in a running scene: at once
///   for active nodes (after the whole scene or template copy has been built and its references
///   set), deferred to the first activation for inactive ones.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> — each time the component starts or stops
///   taking part (node activated/deactivated, <see cref="Enabled"/> changed, destroyed).</item>
/// <item><see cref="Start"/> — once, before the component's first <see cref="Update"/> and first
///   <see cref="FixedUpdate"/>, in the frame after it was enabled (or the same frame if it was
///   enabled before the frame's start steps ran).</item>
/// <item><see cref="Update"/> every frame; <see cref="FixedUpdate"/> every fixed tick (0.02 s).</item>
/// <item><see cref="OnCollisionStarted"/> / <see cref="OnTriggerEntered"/> — from the physics step, to
///   the components of both nodes involved.</item>
/// <item><see cref="OnAppPause"/> (true when the app loses focus or is minimised, false when it comes
///   back) and <see cref="OnAppQuit"/>.</item>
/// <item><see cref="OnDestroy"/> — once, when the node or the component is destroyed, after
///   <see cref="OnDisable"/>; only for components that were created.</item>
/// </list>
/// <para>The frame order itself is documented on <see cref="Runtime.Step"/>.</para>
/// <para>Timed sequences (<see cref="StartSequence"/>) and delayed calls (<see cref="Invoke"/>) belong
/// to the component: deactivating or destroying its node ends them. Disabling only the component
/// does not.</para>
/// </remarks>
public abstract class Component
{
    private bool enabled = true;

    internal bool created, started, enabledNotified, removed;
    internal int updateSlot = -1, fixedSlot = -1;
    // Entries of this component in the scheduler's sequence list and the invoker's list, so that
    // switching a component off without any costs no scan of everyone else's.
    internal int sequenceEntries, invokeEntries;
    internal ComponentTypeInfo? typeInfo;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; private set; } = null!;

    /// <summary>The runtime the component runs in; throws for a template (prototype) component.</summary>
    public Runtime Runtime => Node.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Node?.Path}' is not in a running scene");

    /// <summary>Whether the component takes part in frames. A disabled component keeps its sequences.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Node?.Runtime?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on a node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Node != null && Node.ActiveInHierarchy && !removed;

    /// <summary>True once the component was removed or its node destroyed.</summary>
    public bool IsRemoved => removed;

    internal ComponentTypeInfo TypeInfo => typeInfo ??= ComponentTypeInfo.Get(GetType());

    internal void Attach(Node node) => Node = node;

    internal void MarkRemoved() => removed = true;

    // ---- hooks --------------------------------------------------------------------------

    /// <summary>
    /// Called once for every component of a scene as it loads, switched-off ones included, before
    /// any of them comes to life: room ahead for what the component needs once switched on (a list
    /// sized, a callback bound), so that switching it on in play builds nothing. It sees its own
    /// scene values; it must not reach other components or start anything.
    /// </summary>
    protected internal virtual void MakeRoom() { }
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnCollisionStarted(Collision collision) { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called when the node's physics layer changes (colliders re-filter themselves).</summary>
    protected internal virtual void OnNodeLayerChanged() { }

    // ---- conveniences for game code -------------------------------------------------------

    /// <summary>Frame clock of the runtime.</summary>
    public GameTime Time => Runtime.Time;

    /// <summary>The runtime's seeded random source.</summary>
    public GameRandom Random => Runtime.Random;

    /// <summary>First active component of type T in the loaded scenes, or null.</summary>
    public T? FindAny<T>() where T : Component => Runtime.Components.FindFirst<T>();

    /// <summary>Starts a timed sequence owned by this component.</summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine);

    /// <summary>Ends every timed sequence this component started.</summary>
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    /// <summary>Calls this component's own parameterless operation <paramref name="methodName"/>
    /// after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Runtime.Invoker.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        Runtime.Invoker.Schedule(this, methodName, delaySeconds, repeatSeconds);

    public void CancelInvoke(string? methodName = null) => Runtime.Invoker.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.Invoker.IsScheduled(this, methodName);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Destroys a node at the end of this frame (or after a delay).</summary>
    public void Destroy(Node node, float delaySeconds = 0f) => Runtime.Destroy(node, delaySeconds);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void RemoveSelf() => Runtime.RemoveComponent(this);

    /// <summary>Builds an independent copy of a template.</summary>
    public Node Instantiate(Template template, Node? parent = null) => Runtime.Instantiate(template, parent);

    public Node Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Node? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    public override string ToString() => $"{GetType().Name} on {Node?.Path}";
}
