/*
 * Provides a small JSON tree together with its parser and printer. JsonText.Parse drives a
 * Utf8JsonReader, and the nested Parser turns its tokens into JValue nodes stamped with their
 * line; syntax errors come out as ContentException with path and line. Writers build the same
 * nodes through the static factories and chained Add calls. Print gives the indented file text and
 * PrintCompact a single line used to compare values. Numbers stay as literal text from end to end,
 * and properties keep the order in which they were added.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace OreIsles.Engine.Content;

internal enum JKind { Null, True, False, Number, String, Array, Object }

/// <summary>
/// A JSON value that remembers the line it came from. System.Text.Json's document model drops
/// positions, and every fault in a content file must point at its line; our own tree also lets
/// the printer keep short arrays (vectors, layer lists) on one line.
/// </summary>
internal sealed class JValue
{
    /// <summary>
    /// The kind fixes which member is filled: Items for arrays, Props for objects, Text for strings
    /// and numbers. The others stay null, so check Kind before using one.
    /// </summary>
    private JValue(JKind kind, string? text)
    {
        Kind = kind;
        Text = text;
        if (kind == JKind.Array) Items = new List<JValue>();
        if (kind == JKind.Object) Props = new List<KeyValuePair<string, JValue>>();
    }

    public JKind Kind { get; }

    /// <summary>The string's value, or the number's literal as written.</summary>
    public string? Text { get; }

    public List<JValue>? Items { get; }
    /// <summary>
    /// A list, not a dictionary, so that printing follows insertion order.
    /// </summary>
    public List<KeyValuePair<string, JValue>>? Props { get; }

    /// <summary>1-based; 0 for values built by the writer.</summary>
    public int Line { get; set; }

    public static JValue Null() => new(JKind.Null, null);
    public static JValue Bool(bool value) => new(value ? JKind.True : JKind.False, null);
    public static JValue Str(string value) => new(JKind.String, value);
    /// <summary>
    /// The literal is printed verbatim, so the caller must pass a valid JSON number.
    /// </summary>
    public static JValue Num(string literal) => new(JKind.Number, literal);
    /// <summary>
    /// "R" gives the shortest text that parses back to the same float: 0.1f prints as 0.1, whereas
    /// widened to double it would print as 0.10000000149011612. A non-finite value yields a node of
    /// kind String, not Number.
    /// </summary>
    public static JValue Num(float value) => float.IsFinite(value) ? Num(value.ToString("R", CultureInfo.InvariantCulture)) : NonFinite(value);
    public static JValue Num(double value) => double.IsFinite(value) ? Num(value.ToString("R", CultureInfo.InvariantCulture)) : NonFinite(value);
    /// <summary>
    /// An int argument binds to this overload rather than to float, so indexes and layer numbers
    /// print as whole numbers with no loss of digits.
    /// </summary>
    public static JValue Num(long value) => Num(value.ToString(CultureInfo.InvariantCulture));
    public static JValue Arr() => new(JKind.Array, null);
    public static JValue Obj() => new(JKind.Object, null);

    // JSON has no NaN or infinities; content writes them as these strings and reads them back.
    private static JValue NonFinite(double value) => Str(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");

    public static JValue Arr(params float[] values)
    {
        // Resolves to the overload without parameters, since C# prefers it to an empty params
        // call; otherwise this would recurse.
        var a = Arr();
        foreach (var v in values) a.Items!.Add(Num(v));
        return a;
    }

    /// <summary>
    /// For arrays only: on other kinds Items is null and the call throws. Returns this node so that
    /// calls can be chained.
    /// </summary>
    public JValue Add(JValue item)
    {
        Items!.Add(item);
        return this;
    }

    /// <summary>
    /// For objects only. Does not look for an existing key; the parser checks with Get before
    /// adding.
    /// </summary>
    public JValue Add(string key, JValue value)
    {
        Props!.Add(new(key, value));
        return this;
    }

    /// <summary>
    /// Null means a missing key or a node that is not an object. A key whose value is JSON null
    /// returns a node of kind Null instead. The search is linear and case-sensitive.
    /// </summary>
    public JValue? Get(string key)
    {
        if (Props == null) return null;
        foreach (var p in Props) if (p.Key == key) return p.Value;
        return null;
    }

    public bool IsScalar => Kind is not (JKind.Array or JKind.Object);

    /// <summary>How a fault message shows what was found.</summary>
    public string Describe() => Kind switch
    {
        JKind.Null => "null",
        JKind.True => "true",
        JKind.False => "false",
        JKind.Number => Text!,
        JKind.String => "\"" + (Text!.Length > 40 ? Text[..40] + "…" : Text) + "\"",
        JKind.Array => "an array",
        _ => "an object",
    };
}

/// <summary>Reads and prints <see cref="JValue"/> trees.</summary>
internal static class JsonText
{
    /// <summary>
    /// Measured as indent plus the value's own text; a property name before it and a comma after it
    /// are not counted.
    /// </summary>
    private const int LineWidth = 100;

    /// <summary>Parses UTF-8 JSON (comments and trailing commas allowed, since people edit these files).</summary>
    public static JValue Parse(ReadOnlySpan<byte> utf8, string file)
    {
        // Utf8JsonReader rejects a byte order mark. It is cut off before both the parser and the
        // reader are created, so that token offsets and line starts count from the same byte.
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        var parser = new Parser(file, utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 128,
        });
        try
        {
            if (!reader.Read()) throw new ContentException(file, "", "the file is empty");
            // The reader is a struct, so it goes by ref; a copy would leave this one standing at
            // the first token.
            var root = parser.ReadValue(ref reader, "$");
            // A syntax error raised by the next Read belongs to the document, not to the last
            // member visited.
            parser.Path = "$";
            if (reader.Read()) throw new ContentException(file, "", "unexpected content after the end of the document", parser.LineOf(reader.TokenStartIndex));
            return root;
        }
        catch (JsonException e)
        {
            throw new ContentException(file, parser.Path, CleanMessage(e.Message), e.LineNumber is long l ? (int)l + 1 : 0, e);
        }
    }

    // The reader appends its own position ("LineNumber: 3 | BytePositionInLine: 7."); we report the line separately.
    private static string CleanMessage(string message)
    {
        // "'x' is invalid. LineNumber: 3 | BytePositionInLine: 7." is cut before " LineNumber:"
        // and loses its full stop, giving "bad JSON: 'x' is invalid".
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var text = (cut >= 0 ? message[..cut] : message).TrimEnd(' ', '|', '.');
        return "bad JSON: " + text;
    }

    /// <summary>
    /// Utf8JsonReader is a ref struct and cannot be a field of a class, so it travels through
    /// ReadValue as an argument.
    /// </summary>
    private sealed class Parser
    {
        private readonly string file;
        /// <summary>
        /// Byte offsets at which lines begin, in ascending order as BinarySearch requires. The
        /// leading 0 gives every offset a line.
        /// </summary>
        private readonly List<int> lineStarts = new() { 0 };

        public Parser(string file, ReadOnlySpan<byte> utf8)
        {
            this.file = file;
            for (int i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') lineStarts.Add(i + 1);
        }

        /// <summary>Where the parser is, so that a syntax error can name the JSON path too.</summary>
        public string Path = "$";

        public int LineOf(long offset)
        {
            int index = lineStarts.BinarySearch((int)offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }

        public JValue ReadValue(ref Utf8JsonReader reader, string path)
        {
            // Expects the reader on the value's first token and leaves it on the last one, such as
            // the closing bracket. The loops below rely on this when they call Read for the next
            // item.
            Path = path;
            // Taken before the reader moves on, so an object or array reports the line of its
            // opening bracket.
            int line = LineOf(reader.TokenStartIndex);
            JValue value;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    value = JValue.Obj();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var key = reader.GetString()!;
                        var keyPath = Member(path, key);
                        // Set before the value is read, so that a syntax error in it names this
                        // member.
                        Path = keyPath;
                        // A later duplicate would be hidden by the first, as Get returns the first
                        // match, so it is refused at the line of the second key.
                        if (value.Get(key) != null)
                            throw new ContentException(file, keyPath, $"duplicate property '{key}'", LineOf(reader.TokenStartIndex));
                        // Steps from the property name to the first token of its value, as
                        // ReadValue expects.
                        reader.Read();
                        value.Add(key, ReadValue(ref reader, keyPath));
                        // The nested call left its own path behind; an error such as a missing
                        // comma after it should name the container.
                        Path = path;
                    }
                    break;
                case JsonTokenType.StartArray:
                    value = JValue.Arr();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        // The count is read before the item is added, so the first element gets
                        // [0].
                        value.Add(ReadValue(ref reader, path + "[" + value.Items!.Count + "]"));
                        Path = path;
                    }
                    break;
                case JsonTokenType.String: value = JValue.Str(reader.GetString()!); break;
                // Copies the raw bytes instead of parsing them, so 1.50 stays "1.50" and long
                // integers are not rounded.
                case JsonTokenType.Number: value = JValue.Num(Encoding.UTF8.GetString(reader.ValueSpan)); break;
                case JsonTokenType.True: value = JValue.Bool(true); break;
                case JsonTokenType.False: value = JValue.Bool(false); break;
                // Only null arrives here: comments are skipped by the reader, and names and
                // closing brackets are consumed by the loops above.
                default: value = JValue.Null(); break;
            }
            value.Line = line;
            return value;
        }
    }

    /// <summary>The JSON path of a member: $.name, or $['odd name'] when it is not an identifier.</summary>
    public static string Member(string path, string key)
    {
        // speed gives $.speed, while 2x starts with a digit and gives $['2x']. An empty key also
        // takes the bracket form.
        bool plain = key.Length > 0 && !char.IsDigit(key[0]);
        foreach (var ch in key) if (!(char.IsLetterOrDigit(ch) || ch == '_')) { plain = false; break; }
        return plain ? path + "." + key : path + "['" + key.Replace("'", "\\'") + "']";
    }

    /// <summary>Indented text with a final newline; arrays and objects of plain values that fit stay on one line.</summary>
    public static string Print(JValue value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>One line, for comparing values.</summary>
    public static string PrintCompact(JValue value)
    {
        var sb = new StringBuilder();
        WriteCompact(sb, value);
        return sb.ToString();
    }

    /// <summary>
    /// The caller has already written the indent and any key; this adds the value alone, with no
    /// newline after it.
    /// </summary>
    private static void Write(StringBuilder sb, JValue v, int indent)
    {
        if (v.IsScalar) { WriteScalar(sb, v); return; }
        int count = v.Kind == JKind.Array ? v.Items!.Count : v.Props!.Count;
        if (count == 0) { sb.Append(v.Kind == JKind.Array ? "[]" : "{}"); return; }
        // Tries the one-line form directly in the builder and cuts it off again if too long. At
        // indent 4, a text of 96 characters just fits and 97 does not.
        if (AllScalar(v))
        {
            int start = sb.Length;
            WriteCompact(sb, v);
            if (sb.Length - start + indent <= LineWidth) return;
            sb.Length = start;
        }
        sb.Append(v.Kind == JKind.Array ? '[' : '{').Append('\n');
        for (int i = 0; i < count; i++)
        {
            sb.Append(' ', indent + 2);
            if (v.Kind == JKind.Array) Write(sb, v.Items![i], indent + 2);
            else
            {
                WriteString(sb, v.Props![i].Key);
                sb.Append(": ");
                Write(sb, v.Props[i].Value, indent + 2);
            }
            if (i < count - 1) sb.Append(',');
            sb.Append('\n');
        }
        sb.Append(' ', indent).Append(v.Kind == JKind.Array ? ']' : '}');
    }

    /// <summary>
    /// Looks only at direct children, so a list of vectors is broken over lines while each vector
    /// may stay on one.
    /// </summary>
    private static bool AllScalar(JValue v)
    {
        if (v.Kind == JKind.Array) { foreach (var i in v.Items!) if (!i.IsScalar) return false; }
        else foreach (var p in v.Props!) if (!p.Value.IsScalar) return false;
        return true;
    }

    /// <summary>
    /// Serves both for short values in files and for the writer's comparisons, so a format change
    /// affects both. Property order counts: the same properties in another order give different
    /// text.
    /// </summary>
    private static void WriteCompact(StringBuilder sb, JValue v)
    {
        switch (v.Kind)
        {
            case JKind.Array:
                sb.Append('[');
                for (int i = 0; i < v.Items!.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    WriteCompact(sb, v.Items[i]);
                }
                sb.Append(']');
                break;
            case JKind.Object:
                if (v.Props!.Count == 0) { sb.Append("{}"); break; }
                sb.Append("{ ");
                for (int i = 0; i < v.Props.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    WriteString(sb, v.Props[i].Key);
                    sb.Append(": ");
                    WriteCompact(sb, v.Props[i].Value);
                }
                sb.Append(" }");
                break;
            default: WriteScalar(sb, v); break;
        }
    }

    /// <summary>
    /// Strings are quoted and numbers are not, so the string "1" and the number 1 never compare as
    /// equal.
    /// </summary>
    private static void WriteScalar(StringBuilder sb, JValue v)
    {
        switch (v.Kind)
        {
            case JKind.Null: sb.Append("null"); break;
            case JKind.True: sb.Append("true"); break;
            case JKind.False: sb.Append("false"); break;
            case JKind.Number: sb.Append(v.Text); break;
            default: WriteString(sb, v.Text!); break;
        }
    }

    /// <summary>
    /// Used for keys as well as values. Only what JSON requires is escaped; accented letters and
    /// other non-ASCII characters stay readable.
    /// </summary>
    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }
}
