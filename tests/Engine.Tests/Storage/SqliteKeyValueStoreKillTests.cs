using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using Xunit;

namespace OreIsles.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreKillTests
{
    // Generous limits that only stop a hung child from hanging the run; nothing here is timed.
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan ReadyLimit = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task Open_AfterWriterWasKilled_FindsEveryValueItSet()
    {
        using var folder = new TempFolder();
        var expected = new Dictionary<string, (bool IsFloat, int Bits)>();
        var script = new StringBuilder();
        void Send(string key, bool isFloat, int bits)
        {
            script.Append(isFloat ? "float " : "int ").Append(key).Append(' ')
                  .Append(bits.ToString(CultureInfo.InvariantCulture)).Append('\n');
            expected[key] = (isFloat, bits);
        }
        for (int i = 0; i < 150; i++)
        {
            Send($"int{i}", false, i * 7919 - 500_000);
            Send($"float{i}", true, BitConverter.SingleToInt32Bits(i / 7f - 3f));
        }
        Send("swapped", false, 3);
        Send("swapped", true, BitConverter.SingleToInt32Bits(-0f));
        script.Append("end\n");

        await RunProbeUntilKilled(folder, script.ToString());

        // A clean close folds the WAL back and deletes it; its presence shows the probe died with the store open.
        Assert.True(File.Exists(folder.File(SqliteKeyValueStore.FileName + "-wal")));

        var sink = new MemoryLogSink();
        using var store = SqliteKeyValueStore.Open(folder.Path, new Logger(sink));
        Assert.Empty(sink.Entries);
        Assert.Equal(expected.Count, store.Entries().Count);
        foreach (var (key, (isFloat, bits)) in expected)
        {
            int found = isFloat
                ? BitConverter.SingleToInt32Bits(store.GetFloat(key, float.NaN))
                : store.GetInt(key, int.MinValue);
            Assert.True(found == bits, $"'{key}' read back as {found}, expected {bits}");
        }
    }

