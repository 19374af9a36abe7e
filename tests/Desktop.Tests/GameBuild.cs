namespace OreIsles.Desktop.Tests;

/// <summary>Where the repository's game build and content are, seen from the tests' output folder.</summary>
internal static class GameBuild
{
    /// <summary>The repository root: the first folder above the tests that holds OreIsles.sln.</summary>
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "OreIsles.sln"))) return d.FullName;
        throw new InvalidOperationException($"no OreIsles.sln above {AppContext.BaseDirectory}");
    }

    /// <summary>The repository's content folder.</summary>
    public static string ContentRoot() => Path.Combine(Root(), "content");

    /// <summary>The game's own build output (with its content folder), same configuration as these tests.</summary>
    public static string Dll()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = testDir.Parent?.Name ?? "Debug";   // bin/<configuration>/<framework>/
        var dll = Path.Combine(Root(), "src", "OreIsles", "bin", configuration, testDir.Name, "OreIsles.dll");
        Assert.True(File.Exists(dll), $"the game is not built at {dll}");
        return dll;
    }
}
