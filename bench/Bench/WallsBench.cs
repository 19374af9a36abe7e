/*
 * Measures physics-heavy destruction as frame times in one running level, in stages that build on
 * each other. Run settles the level and times a baseline, lets the level's boulder roll, blasts a
 * wall laid for the purpose, then shatters a generated ball with a simulated press. The order
 * matters, because the baseline must be taken before anything is added and later stages run with
 * the earlier leftovers still in the scene. Time and TimeOne step the host and clock each frame,
 * and Stats reduces a series to median, p99 and maximum.
 */
using System.Diagnostics;
using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.Storage;
using OreIsles.Game;
using OreIsles.Game.Authoring;
using OreIsles.Game.Core;
using OreIsles.Game.World;

namespace OreIsles.Bench;

/// <summary>
/// Destruction in the shipped level, headless: first the level alone (its baseline), then a wall
/// of about 300 bricks laid on a slab of its own out at sea and blasted loose all at once, timed
/// through its collapse and after every brick has vanished; then a 1,000-triangle mesh shattered
/// by one press with three cut passes, timed on the press frame and after.
/// </summary>
public sealed class WallsBench : IBenchmark
{
    private const double FrameBudgetMs = 1000.0 / 60.0;
    private const int Warmup = 600, BaselineFrames = 1200, AfterFrames = 1200;
    /// <summary>
    /// The middle of the test area; the slabs, wall, blast and ball are all placed relative to it.
    /// </summary>
    private static readonly Vector3 Yard = new(0, 0, -60);

    public string Name => "walls";
    public string Description => "a 304-brick wall blasted at once and a 1,000-triangle mesh cut with 3 cascades, in the shipped level (ms per frame vs the level's baseline)";

