using System.Globalization;
using System.Text;
using System.Text.Json;
using OreIsles.Game.Platform;

namespace OreIsles.Launcher.Platform;

/// <summary>
/// One recorded event as a line of JSON:
/// <c>{"time":"…Z","session":"…","service":"analytics","name":"level_start","parameters":[{"name":"level_number","type":"integer","value":1},…]}</c>.
/// Parameters are an array, not an object, so their order survives any reader. The social SDK's
/// <c>"seq"</c> counts the run's events across both services, so events of the same millisecond
/// keep the order they were made in. The social SDK's lines carry <c>"kind"</c> ("activation" or "event") and, for events, an optional <c>"sum"</c>.
/// Nothing about the player or the machine goes in: the session is a random id per run.
/// </summary>
public static class EventJson
{
    public const string PrimaryService = "analytics";
    public const string SocialService = "social";

    public static string Primary(DateTimeOffset time, EventSession session, string name, AnalyticsParameters parameters) =>
        Line(time, session, PrimaryService, null, name, null, parameters);

    public static string SocialActivation(DateTimeOffset time, EventSession session) =>
        Line(time, session, SocialService, "activation", null, null, null);

    public static string SocialEvent(DateTimeOffset time, EventSession session, string name, float? sum, AnalyticsParameters? parameters) =>
        Line(time, session, SocialService, "event", name, sum, parameters);

    public static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static string Line(DateTimeOffset time, EventSession session, string service, string? kind, string? name, float? sum, AnalyticsParameters? parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", FormatTime(time));
            w.WriteString("session", session.Id);
            w.WriteNumber("seq", session.Next());
            w.WriteString("service", service);
            if (kind != null) w.WriteString("kind", kind);
            if (name != null) w.WriteString("name", name);
            if (sum is float s) w.WriteNumber("sum", s);
            if (parameters != null)
            {
                w.WriteStartArray("parameters");
                foreach (var (pName, value) in parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("name", pName);
                    switch (value.Kind)
                    {
                        case AnalyticsValueKind.Text: w.WriteString("type", "text"); w.WriteString("value", value.Text); break;
                        case AnalyticsValueKind.Integer: w.WriteString("type", "integer"); w.WriteNumber("value", value.Integer); break;
                        default: w.WriteString("type", "number"); w.WriteNumber("value", value.Number); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A recorded line for people: time, service, name (or "(activation)" for an app activation), the sum, the parameters.</summary>
    public static string Describe(JsonElement line)
    {
        var b = new StringBuilder();
        b.Append(Text(line, "time")).Append(' ').Append(Text(line, "service")).Append(' ');
        b.Append(Text(line, "kind") == "activation" ? "(activation)" : Text(line, "name"));
        if (line.TryGetProperty("sum", out var sum) && sum.ValueKind == JsonValueKind.Number)
            b.Append(" sum=").Append(sum.GetRawText());
        if (line.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Array)
            foreach (var p in ps.EnumerateArray())
            {
                b.Append(' ').Append(Text(p, "name")).Append('=');
                if (!p.TryGetProperty("value", out var v)) continue;
                if (v.ValueKind == JsonValueKind.String) b.Append('"').Append(v.GetString()).Append('"');
                else b.Append(v.GetRawText());
            }
        return b.ToString();
    }

    public static string Text(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}

/// <summary>One run's events: a random id (nothing about the player or the machine) and a counter
/// shared by both services.</summary>
public sealed class EventSession(string id)
{
    private long next;

    public string Id { get; } = id;

    public static EventSession NewRun() => new(Guid.NewGuid().ToString("N"));

    public long Next() => Interlocked.Increment(ref next);
}
