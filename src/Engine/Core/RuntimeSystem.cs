namespace OreIsles.Engine.Core;

/// <summary>
/// A service of the runtime that takes part in the frame at fixed points (input, physics,
/// tweens, cameras). Systems run in the order they were added within each phase.
/// </summary>
public abstract class RuntimeSystem : IDisposable
{
    /// <summary>Before anything else in the frame: input is read here.</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>One fixed tick, after the components' fixed steps (the physics step and its contact callbacks).</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After per-frame steps and timed sequences: tweens advance here.</summary>
    protected internal virtual void AdvanceFrame(float dt) { }

    /// <summary>After tweens, before end-of-frame destruction: cameras settle here.</summary>
    protected internal virtual void LateFrame(float dt) { }

    /// <summary>A scene's nodes are about to be destroyed because another scene replaces it.</summary>
    protected internal virtual void SceneUnloading(Scene scene) { }

    /// <summary>The app lost (true) or regained (false) focus; runs after the components heard it.</summary>
    protected internal virtual void AppPaused(bool paused) { }

    /// <summary>The app is closing; runs after the components' quit hooks, so what they sent can still be written.</summary>
    protected internal virtual void AppQuitting() { }

    public virtual void Dispose() { }
}

/// <summary>Marks a private (or non-public) field as a scene value: saved in content files and
/// copied when a template is instantiated. On a public property with a backing field of its own
/// (<c>{ get; set { field = value; ... } }</c>) it makes the property a scene value under its own
/// name, for a value whose setter has work to do (see <see cref="SceneFields"/>).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneValueAttribute : Attribute { }

/// <summary>Keeps a public field out of content files and template copies (it starts at its
/// default in every copy).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSceneValueAttribute : Attribute { }
