using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace OreIsles.Bench;

/// <summary>A benchmark run by name: <c>dotnet run -c Release --project bench/Bench -- NAME</c>.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(BenchReport report);
}

/// <summary>One goal a benchmark holds itself to: a measured figure against its limit.</summary>
public sealed record GoalResult(string Benchmark, string What, double Measured, double Limit, string Unit, string Detail, bool Measurable)
{
    public bool Met => Measurable && Measured <= Limit;
}

/// <summary>Collects figures and goals and prints them as aligned lines.</summary>
public sealed class BenchReport
{
    private readonly List<GoalResult> goals = new();

    public BenchReport(string benchmark, bool quick)
    {
        Benchmark = benchmark;
        Quick = quick;
    }

    public string Benchmark { get; }

    /// <summary>Only the allocation goals (deterministic byte counts), on shortened runs.</summary>
    public bool Quick { get; }

    public IReadOnlyList<GoalResult> Goals => goals;

    public void Line(string label, string value) => Console.WriteLine($"  {label,-48} {value}");

    /// <summary>Records that <paramref name="measured"/> must not exceed <paramref name="limit"/> and
    /// prints the verdict; <paramref name="detail"/> names the figures a ratio was taken from.</summary>
    public void Goal(string what, double measured, double limit, string unit, string detail = "")
    {
        var g = new GoalResult(Benchmark, what, measured, limit, unit, detail, Measurable: double.IsFinite(measured));
        goals.Add(g);
        string verdict = g.Met ? "ok" : "MISSED";
        string figure = g.Measurable ? $"{Format(measured, unit)} <= {Format(limit, unit)}" : "not measured";
        Line($"goal: {what}", $"{figure}   {verdict}{(detail.Length > 0 ? "   (" + detail + ")" : "")}");
    }

    /// <summary>A goal that could not be measured on this machine (it counts as missed under --check).</summary>
    public void Unmeasured(string what, double limit, string unit, string reason) => Goal(what, double.NaN, limit, unit, reason);

    internal static string Format(double value, string unit) => unit switch
    {
        "x" => value.ToString("F2", CultureInfo.InvariantCulture) + "x",
        "B" => value.ToString("F1", CultureInfo.InvariantCulture) + " B",
        "s" => value.ToString("F2", CultureInfo.InvariantCulture) + " s",
        _ => value.ToString("F3", CultureInfo.InvariantCulture) + " " + unit,
    };

    /// <summary>Times <paramref name="frames"/> calls after <paramref name="warmup"/> unmeasured ones and
    /// reports the median and 99th percentile in microseconds and the bytes allocated per call.</summary>
    public (double medianUs, double p99Us, double bytesPerCall) Measure(string label, Action frame, int warmup = 300, int frames = 1000)
    {
        for (int i = 0; i < warmup; i++) frame();
        var samples = new double[frames];
        // Read after the warm-up and after the samples array exists, so neither counts. Only this
        // thread's allocations are seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(samples);
        // Indexes into the sorted samples: 1000 frames give samples[500] and samples[990]. At
        // least one frame is needed.
        double median = samples[frames / 2], p99 = samples[Math.Min(frames - 1, (int)(frames * 0.99))];
        Line(label, $"median {median,9:F1} µs   p99 {p99,9:F1} µs   {bytes,8:F1} B/call");
        return (median, p99, bytes);
    }

    /// <summary>Bytes allocated on this thread by <paramref name="frames"/> calls after a warm-up: a
    /// count, not a time, so it is the same on every machine and every run.</summary>
    public static double BytesPerCall(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}

public static class Program
{
    private const string Usage = """
        usage: OreIsles.Bench [--check] [--quick] NAME...   (or 'all')

          --check   exit with status 1 when a benchmark misses one of its goals (or cannot
                    measure it here); goals on time are ratios against an anchor measured in
                    the same run wherever there is one, so a busy machine slows both sides
          --quick   only the allocation goals (byte counts, the same on every run) on shortened
                    runs; the render and start-up benchmarks have none and are left out
        """;

    public static int Main(string[] args)
    {
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name).ToList();
        if (args.Length == 0 || args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            foreach (var b in all) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        bool check = args.Contains("--check"), quick = args.Contains("--quick");
        var names = args.Where(a => a is not ("--check" or "--quick")).ToList();
        var unknown = names.Where(a => a != "all" && all.All(b => b.Name != a)).ToList();
        if (unknown.Count > 0) { Console.Error.WriteLine($"unknown benchmark or option: {string.Join(", ", unknown)} (try --help)"); return 2; }
        if (names.Count == 0) { Console.Error.WriteLine("no benchmark named (try --help)"); return 2; }
        var chosen = names.Contains("all") ? all : all.Where(b => names.Contains(b.Name)).ToList();
        if (quick) chosen = chosen.Where(b => b is not (RenderBench or StartupBench)).ToList();

        // The runtime's cast cache grows once per process, at a moment that moves with the
        // address layout: filled first, it cannot land in a measured frame (the game does the same).
        OreIsles.Engine.Diagnostics.CastCacheWarmup.Fill();

        var goals = new List<GoalResult>();
        foreach (var b in chosen)
        {
            Console.WriteLine($"{b.Name}: {b.Description}{(quick ? " [quick: allocation goals only]" : "")}");
            var report = new BenchReport(b.Name, quick);
            b.Run(report);
            goals.AddRange(report.Goals);
        }

        var missed = goals.Where(g => !g.Met).ToList();
        Console.WriteLine($"goals: {goals.Count - missed.Count} of {goals.Count} met");
        foreach (var g in missed)
            Console.WriteLine($"  missed: {g.Benchmark}: {g.What}: {(g.Measurable ? BenchReport.Format(g.Measured, g.Unit) : "not measured")} (limit {BenchReport.Format(g.Limit, g.Unit)}){(g.Detail.Length > 0 ? " " + g.Detail : "")}");
        return check && missed.Count > 0 ? 1 : 0;
    }
}
