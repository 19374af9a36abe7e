/*
 * Runs the benchmarks named on the command line. Main finds the concrete IBenchmark types in this
 * assembly by reflection, creates one of each and sorts them by name, so adding a benchmark takes
 * only a new class with a public parameterless constructor. Each chosen one gets its own
 * BenchReport, whose Measure times a callback and prints through Line.
 */
using System.Diagnostics;
using System.Reflection;

namespace OreIsles.Bench;

/// <summary>A benchmark run by name: <c>dotnet run -c Release --project bench/Bench -- NAME</c>.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(BenchReport report);
}

/// <summary>Collects figures and prints them as aligned lines.</summary>
public sealed class BenchReport
{
    public void Line(string label, string value) => Console.WriteLine($"  {label,-48} {value}");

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
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name).ToList();
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: OreIsles.Bench NAME...   (or 'all')");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var chosen = args.Contains("all") ? all : all.Where(b => args.Contains(b.Name)).ToList();
        // Names are checked before anything runs, so one misspelt name, even beside "all", ends
        // with exit code 2 and no measurements.
        var unknown = args.Where(a => a != "all" && all.All(b => b.Name != a)).ToList();
        if (unknown.Count > 0) { Console.Error.WriteLine($"unknown benchmark: {string.Join(", ", unknown)} (try --help)"); return 2; }
        foreach (var b in chosen)
        {
            Console.WriteLine($"{b.Name}: {b.Description}");
            b.Run(new BenchReport());
        }
        return 0;
    }
}