    [Fact]
    public async Task Open_AfterKillInTheMiddleOfAPurchase_FindsTheLastWholeFrame()
    {
        // Frames of a shop visit: each commit takes 10 gold and adds one storage step. The kill
        // falls in a frame whose purchase has been written but not committed.
        using var folder = new TempFolder();
        var script = new StringBuilder();
        for (int step = 0; step <= 3; step++)
            script.Append($"int INVENTORY_GOLD {100 - 10 * step}\nint STORAGE_INDEX {step}\ncommit\n");
        script.Append("int INVENTORY_GOLD 60\nint STORAGE_INDEX 4\nint BUILDINGS0 2\nhold\n");

        await RunProbeUntilKilled(folder, script.ToString());

        using var store = SqliteKeyValueStore.Open(folder.Path, Logger.Null);
        Assert.Equal((70, 3), (store.GetInt("INVENTORY_GOLD"), store.GetInt("STORAGE_INDEX")));
        Assert.False(store.HasKey("BUILDINGS0"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(45)]
    [InlineData(160)]
    public async Task Open_AfterKillWhilePurchasesAndCompletionsAreBeingSaved_FindsWholeFrames(int seenFrame)
    {
        // The probe saves purchase and completion frames back to back and is killed once it has
        // said that frame seenFrame is committed: the kill falls wherever the probe is by then, in
        // the middle of a frame's writes or of its commit.
        using var folder = new TempFolder();
        await RunProbeUntilKilled(folder, "play\n", seenFrame);

        var sink = new MemoryLogSink();
        using var store = SqliteKeyValueStore.Open(folder.Path, new Logger(sink));
        Assert.Empty(sink.Entries);
        int bought = store.GetInt("MAGNET_INDEX"), built = store.GetInt("BUILDINGS_INDEX");
        // Purchases and completions alternate, a purchase first.
        Assert.True(bought == built || bought == built + 1, $"{bought} purchases but {built} completions");
        Assert.True(bought + built > seenFrame, $"frame {seenFrame} was committed, but only {bought + built} frames are kept");
        Assert.Equal(100_000 - 200 * bought, store.GetInt("INVENTORY_GOLD"));
        Assert.Equal(100_000 - 10 * built, store.GetInt("INVENTORY_ORE"));
        Assert.Equal((0, 0), (store.GetInt("SPEED_INDEX"), store.GetInt("STORAGE_INDEX")));
        Assert.Equal(built, store.GetInt("CAMERA_VALUES"));
        Assert.Equal(built == 0 ? 0 : 1 + built, store.GetInt("STATS_LEVEL"));
        Assert.Equal(built == 0 ? 0f : 100f * (1 + built), store.GetFloat("TARGET_XP"));
        for (int n = 0; n < built; n++)
            Assert.True(store.GetInt("BUILDINGS" + n, -1) == n && store.GetInt("BUILDINGS_ORE" + n) == 10, $"building {n} of {built} kept torn");
        Assert.False(store.HasKey("BUILDINGS_ORE" + built), "ore of a completion that was not committed");
    }

    /// <summary>Feeds the probe its script, waits for READY (and for <paramref name="seenFrame"/> to
    /// be committed, when given) and kills it, with the store still open.</summary>
    private static async Task RunProbeUntilKilled(TempFolder folder, string script, int? seenFrame = null)
    {
        var start = new ProcessStartInfo(DotnetHost(), [BuildProbe(), folder.Path])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var errors = new StringBuilder();
        using var probe = Process.Start(start)!;
        probe.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        probe.BeginErrorReadLine();
        try
        {
            probe.StandardInput.Write(script);
            probe.StandardInput.Flush();
            string? said;
            try
            {
                said = await probe.StandardOutput.ReadLineAsync().WaitAsync(ReadyLimit);
            }
            catch (TimeoutException)
            {
                said = "nothing";
            }
            Assert.True(said == "READY", $"The probe said '{said}' instead of READY. Its errors:\n{errors}");
            if (seenFrame is { } wanted)
            {
                string awaited = "FRAME " + wanted.ToString(CultureInfo.InvariantCulture);
                while (said != awaited)
                {
                    try { said = await probe.StandardOutput.ReadLineAsync().WaitAsync(ReadyLimit); }
                    catch (TimeoutException) { said = null; }
                    Assert.True(said != null, $"The probe stopped before {awaited}. Its errors:\n{errors}");
                }
            }
        }
        finally
        {
            if (!probe.HasExited) probe.Kill(entireProcessTree: true);
            probe.WaitForExit();
        }
    }

    /// <summary>
    /// Prefers the host named in the environment, so that children use the same dotnet as the test
    /// run. If the variable is unset, empty or names no existing file, the dotnet on the search
    /// path is used.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// Builds the probe against the engine output this test run already built, so the child runs
    /// the same store code as the test, and returns the probe's dll.
    /// </summary>
    private static string BuildProbe()
    {
        string root = AppContext.BaseDirectory;
        // Climbs from the test's output folder until the solution file appears. At the top of the
        // drive GetDirectoryName returns null, which ends the search with an exception.
        while (!File.Exists(Path.Combine(root, "OreIsles.sln")))
            root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(root))
                ?? throw new InvalidOperationException($"No OreIsles.sln above {AppContext.BaseDirectory}.");
        string project = Path.Combine(root, "tests", "StoreKillProbe", "StoreKillProbe.csproj");
        string configuration = typeof(SqliteKeyValueStoreKillTests).Assembly
            .GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        // The output folder's last part is the target framework. The trailing separator has to go
        // first, or GetFileName would return an empty string.
        string framework = Path.GetFileName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));

        // No-dependencies leaves the already built engine as it is, and turning node reuse off
        // keeps build workers from living on after the build.
        var build = new ProcessStartInfo(DotnetHost(),
            ["build", project, "-c", configuration, "--no-dependencies", "-nologo", "-v:q", "-nodeReuse:false"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var output = new StringBuilder();
        using (var process = Process.Start(build)!)
        {
            process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(BuildLimit))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"Building {project} did not finish.");
            }
            // The timed wait can return before the last output has been handed over; this one
            // waits for both streams to end, so the failure message is complete.
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"Building {project} failed:\n{output}");
        }

        string dll = Path.Combine(root, "tests", "StoreKillProbe", "bin", configuration, framework, "StoreKillProbe.dll");
        Assert.True(File.Exists(dll), $"The probe build produced no {dll}.");
        return dll;
    }
}
