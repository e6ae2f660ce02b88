/*
 * Holds one JSON value per node and turns text into a tree of such nodes and back. Parse runs a
 * recursive-descent Parser over the text, which builds containers through the same Add and string
 * indexer that callers use; Write walks the tree into a StringBuilder. Kind fixes which private
 * field carries the value: the member list, the item list, the text or the bool. Numbers stay as
 * text and are converted when an As property is read, so a parsed number is written back character
 * for character. Arrays and objects grow in place and take no lock.
 */
using System.Globalization;
using System.Text;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Serialization;

public enum JsonKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// A JSON value tree: parse, index, read as numbers and booleans, write back. Object members
/// keep their order; past a few members a name index sits beside them, so lookup and parsing
/// stay linear however large an object grows. Reading a member that is missing gives a Null
/// node, never an exception.
/// </summary>
public sealed class JsonNode
{
    /// <summary>
    /// One shared node stands for null strings, parsed nulls and failed lookups alike. It has
    /// neither list, so Add and the string setter throw on it instead of changing it for all its
    /// users.
    /// </summary>
    public static readonly JsonNode Null = new(JsonKind.Null);

    /// <summary>
    /// Filled for objects only; the order of this list is the order in which Write puts the members
    /// out.
    /// </summary>
    private readonly List<KeyValuePair<string, JsonNode>>? m_members;
    // Member name to its place in m_members; built once an object outgrows a short scan.
    private Dictionary<string, int>? m_index;
    /// <summary>
    /// Up to eight members are found by scanning; adding the ninth builds the index, which the
    /// setter then keeps in step.
    /// </summary>
    private const int INDEX_FROM = 8;
    private readonly List<JsonNode>? m_items;
    private string? m_text;      // string value, or the number's source text
    private bool m_bool;

    public JsonKind Kind { get; }

    /// <summary>
    /// The lists exist only for their own kind, and the other methods test them for null to tell
    /// whether the node is an array or an object.
    /// </summary>
    private JsonNode(JsonKind kind)
    {
        Kind = kind;
        if (kind == JsonKind.Object) m_members = new();
        if (kind == JsonKind.Array) m_items = new();
    }

    public static JsonNode NewObject() => new(JsonKind.Object);
    public static JsonNode NewArray() => new(JsonKind.Array);
    /// <summary>
    /// A null string becomes the Null node, while an empty one stays a String node, so the two are
    /// still told apart by Kind.
    /// </summary>
    public static JsonNode From(string? s) => s == null ? Null : new JsonNode(JsonKind.String) { m_text = s };
    public static JsonNode From(bool b) => new(JsonKind.Bool) { m_bool = b };
    public static JsonNode From(long n) => new(JsonKind.Number) { m_text = n.ToString(CultureInfo.InvariantCulture) };
    public static JsonNode From(double n) => new(JsonKind.Number) { m_text = FormatDouble(n) };
    public static JsonNode From(float n) => new(JsonKind.Number) { m_text = FormatFloat(n) };
    /// <summary>
    /// Write puts this text out unquoted and unchecked, so it must already be a number; ParseNumber
    /// tests it first.
    /// </summary>
    internal static JsonNode RawNumber(string text) => new(JsonKind.Number) { m_text = text };

    /// <summary>
    /// "R" gives text that parses back to the same value. JSON has no form for NaN or infinity, so
    /// those are written as 0.
    /// </summary>
    internal static string FormatDouble(double d) =>
        double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "0";
    /// <summary>
    /// Formatted as a float, without widening to double: 0.1f gives 0.1, where the widened value
    /// would give 0.10000000149011612.
    /// </summary>
    internal static string FormatFloat(float f) =>
        float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0";

    public bool IsNull => Kind == JsonKind.Null;
    public int Count => m_items?.Count ?? m_members?.Count ?? 0;

    /// <summary>
    /// A wrong kind, a negative index or one past the end gives Null, so a chain such as
    /// node["a"][3]["b"] can be read without checks between the steps.
    /// </summary>
    public JsonNode this[int index] => m_items != null && index >= 0 && index < m_items.Count ? m_items[index] : Null;

