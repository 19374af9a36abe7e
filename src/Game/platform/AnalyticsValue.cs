using System.Globalization;

namespace OreIsles.Game.Platform;

/// <summary>What an analytics parameter holds.</summary>
public enum AnalyticsValueKind { Text, Integer, Number }

/// <summary>One analytics parameter value: a text, an integer or (for app events only) a real number.</summary>
public readonly record struct AnalyticsValue
{
    private AnalyticsValue(AnalyticsValueKind kind, string? text, long integer, double number)
    {
        Kind = kind;
        Text = text;
        Integer = integer;
        Number = number;
    }

    public AnalyticsValueKind Kind { get; }

    /// <summary>The text of a <see cref="AnalyticsValueKind.Text"/> value, otherwise null.</summary>
    public string? Text { get; }

    public long Integer { get; }
    public double Number { get; }

    public static AnalyticsValue Of(string text) => new(AnalyticsValueKind.Text, text ?? "", 0, 0);
    public static AnalyticsValue Of(long integer) => new(AnalyticsValueKind.Integer, null, integer, 0);
    public static AnalyticsValue Of(double number) => new(AnalyticsValueKind.Number, null, 0, number);

    public static implicit operator AnalyticsValue(string text) => Of(text);
    public static implicit operator AnalyticsValue(int integer) => Of(integer);

    /// <summary>Invariant text: the text itself, or the number in plain decimal.</summary>
    public override string ToString() => Kind switch
    {
        AnalyticsValueKind.Text => Text!,
        AnalyticsValueKind.Integer => Integer.ToString(CultureInfo.InvariantCulture),
        _ => Number.ToString("R", CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// The parameters of one analytics event in the order they were added. The order is part of
/// what the dashboards read, so this is a list of pairs and never a hash map.
/// </summary>
public sealed class AnalyticsParameters
{
    private readonly List<KeyValuePair<string, AnalyticsValue>> items = new();

    public int Count => items.Count;

    public KeyValuePair<string, AnalyticsValue> this[int index] => items[index];

    /// <summary>Adds a parameter; a name given twice keeps its first place and takes the new value.</summary>
    public AnalyticsParameters Add(string name, AnalyticsValue value)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].Key == name)
            {
                items[i] = new(name, value);
                return this;
            }
        items.Add(new(name, value));
        return this;
    }

    /// <summary>The value under <paramref name="name"/>, if there is one.</summary>
    public bool TryGet(string name, out AnalyticsValue value)
    {
        foreach (var item in items)
            if (item.Key == name)
            {
                value = item.Value;
                return true;
            }
        value = default;
        return false;
    }

    public List<KeyValuePair<string, AnalyticsValue>>.Enumerator GetEnumerator() => items.GetEnumerator();

    /// <summary>"name=value" pairs in order, texts quoted: for logs and the events listing.</summary>
    public override string ToString()
    {
        var b = new System.Text.StringBuilder();
        foreach (var (name, value) in items)
        {
            if (b.Length > 0) b.Append(' ');
            b.Append(name).Append('=');
            if (value.Kind == AnalyticsValueKind.Text) b.Append('"').Append(value.Text).Append('"');
            else b.Append(value.ToString());
        }
        return b.ToString();
    }
}
