using OreIsles.Engine.Core;

namespace OreIsles.Engine.Tweening;

/// <summary>Runs the tweens of a runtime (placeholder).</summary>
public sealed class TweenManager : RuntimeSystem
{
    private readonly Runtime runtime;
    internal TweenManager(Runtime runtime) => this.runtime = runtime;
}
