/*
 * Checks that a physics warm-up leaves another world's simulation unchanged. Topple plays one
 * fixed scene and returns a line of text per frame. The test plays it alone, after a finished
 * warm-up and with a warm-up started on its first frame, then compares the runs frame by frame.
 */
using System.Numerics;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class PhysicsWarmupTests
{
    /// <summary>A tower of boxes knocked over by a ball; every frame's box positions and contact counts.</summary>
    private static List<string> Topple(Action? besideEachFrame = null)
    {
        using var host = PhysicsKit.Host();
        host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 8; i++)
        {
            // Centres rise by one for unit boxes, so each starts resting on the one below, with
            // the odd ones 0.3 to the side.
            var box = host.Box("box" + i, new Vector3((i % 2) * 0.3f, 0.5f + i, 0), Vector3.One);
            box.Body();
            boxes.Add(box);
        }
        var ball = host.Sphere("ball", new Vector3(-6, 3, 0), 0.5f);
        ball.Body(mass: 5f).Velocity = new Vector3(12, 0, 0);

        var frames = new List<string>();
        for (int f = 0; f < 150; f++)
        {
            besideEachFrame?.Invoke();
            host.Step();
            frames.Add(string.Join(";", boxes.Select(b => $"{b.Node.Position}/{b.Log().collisions.Count}")));
        }
        return frames;
    }

    [Fact]
    public async Task Warmup_BeforeOrAlongsideAWorld_LeavesItsSimulationAsWithout()
    {
        var reference = Topple();
        Assert.NotEqual(reference[0], reference[^1]);   // the tower did come down

        Assert.True(PhysicsWarmup.Run() > TimeSpan.Zero);
        var after = Topple();
        Task<TimeSpan>? beside = null;
        // The ??= starts a single warm-up, on the first frame. It may outlast the 150 frames, so
        // it is awaited afterwards, under a limit that keeps a hang from blocking the run.
        var during = Topple(() => beside ??= PhysicsWarmup.Start());
        Assert.True(await beside!.WaitAsync(TimeSpan.FromSeconds(60)) > TimeSpan.Zero);

        for (int f = 0; f < reference.Count; f++)
        {
            Assert.True(reference[f] == after[f], $"after a warm-up, frame {f}: {after[f]}, not {reference[f]}");
            Assert.True(reference[f] == during[f], $"beside a warm-up, frame {f}: {during[f]}, not {reference[f]}");
        }
    }
}
