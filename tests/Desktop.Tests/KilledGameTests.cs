using System.Diagnostics;
using System.Globalization;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using Xunit.Abstractions;

namespace OreIsles.Desktop.Tests;

/// <summary>
/// The built game, headless with the demo driver playing, killed with SIGKILL again and again on
/// one save folder, each time at a random moment of its play: wherever a kill falls — in the middle
/// of a frame's saves, of a commit, of a purchase or a completion — the next start must find a
/// sound save that it reads without one warning, and no progress may go back.
/// </summary>
public class KilledGameTests(ITestOutputHelper output)
{
    private const int Kills = 12;

    /// <summary>What the save says about progress, read the way the save's rules lay it down.</summary>
    private sealed record Kept(int Level, int Magnet, int Speed, int Storage, int Camera,
        HashSet<int> Built, HashSet<int> Unlocked, HashSet<int> Bridges)
    {
        public override string ToString() =>
            $"level {Level}, upgrades {Magnet}/{Speed}/{Storage}, camera {Camera}, built [{string.Join(",", Built.Order())}], " +
            $"unlocked [{string.Join(",", Unlocked.Order())}], bridges [{string.Join(",", Bridges.Order())}]";
    }

    [Fact]
    public async Task KilledAtRandomMomentsOfPlay_EveryStartFindsASoundSave_AndProgressNeverGoesBack()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        var random = new Random(12);
        Kept? before = null;
        for (int k = 0; k <= Kills; k++)
        {
            // The last run is not killed: it quits by itself after its frames, as a player would.
            bool last = k == Kills;
            string log = await Play(data, last ? null : TimeSpan.FromMilliseconds(random.Next(150, 1200)));
            // The start of this run read what the previous kill left.
            var complaints = log.Split('\n').Where(l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal)).ToList();
            Assert.True(complaints.Count == 0, $"run {k} after {k} kills: {string.Join(" | ", complaints)}");