    public JsonNode this[string key]
    {
        get
        {
            int i = IndexOf(key);
            return i >= 0 ? m_members![i].Value : Null;
        }
        set
        {
            // Only reading is lenient. Setting node["a"]["b"] when "a" is missing throws here,
            // because the getter returned Null and creates nothing.
            if (m_members == null) throw new InvalidOperationException("Not a JSON object");
            int i = IndexOf(key);
            // Replacing in place keeps the member's position, so the index needs no change.
            // Parsing {"a":1,"b":2,"a":3} therefore gives a=3, then b=2.
            if (i >= 0) { m_members[i] = new(key, value); return; }
            m_members.Add(new(key, value));
            if (m_index != null) m_index[key] = m_members.Count - 1;
            else if (m_members.Count > INDEX_FROM) BuildIndex();
        }
    }

    private int IndexOf(string key)
    {
        // Nodes that are not objects answer -1, which is what makes the getter give Null and
        // HasKey give false on them.
        if (m_members == null) return -1;
        if (m_index != null) return m_index.TryGetValue(key, out int at) ? at : -1;
        for (int i = 0; i < m_members.Count; i++) if (m_members[i].Key == key) return i;
        return -1;
    }

    private void BuildIndex()
    {
        // Ordinal comparison matches the == of the scan, so a lookup gives the same answer before
        // and after the index takes over.
        m_index = new Dictionary<string, int>(m_members!.Count * 2, StringComparer.Ordinal);
        for (int i = 0; i < m_members.Count; i++) m_index.TryAdd(m_members[i].Key, i);
    }

    /// <summary>
    /// Tells a member that is present with a null value from a missing one; the indexer gives Null
    /// for both.
    /// </summary>
    public bool HasKey(string key) => IndexOf(key) >= 0;
    /// <summary>
    /// Other kinds give an empty sequence. For an object this is the live list, so adding a member
    /// inside a foreach over it makes the loop throw.
    /// </summary>
    public IEnumerable<KeyValuePair<string, JsonNode>> Members => (IEnumerable<KeyValuePair<string, JsonNode>>?)m_members ?? Array.Empty<KeyValuePair<string, JsonNode>>();
    public IEnumerable<JsonNode> Items => (IEnumerable<JsonNode>?)m_items ?? Array.Empty<JsonNode>();

    /// <summary>
    /// The item is kept by reference, not copied. A node must not end up inside itself, or Write
    /// would recurse without end.
    /// </summary>
    public void Add(JsonNode item)
    {
        if (m_items == null) throw new InvalidOperationException("Not a JSON array");
        m_items.Add(item);
    }

    /// <summary>
    /// A number gives its source text, so 1.50 stays "1.50"; null, arrays and objects give an empty
    /// string.
    /// </summary>
    public string AsString => Kind switch
    {
        JsonKind.String or JsonKind.Number => m_text!,
        JsonKind.Bool => m_bool ? "true" : "false",
        _ => "",
    };