    public void Run(BenchReport report)
    {
        if (report.Quick)
        {
            report.Line("skipped", "no allocation goals (a collapse allocates by nature)");
            return;
        }
        // The game warms the physics engine's contact code while its window opens; so does this.
        report.Line("physics warm-up (as the game's start-up)", $"{PhysicsWarmup.Run().TotalMilliseconds:F0} ms");
        using var host = OpenLevel(out var project);
        host.Step(Warmup);
        // A wall comes down minutes into play, when the runtime has long compiled the game's code
        // as it keeps it: the level runs on until the compiler has been idle for a second, so the
        // frames below time the game, not the compiler.
        report.Line("level played until nothing more is compiled", Settle(host));
        // Kept for the last collapse goal, which divides the median after the collapse by this
        // one.
        var baseline = Time(host, BaselineFrames);
        Line(report, "level baseline", baseline);

        // In play: the boulder set rolling through the level's brick wall, timed until the bricks
        // it knocked loose have shrunk away.
        var coveBricks = host.Runtime.Components.FindAll(new List<Brick>());
        var boulder = host.Runtime.Components.FindFirst<RollingBoulder>();
        if (boulder == null) report.Line("the level's wall", "none in this level");
        else
        {
            boulder.Release();
            var roll = new double[480];
            for (int i = 0; i < roll.Length; i++) roll[i] = TimeOne(host);
            // A brick counts as loose once its node is on the debris layer. The list was gathered
            // before the boulder's release and before the test wall exists, so it holds only the
            // level's own bricks.
            int knocked = coveBricks.Count(b => b.Node.Layer == Constants.DEBRIS_LAYER);
            report.Line("the level's wall: bricks the boulder knocked loose", $"{knocked} of {coveBricks.Count}");
            var rollStats = Stats(roll);
            Trace(roll);
            Line(report, "the level's wall: 8 s from the boulder's release", rollStats);
            report.Goal("the level's wall breached: p99 frame", rollStats.p99, 4.0, "ms");
        }

        // A slab one unit thick centred at -0.5 has its top at y = 0, the height at which the wall
        // is laid.
        Slab(host, Yard + new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var wallNode = host.Scene.CreateNode("BenchWall");
        int laid = WallPrefabs.LayWall(host.Runtime, WallPrefabs.Brick(project), wallNode, Yard + new Vector3(-1, 0, -7.5f),
            bricksPerCourse: 10, courses: 8, depth: 4, seed: 3);
        var bricks = new List<Brick>();
        wallNode.GetComponentsInChildren(bricks);
        host.Step(120);
        var standing = Time(host, 600);
        Line(report, $"level + {laid}-brick wall standing", standing);

        var blast = host.Scene.CreateNode("Blast");
        blast.Position = Yard + new Vector3(-2, 1, 0);
        var destroyer = blast.AddComponent<QuarnDestroyer>();
        destroyer.radius = 9.5f;
        destroyer.force = 400f;
        destroyer.tags = [WallPrefabs.BrickTag];
        // The frame that follows adding the blast node runs before the clock starts, so its cost
        // stays out of the blast's figure.
        host.Step();
        long t0 = Stopwatch.GetTimestamp();
        destroyer.ExplodeForce();
        double blastMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        int loose = bricks.Count(b => b.Node.Layer == Constants.DEBRIS_LAYER);
        report.Line("bricks knocked loose by the blast", $"{loose} of {bricks.Count}   (the blast itself {blastMs:F2} ms)");

        // Frames are timed until no brick's node is active, or for 600 frames at most; a brick
        // that never gets hidden makes the series run to that cap. The blast call itself is not
        // among these times.
        var collapse = new List<double>();
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        while (bricks.Exists(b => b.Node.ActiveSelf) && collapse.Count < 600) collapse.Add(TimeOne(host));
        report.Line("collections during the collapse", $"gen0 {GC.CollectionCount(0) - gen0}, gen2 {GC.CollectionCount(2) - gen2}");
        var collapseStats = Stats(collapse.ToArray());
        Trace(collapse);
        Line(report, $"collapse: blast to last brick hidden ({collapse.Count} frames)", collapseStats);
        var after = Time(host, AfterFrames);
        Line(report, "after the bricks vanished", after);
        report.Goal("collapse: p99 frame", collapseStats.p99, 4.0, "ms");
        // The ratio makes the goal independent of the machine's speed: 0.900 ms after against a
        // 0.800 ms baseline gives 1.125, within 1.15.
        report.Goal("after the collapse: median frame / level baseline", after.median / baseline.median, 1.15, "x",
            $"{after.median:F3} vs {baseline.median:F3} ms");

        Slab(host, Yard + new Vector3(0, -0.5f, 25), new Vector3(20, 1, 20));
        // A first, untimed shatter of a small crystal, so the timed press pays no first-call costs.
        var warm = WallPrefabs.Crystal("WarmUp", 1f, 0.3f, cutCascades: 3, explodeForce: 10f);
        warm.Position = Yard + new Vector3(5, 0, 25);
        host.Runtime.Instantiate(new Template("WarmUp", warm));
        host.Step(5);
        host.Click();
        host.Step(300);
        // Removes what the warm-up left, along with any other node carrying a cutter, so that the
        // count after the press covers only the ball and its pieces. The list is complete before
        // the first node is destroyed.
        foreach (var left in host.Runtime.Components.FindAll(new List<MeshDestroy>())) host.Runtime.Destroy(left.Node);
        var ball = host.Scene.CreateNode("Ball");
        // With a radius of 1.5 the ball starts 0.1 above the slab, and the 60 frames further down
        // let it come to rest before timing.
        ball.Position = Yard + new Vector3(0, 1.6f, 25);
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.shape = PrimitiveShape.Mesh;
        renderer.mesh = Ball(1.5f, slices: 20, stacks: 26);
        // One colour for each of the two sub-meshes that Ball fills, lower half first.
        renderer.subMeshColors = [Color.FromHex("#7B5CD6"), Color.FromHex("#C9B8FF")];
        ball.AddComponent<MeshCollider>().SetMesh(renderer.mesh);
        var cutter = ball.AddComponent<MeshDestroy>();
        cutter.CutCascades = 3;
        cutter.ExplodeForce = 60f;
        host.Step(60);
        var before = Time(host, 600);
        // Each triangle takes three indices, so this adds up the real count for the label: 1,000
        // for 20 slices and 26 stacks.
        int triangles = 0;
        for (int i = 0; i < renderer.mesh.SubMeshCount; i++) triangles += renderer.mesh.GetTriangles(i).Length / 3;
        Line(report, $"level + a {triangles}-triangle mesh", before);
        // The press frame of a click, timed alone (the click's release frame follows untimed).
        var input = host.Runtime.Input;
        // The input is driven by hand here, unlike the warm-up's host.Click(), so that TimeOne
        // encloses the press frame and nothing else. The button stays down until the release is
        // set below, and each change of the pointer follows a BeginFrame.
        input.BeginFrame();
        input.PointerDown = true;
        input.PointerPressed = true;
        double pressMs = TimeOne(host);
        input.BeginFrame();
        input.PointerDown = false;
        input.PointerReleased = true;
        host.Step();
        input.BeginFrame();
        int pieces = host.Runtime.Components.FindAll(new List<MeshDestroy>()).Count;
        report.Line("press frame (3 cut passes)", $"{pressMs:F2} ms ({pressMs / FrameBudgetMs:P0} of a 60 FPS frame), {pieces} pieces carrying a cutter");
        var falling = Time(host, 180);
        Line(report, "the 3 s after the press", falling);
        var settled = Time(host, 600);
        Line(report, "pieces at rest", settled);
        report.Goal("press frame", pressMs, FrameBudgetMs, "ms");
    }

    /// <summary>Steps the level until the runtime has compiled no method for a second (at most 20 s).</summary>
    private static string Settle(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        // The count covers the whole process, background compilation included. The variable since
        // holds the elapsed milliseconds at the last change: if the last method is compiled at
        // 4,200 ms, the loop ends at about 5,200 ms.
        long count = System.Runtime.JitInfo.GetCompiledMethodCount(), since = 0;
        int frames = 0;
        while (clock.ElapsedMilliseconds - since < 1000 && clock.ElapsedMilliseconds < 20_000)
        {
            host.Step();
            frames++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == count) continue;
            count = now;
            since = clock.ElapsedMilliseconds;
        }
        return $"{frames:N0} frames ({frames / 3600.0:F1} simulated minutes) in {clock.ElapsedMilliseconds:N0} ms, {count:N0} methods compiled";
    }

