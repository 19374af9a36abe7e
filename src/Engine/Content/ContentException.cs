namespace OreIsles.Engine.Content;

/// <summary>
/// A content file is malformed or does not fit the project: one message names the file, the JSON
/// path inside it and what is wrong, e.g.
/// <c>content/scenes/Game.json: $.nodes[2].components[0].fields.speed: expected a number, found "fast" (line 14)</c>.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>A fault at <paramref name="jsonPath"/> of <paramref name="file"/>; <paramref name="line"/> is 1-based, 0 when unknown.</summary>
    public ContentException(string file, string jsonPath, string fault, int line = 0, Exception? inner = null)
        : base(Compose(file, jsonPath, fault, line), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Fault = fault;
        Line = line;
    }

    /// <summary>The file as shown to people: relative to the folder holding content/ when possible.</summary>
    public string File { get; }

    /// <summary>Where in the file, as a JSON path ("$.nodes[2].name"); empty for the whole file.</summary>
    public string JsonPath { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Fault { get; }

    /// <summary>1-based line of the offending value; 0 when unknown.</summary>
    public int Line { get; }

    private static string Compose(string file, string jsonPath, string fault, int line)
    {
        var where = string.IsNullOrEmpty(jsonPath) ? file : file + ": " + jsonPath;
        return line > 0 ? $"{where}: {fault} (line {line})" : $"{where}: {fault}";
    }
}
