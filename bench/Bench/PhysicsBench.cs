/*
 * Steps the same scene through the engine's HeadlessHost and through a bare Jitter World, and
 * reports how much time and memory the engine adds. Both builders read one Layout, so the two
 * worlds start from equal positions, rotations and shapes. Run takes a short allocation-only path
 * when the report is quick. Otherwise it measures falling bodies over several fresh pairs of
 * worlds, then settled bodies on one more pair, then sphere queries on that last engine world.
 * BuildEngine also refills the layout's list of engine bodies, so Layout.Awake answers only for
 * the host built last.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;

namespace OreIsles.Bench;

/// <summary>
/// The physics facade against Jitter2 alone: the same 1,000 static tiles and 200 falling bodies,
/// stepped at 50 Hz, once through the engine (colliders, sync, write-back, contact tracking) and once
/// as a bare Jitter world; then the engine again with 100 sphere queries per step.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    /// <summary>
    /// Tiles should stay a multiple of GridX: the row count is the integer quotient, 1000 / 40 =
    /// 25, and bodies and query centres are spread over that many rows.
    /// </summary>
    private const int Tiles = 1000, Bodies = 200, QueriesPerStep = 100, GridX = 40;
    private const float Dt = 0.02f;

    public string Name => "physics";
    public string Description => "1,000 static boxes, 200 dynamic bodies, 100 sphere queries per step at 50 Hz, beside bare Jitter2";

    /// <summary>Rounds of the falling phase (each on a freshly built pair of worlds) after one
    /// unmeasured round that warms the JIT up.</summary>
    private const int FallingRounds = 4, FallingSteps = 300, Block = 20;

    public void Run(BenchReport report)
    {
        // The fixed seed gives each run the same scene, so figures from different runs can be
        // compared.
        var layout = new Layout(seed: 7);
        report.Line("scene", $"{Tiles} static boxes, {Bodies} dynamic bodies, dt {Dt} s");
        if (report.Quick)
        {
            using var quick = BuildEngine(layout);
            var bareQuick = BuildRaw(layout);
            // 600 steps of 0.02 s are 12 simulated seconds, which gives the bodies time to land
            // before bytes are counted.
            for (int i = 0; i < 2 * FallingSteps; i++) { quick.Step(); bareQuick.Step(Dt, false); }
            // Jitter2 itself still allocates now and then while the last bodies come to rest (the
            // same bytes in the same steps with or without the engine around it): the goal is
            // what the engine adds on top.
            double quickBytes = 0, bareBytes = 0;
            var engineStep = Counted(() => quick.Step(), b => quickBytes += b);
            // The false argument keeps Jitter's step on the calling thread, which is the only
            // thread whose allocations Counted sees.
            var bareStep = Counted(() => bareQuick.Step(Dt, false), b => bareBytes += b);
            Alternate(engineStep, bareStep, 300, null, null);
            report.Line("bytes per settled step (engine / bare Jitter2)", $"{quickBytes / 300:F1} B / {bareBytes / 300:F1} B");
            // The difference may come out negative when the engine run allocates less; that still
            // meets the limit of 0.
            report.Goal("bytes per settled step beyond bare Jitter2's", (quickBytes - bareBytes) / 300, 0, "B");
            bareQuick.Dispose();
            // Created once and reused by the measured calls, so the list itself does not count
            // against the query.
            var hits = new List<Collider>(64);
            report.Goal("bytes per OverlapSphere", BenchReport.BytesPerCall(() => quick.Runtime.Physics.OverlapSphere(layout.QueryCentres[0], 3f, hits), 10, 100), 0, "B");
            return;
        }

        // Both sides step in turns of a few steps, so a busy machine slows both alike.
        var engineFall = new List<double>(FallingRounds * FallingSteps);
        var rawFall = new List<double>(FallingRounds * FallingSteps);
        // Runs five rounds: round 0 passes null lists and so leaves no samples, and the other four
        // fill the 4 × 300 = 1200 slots reserved above.
        for (int round = 0; round <= FallingRounds; round++)
        {
            // A pair of worlds can fall only once, so each round needs new ones; building them
            // stays outside the timed steps.
            using var fresh = BuildEngine(layout);
            var bare = BuildRaw(layout);
            Alternate(() => fresh.Step(), () => bare.Step(Dt, false), FallingSteps, round == 0 ? null : engineFall, round == 0 ? null : rawFall);
            bare.Dispose();
        }
        var (ef, efp) = Stats(engineFall);
        var (rf, rfp) = Stats(rawFall);
        report.Line("engine step, bodies falling (first 6 s)", $"median {ef,9:F1} µs   p99 {efp,9:F1} µs   ({FallingRounds} rounds)");
        report.Line("bare Jitter2 step, bodies falling", $"median {rf,9:F1} µs   p99 {rfp,9:F1} µs");
        report.Goal("engine / bare Jitter2, falling (median)", ef / rf, 1.2, "x", $"engine {ef:F1} µs, bare {rf:F1} µs");

        using var host = BuildEngine(layout);
        var raw = BuildRaw(layout);
        // The falling phase keeps the JIT busy, which holds back tiered compilation; without a
        // warm-up long enough for it, the settled figures measure unoptimised code.
        for (int i = 0; i < FallingSteps; i++) { host.Step(); raw.Step(Dt, false); }
        // WarmUp gives both worlds the same number of steps, however many fit into the second, so
        // they stay at the same simulated time.
        WarmUp(() => host.Step(), () => raw.Step(Dt, false));
        var engineSettled = new List<double>(2000);
        var rawSettled = new List<double>(2000);
        double engineBytes = 0, rawBytes = 0;
        // Time adds its sample after Counted has taken its second reading, so the sample lists
        // never show up in the byte counts. The cost of the counter reads falls inside the timing,
        // but on both sides alike.
        Alternate(Counted(() => host.Step(), b => engineBytes += b), Counted(() => raw.Step(Dt, false), b => rawBytes += b), 2000, engineSettled, rawSettled);
        var (es, esp) = Stats(engineSettled);
        var (rs, rsp) = Stats(rawSettled);
        report.Line("engine step, settled", $"median {es,9:F1} µs   p99 {esp,9:F1} µs");
        report.Line("bare Jitter2 step, settled", $"median {rs,9:F1} µs   p99 {rsp,9:F1} µs");
        // Valid because host is the last engine world built from this layout. Differing counts
        // would mean the two settled medians compare unequal work.
        report.Line("awake bodies (engine / bare)", $"{layout.Awake(host)} / {CountAwake(raw)}");
        report.Goal("engine / bare Jitter2, settled (median)", es / rs, 1.2, "x", $"engine {es:F1} µs, bare {rs:F1} µs");
        report.Line("bytes per settled step (engine / bare Jitter2)", $"{engineBytes / 2000:F2} B / {rawBytes / 2000:F2} B");
        report.Goal("bytes per settled step beyond bare Jitter2's", (engineBytes - rawBytes) / 2000, 0, "B");

        var physics = host.Runtime.Physics;
        var results = new List<Collider>(64);
        var centres = layout.QueryCentres;
        int found = 0;
        var withQueries = report.Measure($"engine step + {QueriesPerStep} OverlapSphere(r 3)", () =>
        {
            host.Step();
            for (int i = 0; i < QueriesPerStep; i++) found += physics.OverlapSphere(centres[i], 3f, results);
        }, warmup: 100, frames: 1000);
        // found also grows during the warm-up, hence 100 + 1000 = 1100 steps in the divisor.
        report.Line("colliders found per query", $"{found / (1100.0 * QueriesPerStep):F1}");
        // Takes the settled median away from the median with queries: 250 µs against 50 µs would
        // give (250 - 50) / 100 = 2 µs per query.
        report.Line("queries alone, per query", $"{(withQueries.medianUs - es) / QueriesPerStep:F2} µs");
        report.Goal("bytes per step with queries", withQueries.bytesPerCall, 0, "B");
        raw.Dispose();
    }

    /// <summary>Runs <paramref name="steps"/> steps of each side, in turns of <see cref="Block"/>,
    /// timing every step into the lists (null: untimed).</summary>
    private static void Alternate(Action engine, Action bare, int steps, List<double>? engineTimes, List<double>? bareTimes)
    {
        // The last turn is cut to what remains: 300 steps make 15 turns of 20, while 50 would make
        // turns of 20, 20 and 10.
        for (int done = 0; done < steps; done += Block)
        {
            int n = Math.Min(Block, steps - done);
            for (int i = 0; i < n; i++) Time(engine, engineTimes);
            for (int i = 0; i < n; i++) Time(bare, bareTimes);
        }

        static void Time(Action step, List<double>? into)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            step();
            into?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
    }

    /// <summary>The step, handing the bytes it allocated on this thread to <paramref name="add"/>.</summary>
    private static Action Counted(Action step, Action<long> add) => () =>
    {
        // The second reading is taken before add is called, so whatever the callback does is not
        // counted. Allocations on other threads are missed.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        step();
        add(GC.GetAllocatedBytesForCurrentThread() - b0);
    };

    /// <summary>
    /// Sorts a copy, leaving the caller's list in order. For 2000 samples the median is index 1000
    /// and the 99th percentile index 1980. An empty list throws, so at least one sample is
    /// required.
    /// </summary>
    private static (double median, double p99) Stats(List<double> samples)
    {
        var a = samples.ToArray();
        Array.Sort(a);
        return (a[a.Length / 2], a[Math.Min(a.Length - 1, (int)(a.Length * 0.99))]);
    }

    /// <summary>Steps both worlds alternately for a second of wall-clock time.</summary>
    private static void WarmUp(Action engine, Action bare)
    {
        // Frequency is the number of timestamp ticks in a second.
        long end = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency;
        while (System.Diagnostics.Stopwatch.GetTimestamp() < end)
        {
            engine();
            bare();
        }
    }

    private sealed class Layout
    {
        public readonly Vector3[] TilePositions = new Vector3[Tiles];
        public readonly Vector3[] BodyPositions = new Vector3[Bodies];
        public readonly Quaternion[] BodyRotations = new Quaternion[Bodies];
        public readonly bool[] BodyIsBall = new bool[Bodies];
        public readonly Vector3[] QueryCentres = new Vector3[QueriesPerStep];
        public readonly List<Rigidbody> EngineBodies = new();

        public Layout(int seed)
        {
            // Everything below draws from this one sequence, so adding, removing or reordering a
            // draw moves all later bodies and query centres and changes the measured scene.
            var random = new Random(seed);
            int gridZ = Tiles / GridX;
            // Tile 43 is column 3, row 1, so it sits at x = 6, z = 2. Centres lie 2 apart and
            // tiles are 1.9 wide, leaving gaps of 0.1; with a height of 1 their tops are at y = 0.
            for (int i = 0; i < Tiles; i++) TilePositions[i] = new Vector3(i % GridX * 2f, -0.5f, i / GridX * 2f);
            for (int i = 0; i < Bodies; i++)
            {
                // Spreads the bodies between the outermost tile centres, x below 78 and z below
                // 48, at heights from 1 to 6.
                BodyPositions[i] = new Vector3(random.NextSingle() * (GridX - 1) * 2f, 1f + random.NextSingle() * 5f, random.NextSingle() * (gridZ - 1) * 2f);
                // The fixed w of 1 keeps the length above zero, so normalising cannot divide by
                // zero.
                BodyRotations[i] = Quaternion.Normalize(new Quaternion(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f));
                BodyIsBall[i] = i % 3 == 0;
            }
            for (int i = 0; i < QueriesPerStep; i++)
                QueryCentres[i] = new Vector3(random.NextSingle() * (GridX - 1) * 2f, 0.5f, random.NextSingle() * (gridZ - 1) * 2f);
        }

        public int Awake(HeadlessHost host)
        {
            int n = 0;
            foreach (var b in EngineBodies) if (!b.IsSleeping) n++;
            return n;
        }
    }

    private static HeadlessHost BuildEngine(Layout layout)
    {
        // The layout serves several builds; without this, Awake would also count bodies of earlier
        // hosts.
        layout.EngineBodies.Clear();
        var host = new HeadlessHost(frameTime: Dt);
        host.Load("physics-bench", scene =>
        {
            for (int i = 0; i < Tiles; i++)
            {
                var tile = scene.CreateNode($"tile{i}");
                tile.Position = layout.TilePositions[i];
                tile.AddComponent<BoxCollider>().size = new Vector3(1.9f, 1f, 1.9f);
            }
            for (int i = 0; i < Bodies; i++)
            {
                var node = scene.CreateNode($"body{i}");
                node.Position = layout.BodyPositions[i];
                node.Rotation = layout.BodyRotations[i];
                if (layout.BodyIsBall[i]) node.AddComponent<SphereCollider>().radius = 0.5f;
                else node.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
                layout.EngineBodies.Add(node.AddComponent<Rigidbody>());
            }
        });
        host.Step();   // builds the bodies
        return host;
    }

    private static World BuildRaw(Layout layout)
    {
        // Sizes, positions and mass below have to follow BuildEngine, or the ratios compare
        // different scenes.
        var world = new World { SolveMode = SolveMode.Deterministic, NarrowPhaseFilter = null };
        for (int i = 0; i < Tiles; i++)
        {
            var tile = world.CreateRigidBody();
            tile.MotionType = MotionType.Static;
            tile.Position = layout.TilePositions[i];
            tile.AddShape(new BoxShape(1.9f, 1f, 1.9f), MassInertiaUpdateMode.Preserve);
        }
        for (int i = 0; i < Bodies; i++)
        {
            var body = world.CreateRigidBody();
            body.Position = layout.BodyPositions[i];
            body.Orientation = layout.BodyRotations[i];
            body.AddShape(layout.BodyIsBall[i] ? new SphereShape(0.5f) : new BoxShape(0.8f), MassInertiaUpdateMode.Preserve);
            // Must come after AddShape: the inertia is worked out from the attached shapes and
            // scaled to a mass of 1, while Preserve leaves the mass alone when the shape is added.
            body.SetMassInertia(1f);
        }
        world.Step(Dt, false);   // the engine host took one step while building
        return world;
    }

    private static int CountAwake(World world)
    {
        int n = 0;
        // The tiles are in the same collection, so the motion type test keeps static bodies out of
        // the count.
        foreach (var b in world.RigidBodies) if (b.MotionType == MotionType.Dynamic && b.IsActive) n++;
        return n;
    }
}