    private static void Line(BenchReport report, string label, (double median, double p99, double max) s) =>
        report.Line(label, $"median {s.median:F3} ms   p99 {s.p99:F3} ms   max {s.max:F2} ms");

    /// <summary>With WALLS_TRACE=1 in the environment, prints every frame time of a series, ten a line.</summary>
    private static void Trace(IReadOnlyList<double> ms)
    {
        if (Environment.GetEnvironmentVariable("WALLS_TRACE") != "1") return;
        for (int i = 0; i < ms.Count; i += 10)
            Console.WriteLine($"    frame {i,3}: {string.Join(" ", ms.Skip(i).Take(10).Select(x => x.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}");
    }

    private static double TimeOne(HeadlessHost host)
    {
        // The clock encloses one whole step of the level, so each figure is full frame work, not
        // the cost of the bricks or pieces alone.
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static (double median, double p99, double max) Time(HeadlessHost host, int frames)
    {
        var ms = new double[frames];
        for (int i = 0; i < frames; i++) ms[i] = TimeOne(host);
        return Stats(ms);
    }

    private static (double median, double p99, double max) Stats(double[] ms)
    {
        // An empty series has no median; NaN keeps the indexing below from throwing.
        if (ms.Length == 0) return (double.NaN, double.NaN, double.NaN);
        // Sorting a copy leaves the caller's series in frame order, which Trace relies on when it
        // prints the series after Stats has run.
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        // For 1,200 frames the median is entry 600 and p99 entry 1,188, counted from zero. With an
        // even count the median is the upper of the two middle values, not their average.
        return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], sorted[^1]);
    }

    private static void Slab(HeadlessHost host, Vector3 centre, Vector3 size)
    {
        // The node gets a collider but no renderer, so it only holds things up.
        var node = host.Scene.CreateNode("BenchSlab");
        node.Position = centre;
        node.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>A flat-shaded ball of slices × (2·stacks − 2) triangles standing on its origin,
    /// its upper half in sub-mesh 1.</summary>
    private static Mesh Ball(float radius, int slices, int stacks)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var lower = new List<int>();
        var upper = new List<int>();
        // Stack 0 is the top pole and the last stack the bottom pole; stack 13 of 26 lies on the
        // equator. Slice number slices is a full turn and meets slice 0 again, which closes the
        // ball.
        Vector3 At(int slice, int stack)
        {
            float theta = MathF.PI * stack / stacks, phi = MathF.Tau * slice / slices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius;
        }
        // Each triangle gets three vertices of its own, all carrying the face's normal, and this
        // is what makes the shading flat. The sign of the summed heights, and so of the triangle's
        // centre, picks the sub-mesh.
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var into = (a.Y + b.Y + c.Y) > 0 ? upper : lower;
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                into.Add(v.Count);
                v.Add(p);
                n.Add(normal);
                // Projects the ball flat along z: x and y from -radius to radius become 0 to 1.
                uv.Add(new Vector2(p.X / radius * 0.5f + 0.5f, p.Y / radius * 0.5f + 0.5f));
            }
        }
        for (int t = 0; t < stacks; t++)
            for (int s = 0; s < slices; s++)
            {
                Vector3 a = At(s, t), b = At(s + 1, t), c = At(s + 1, t + 1), d = At(s, t + 1);
                // At the top pole a and b are the same point, and at the bottom c and d are, so
                // one triangle of each square there would have no area and no usable normal. With
                // 20 slices and 26 stacks that leaves 20 + 24 × 40 + 20 = 1,000 triangles.
                if (t > 0) Tri(a, b, c);
                if (t < stacks - 1) Tri(a, c, d);
            }
        var mesh = new Mesh { name = "Ball", vertices = v.ToArray(), normals = n.ToArray(), uvs = uv.ToArray() };
        mesh.SetTriangles(lower.ToArray(), 0);
        mesh.SetTriangles(upper.ToArray(), 1);
        return mesh;
    }

    private static HeadlessHost OpenLevel(out ProjectSettings project)
    {
        // The game's types are registered before any content is read. The store lives in memory,
        // so a run neither starts from saved progress nor leaves any behind.
        ContentTypes.Register(GameTypes.Assembly);
        var library = new ContentLibrary(ContentRoot());
        project = library.LoadProject();
        var host = new HeadlessHost(1, new MemoryKeyValueStore(), project: project);
        host.Load(library.BuildList(), LoadNextScene.GameSceneIndex);
        return host;
    }

    private static string ContentRoot()
    {
        // Walks from the working directory up to the root, then does the same from the program's
        // folder, so the working directory wins. A content folder counts only if it holds
        // project.json: started in bench/Bench, the search passes over both folders and finds the
        // one beside bench.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "project.json"))) return candidate;
            }
        throw new DirectoryNotFoundException($"no content/project.json above {Directory.GetCurrentDirectory()}");
    }
}