    /// <summary>
    /// Quoted numbers count too: "2.5" reads as 2.5. When the text does not parse, the guard fails
    /// and the last arm gives 0.
    /// </summary>
    public double AsDouble => Kind switch
    {
        JsonKind.Number or JsonKind.String when double.TryParse(m_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        JsonKind.Bool => m_bool ? 1 : 0,
        _ => 0,
    };

    public float AsFloat => (float)AsDouble;

    public long AsLong
    {
        get
        {
            // Whole numbers are parsed directly because a double is exact only up to 2^53:
            // 9007199254740993 would come back from it as 9007199254740992.
            if ((Kind == JsonKind.Number || Kind == JsonKind.String) && long.TryParse(m_text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            double d = AsDouble;
            // Reached by text such as 2.9 or 1e3, which give 2 and 1000. As a double,
            // long.MaxValue rounds up to 2^63, which no long can hold, so the test has to be >=
            // and not >.
            return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
        }
    }

    public int AsInt
    {
        get
        {
            // Clamped, not wrapped: 3000000000 reads as 2147483647.
            long l = AsLong;
            return l > int.MaxValue ? int.MaxValue : l < int.MinValue ? int.MinValue : (int)l;
        }
    }

    /// <summary>
    /// The number 1 is true but the string "1" is false, since a string counts only when it spells
    /// true, in any letter case.
    /// </summary>
    public bool AsBool => Kind switch
    {
        JsonKind.Bool => m_bool,
        JsonKind.Number => AsDouble != 0,
        JsonKind.String => string.Equals(m_text, "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    // ---- writing ---------------------------------------------------------------------------

    public override string ToString()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    /// <summary>
    /// Writes no whitespace between tokens; JsonRecord.ToPrettyJson relies on that when it adds its
    /// own.
    /// </summary>
    public void Write(StringBuilder sb)
    {
        switch (Kind)
        {
            case JsonKind.Null: sb.Append("null"); break;
            case JsonKind.Bool: sb.Append(m_bool ? "true" : "false"); break;
            case JsonKind.Number: sb.Append(m_text); break;
            case JsonKind.String: WriteString(sb, m_text!); break;
            case JsonKind.Array:
                sb.Append('[');
                for (int i = 0; i < m_items!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    m_items[i].Write(sb);
                }
                sb.Append(']');
                break;
            case JsonKind.Object:
                sb.Append('{');
                for (int i = 0; i < m_members!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteString(sb, m_members[i].Key);
                    sb.Append(':');
                    m_members[i].Value.Write(sb);
                }
                sb.Append('}');
                break;
        }
    }

    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---- parsing -----------------------------------------------------------------------------

    /// <summary>Parses JSON text; throws <see cref="FormatException"/> with the position on bad input.</summary>
    public static JsonNode Parse(string text)
    {
        // Parser is a struct that moves its own Pos, so all calls must go through this one
        // variable; a copy would advance on its own.
        var p = new Parser(text);
        var node = p.ParseValue(0);
        p.SkipWs();
        // Only whitespace may follow the value: "{} x" fails with position 3.
        if (p.Pos != text.Length) throw p.Error("trailing characters");
        return node;
    }

    /// <summary>Parses, or returns null and logs when the text is not JSON.</summary>
    public static JsonNode? TryParse(string? text, string what = "JSON")
    {
        // Blank text gives null without a log entry; only text that fails to parse is logged.
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return Parse(text); }
        catch (FormatException e)
        {
            Log.Warning($"{what} is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Each value method starts with Pos on the first character of its value and leaves it just
    /// past the last. Error reports Pos as it stands, so it has to be right before a throw.
    /// </summary>
    private ref struct Parser(string text)
    {
        private readonly string m_s = text;
        public int Pos;

        public FormatException Error(string what) => new($"{what} at position {Pos}");

        public void SkipWs()
        {
            while (Pos < m_s.Length && (m_s[Pos] == ' ' || m_s[Pos] == '\t' || m_s[Pos] == '\n' || m_s[Pos] == '\r')) Pos++;
        }

        public JsonNode ParseValue(int depth)
        {
            // Depth is the number of containers around the value. The limit turns very deep input
            // into a FormatException that callers can catch, where running out of stack would end
            // the process.
            if (depth > 256) throw Error("nesting too deep");
            SkipWs();
            if (Pos >= m_s.Length) throw Error("unexpected end");
            char c = m_s[Pos];
            switch (c)
            {
                case '{': return ParseObject(depth);
                case '[': return ParseArray(depth);
                case '"': return From(ParseString());
                case 't': Expect("true"); return From(true);
                case 'f': Expect("false"); return From(false);
                case 'n': Expect("null"); return Null;
                default:
                    if (c == '-' || (c >= '0' && c <= '9')) return ParseNumber();
                    throw Error($"unexpected '{c}'");
            }
        }

        private void Expect(string word)
        {
            // Text that ends early, such as "tru", compares as unequal. What follows the word is
            // left to the caller, so "truex" fails there as trailing characters.
            if (string.CompareOrdinal(m_s, Pos, word, 0, word.Length) != 0) throw Error($"expected {word}");
            Pos += word.Length;
        }

        private JsonNode ParseNumber()
        {
            // Takes the whole run of number-like characters and lets double.TryParse judge it, so
            // 1-2 is reported as one bad number and not as 1 with something after it.
            int start = Pos;
            if (m_s[Pos] == '-') Pos++;
            while (Pos < m_s.Length && "0123456789.eE+-".IndexOf(m_s[Pos]) >= 0) Pos++;
            var t = m_s.Substring(start, Pos - start);
            if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) throw Error($"bad number '{t}'");
            return RawNumber(t);
        }

        private string ParseString()
        {
            Pos++; // opening quote
            // Most strings hold no escape: take them in one piece.
            int start = Pos;
            // The result counts from Pos, which still equals start, so it is also the length of
            // the string.
            int end = m_s.AsSpan(Pos).IndexOfAny('"', '\\');
            if (end < 0) { Pos = m_s.Length; throw Error("unterminated string"); }
            if (m_s[Pos + end] == '"')
            {
                Pos += end + 1;
                return m_s.Substring(start, end);
            }
            // A backslash came first. Pos has not moved, so the loop copies the string again from
            // its beginning.
            var sb = new StringBuilder();
            while (true)
            {
                // Each turn copies the plain run up to the next quote or backslash in one go, then
                // deals with that character. For a\nb it copies a, adds a newline, then copies b.
                int run = m_s.AsSpan(Pos).IndexOfAny('"', '\\');
                if (run < 0) { Pos = m_s.Length; throw Error("unterminated string"); }
                sb.Append(m_s, Pos, run);
                Pos += run;
                char c = m_s[Pos++];
                if (c == '"') return sb.ToString();
                if (Pos >= m_s.Length) throw Error("unterminated escape");
                char e = m_s[Pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'u':
                        // The length test must come first, as AsSpan past the end throws an
                        // exception TryParse does not catch. A character outside the basic plane
                        // arrives as two escapes, each appended as one half of its surrogate pair.
                        if (Pos + 4 > m_s.Length || !int.TryParse(m_s.AsSpan(Pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code))
                            throw Error("bad \\u escape");
                        sb.Append((char)code);
                        Pos += 4;
                        break;
                    default: throw Error($"bad escape '\\{e}'");
                }
            }
        }

        private JsonNode ParseArray(int depth)
        {
            Pos++;
            var node = NewArray();
            SkipWs();
            // The empty array is settled here because the loop demands a value on each turn; that
            // is also why [1,] fails, at the bracket.
            if (Pos < m_s.Length && m_s[Pos] == ']') { Pos++; return node; }
            while (true)
            {
                node.Add(ParseValue(depth + 1));
                SkipWs();
                if (Pos >= m_s.Length) throw Error("unterminated array");
                char c = m_s[Pos++];
                if (c == ']') return node;
                if (c != ',') throw Error("expected , or ]");
            }
        }

        private JsonNode ParseObject(int depth)
        {
            Pos++;
            var node = NewObject();
            SkipWs();
            // Same pattern as in ParseArray: past this point a name must follow, so a comma before
            // the closing brace is an error.
            if (Pos < m_s.Length && m_s[Pos] == '}') { Pos++; return node; }
            while (true)
            {
                SkipWs();
                if (Pos >= m_s.Length || m_s[Pos] != '"') throw Error("expected member name");
                string key = ParseString();
                SkipWs();
                if (Pos >= m_s.Length || m_s[Pos] != ':') throw Error("expected :");
                Pos++;
                node[key] = ParseValue(depth + 1);
                SkipWs();
                if (Pos >= m_s.Length) throw Error("unterminated object");
                char c = m_s[Pos++];
                if (c == '}') return node;
                if (c != ',') throw Error("expected , or }");
            }
        }
    }
}
