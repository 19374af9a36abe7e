using System.Text.Json;

namespace OreIsles.Game.Core;

/// <summary>
/// The committed order of the data manager's arrays (content/save-order.json). A stored number is
/// a position in one of them, so once a version has shipped the arrays may only grow at the end:
/// a reordered, shortened or renamed entry would make old saves finish, unlock or raise the wrong
/// things. Checked by the content check and, before anything is loaded, by the game itself.
/// </summary>
public sealed record SaveOrder(string[] Buildings, string[] HiddenIslands, string[] Bridges, string[] LegacyBuildings)
{
    public const string FileName = "save-order.json";

    /// <summary>Reads the file in <paramref name="contentRoot"/>; null with a problem when it is missing or malformed.
    /// A file written before bridges or legacy sites were kept lacks their lists, which read as empty.</summary>
    public static SaveOrder? Read(string contentRoot, List<string> problems)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path)) { problems.Add($"content/{FileName}: missing; it records the save order of the data manager's arrays"); return null; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            string[] List(string name, bool required)
            {
                if (!doc.RootElement.TryGetProperty(name, out var list))
                    return required ? throw new KeyNotFoundException($"missing property '{name}'") : [];
                return list.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
            }
            return new SaveOrder(List("buildings", true), List("hiddenIslands", true), List("bridges", false), List("legacyBuildings", false));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            problems.Add($"content/{FileName}: {e.Message}");
            return null;
        }
    }

    /// <summary>Adds a problem for each array of <paramref name="data"/> that breaks the committed order.</summary>
    public void Check(DataManager data, string where, List<string> problems)
    {
        Compare(where, "buildings", Array.ConvertAll(data.buildings, b => b?.Node.Name ?? "(empty)"), Buildings, problems);
        Compare(where, "hiddenIslands", Array.ConvertAll(data.hiddenIslands, u => u?.Node.Name ?? "(empty)"), HiddenIslands, problems);
        Compare(where, "bridges", Array.ConvertAll(data.bridges, b => b?.Node.Name ?? "(empty)"), Bridges, problems);
        Compare(where, "legacyBuildings", Array.ConvertAll(data.legacyBuildings, b => b?.Node.Name ?? "(empty)"), LegacyBuildings, problems);
    }

    private static void Compare(string where, string field, string[] actual, string[] committed, List<string> problems)
    {
        // Appending is the one safe change: stored numbers keep pointing at the same things.
        for (int i = 0; i < committed.Length; i++)
        {
            if (i >= actual.Length) { problems.Add($"{where}: DataManager.{field} lost entry {i} \"{committed[i]}\"; stored saves still refer to it"); return; }
            if (actual[i] != committed[i]) { problems.Add($"{where}: DataManager.{field}[{i}] is \"{actual[i]}\" but saves know it as \"{committed[i]}\" (see content/{FileName})"); return; }
        }
        if (actual.Length > committed.Length)
            problems.Add($"{where}: DataManager.{field} has {actual.Length - committed.Length} new entr(y/ies) after " +
                         $"{(committed.Length == 0 ? "the start" : $"\"{committed[^1]}\"")}; append them to content/{FileName} too");
    }
}