            var sink = new MemoryLogSink();
            Kept now;
            var faults = new List<string>();
            using (var store = SqliteKeyValueStore.Open(data, new Logger(sink)))
                now = Read(store, faults);
            Assert.True(sink.Entries.Count == 0, $"after kill {k + 1}: the file was not a clean save: {string.Join(" | ", sink.Entries.Select(e => e.Message))}");
            Assert.True(faults.Count == 0, $"after kill {k + 1}: {string.Join("; ", faults)}");
            if (before != null)
            {
                Assert.True(now.Level >= before.Level && now.Magnet >= before.Magnet && now.Speed >= before.Speed && now.Storage >= before.Storage
                    && now.Camera >= before.Camera && now.Built.IsSupersetOf(before.Built) && now.Unlocked.IsSupersetOf(before.Unlocked)
                    && now.Bridges.IsSupersetOf(before.Bridges),
                    $"progress went back at kill {k + 1}: {before} -> {now}");
            }
            output.WriteLine($"{(last ? "quit" : $"kill {k + 1}")}: {now}");
            // The kills fell during real play, and what the killed runs did was kept: something
            // was finished before the last run, the one that quits by itself.
            if (last) Assert.True(before!.Built.Count > 0, $"{Kills} killed runs kept no finished building: {before}");
            before = now;
        }
    }

    /// <summary>
    /// Reads the keys the kills could tear and lists every way they break the save's rules: a
    /// count promising an entry that is not there, an entry naming no position or one twice, a
    /// value of the wrong kind, numbers no run writes.
    /// </summary>
    private static Kept Read(IKeyValueStore store, List<string> faults)
    {
        int Int(string key, int absent)
        {
            var kind = store.KindOf(key);
            if (kind == null) return absent;
            if (kind != StoreValueKind.Int) faults.Add($"{key} holds a float");
            return store.GetInt(key);
        }
        float Float(string key)
        {
            var kind = store.KindOf(key);
            if (kind == null) return 0f;
            if (kind != StoreValueKind.Float) faults.Add($"{key} holds an integer");
            float f = store.GetFloat(key);
            if (!float.IsFinite(f)) faults.Add($"{key} is {f}");
            return f;
        }
        HashSet<int> Family(string countKey, string prefix)
        {
            var entries = new HashSet<int>();
            int count = Int(countKey, 0);
            if (count < 0 || count > 64) faults.Add($"{countKey} is {count}");
            for (int n = 0; n < Math.Clamp(count, 0, 64); n++)
            {
                string key = prefix + n.ToString(CultureInfo.InvariantCulture);
                if (!store.HasKey(key))
                {
                    faults.Add($"{countKey} is {count} but {key} is missing");
                    continue;
                }
                int entry = Int(key, -1);
                if (entry < 0) faults.Add($"{key} is {entry}");
                else if (!entries.Add(entry)) faults.Add($"{key} repeats {entry}");
            }
            return entries;
        }

        bool stats = store.HasKey("STATS_LEVEL") || store.HasKey("STATS_XP");
        int level = stats ? Int("STATS_LEVEL", 0) : 1;
        if (stats)
        {
            float xp = Float("STATS_XP"), target = Float("TARGET_XP");
            if (level < 1) faults.Add($"level {level}");
            if (target <= 0 || xp < 0 || xp > target) faults.Add($"experience {xp} of {target}");
        }
        foreach (string key in new[] { "INVENTORY_ORE", "INVENTORY_GOLD", "MAGNET_INDEX", "SPEED_INDEX", "STORAGE_INDEX", "CAMERA_VALUES" })
            if (Int(key, 0) < 0) faults.Add($"{key} is {store.GetInt(key)}");
        foreach (var entry in store.Entries())
        {
            if (entry.Key.StartsWith("PLAYER_", StringComparison.Ordinal)) Float(entry.Key);
            else if (entry.Key.Contains("_ORE", StringComparison.Ordinal) || entry.Key.Contains("_GOLD", StringComparison.Ordinal))
                if (Int(entry.Key, 0) < 0) faults.Add($"{entry.Key} is {store.GetInt(entry.Key)}");
        }
        return new Kept(level, Int("MAGNET_INDEX", 0), Int("SPEED_INDEX", 0), Int("STORAGE_INDEX", 0), Int("CAMERA_VALUES", 0),
            Family("BUILDINGS_INDEX", "BUILDINGS"), Family("HIDDEN_ISLANDS_INDEX", "HIDDEN_ISLANDS"), Family("BRIDGES_INDEX", "BRIDGES"));
    }

    /// <summary>
    /// Runs the game headless with the driver playing on the save in <paramref name="data"/>. With
    /// <paramref name="killAfter"/> the process is killed (SIGKILL, no chance to save) that long
    /// after it has said it is up; without, it plays a few simulated minutes and quits. Returns
    /// what it logged.
    /// </summary>
    private static async Task<string> Play(string data, TimeSpan? killAfter)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameBuild.Dll(), "--headless", "--autoplay", "--no-ads", "--no-analytics", "--verbose", "--data-dir", data,
                     "--frames", killAfter == null ? "14400" : "10000000" })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var lines = new List<string>();
        var up = new TaskCompletionSource();
        void Take(string? line)
        {
            if (line == null) return;
            lock (lines) lines.Add(line);
            up.TrySetResult();
        }
        game.OutputDataReceived += (_, e) => Take(e.Data);
        game.ErrorDataReceived += (_, e) => Take(e.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            if (killAfter is { } wait)
            {
                await up.Task.WaitAsync(TimeSpan.FromMinutes(1));
                await Task.Delay(wait);
                Assert.False(game.HasExited, $"the game ended before it was killed: {string.Join(" | ", lines)}");
                game.Kill();   // SIGKILL
            }
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
            if (killAfter == null) Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        game.WaitForExit();   // the last lines of output
        lock (lines) return string.Join("\n", lines);
    }
}
