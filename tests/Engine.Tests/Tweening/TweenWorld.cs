using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Tweening;

namespace OreIsles.Engine.Tests.Tweening;

/// <summary>A headless scene with one parent and one child node to tween. The frame time of 1/16 s
/// is exact in binary, so quarters and eighths of a second land on frame boundaries.</summary>
internal sealed class TweenWorld : IDisposable
{
    public const float FrameTime = 1f / 16f;

    public TweenWorld(int seed = 1, float frameTime = FrameTime)
    {
        Host = new HeadlessHost(seed, frameTime: frameTime);
        Host.Load("t", scene =>
        {
            Parent = scene.CreateNode("parent");
            Node = Parent.CreateChild("target");
        });
    }

    public HeadlessHost Host { get; }
    public Node Parent { get; private set; } = null!;
    public Node Node { get; private set; } = null!;
    public TweenManager Tweens => Host.Runtime.Tweens;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs whole frames covering <paramref name="seconds"/>.</summary>
    public void Run(float seconds) => Host.StepSeconds(seconds);

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"expected {expected}, got {actual}");
    }

    public void Dispose() => Host.Dispose();
}
