/*
 * Maps .NET objects to JsonNode trees and back by reflection. Writing goes from ToJson through
 * ToNode, which recurses over fields and list items. Reading parses the text first; then Fill
 * walks a record's fields and FromNode converts each value, calling Fill again for nested records.
 * FieldsOf decides for both directions which fields take part and in what order. Text that is not
 * JSON throws, while values that do not fit are mostly clamped, converted or replaced by the
 * default, and the optional problem callback hears of many of these, with the path to the value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Serialization;

/// <summary>Leaves a public field out of the JSON form.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }

/// <summary>Puts a non-public field into the JSON form.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Plain records to JSON and back. Keys are the public fields in declaration order, base class
/// fields first; enums are integers; vectors are {"x","y","z"}; colours {"r","g","b","a"};
/// lists, arrays and nested records nest. Reading keeps the defaults of missing members and
/// ignores unknown ones. Numbers always use the invariant culture.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Shared by all threads and touched only under the lock in FieldsOf.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static string ToJson(object? record)
    {
        if (record == null) return "null";
        return ToNode(record, record.GetType()).ToString();
    }

    /// <summary>Reads a record; throws <see cref="FormatException"/> when the text is not JSON.</summary>
    public static T FromJson<T>(string json) where T : new() => FromJson<T>(json, null);

    /// <summary>
    /// Reads a record and tells <paramref name="problem"/> about every value it had to change or
    /// leave out on the way: a member of the wrong shape, a number out of range for its field.
    /// </summary>
    public static T FromJson<T>(string json, Action<string>? problem) where T : new()
    {
        var obj = new T();
        FromJsonOverwrite(json, obj, problem);
        return obj;
    }

    public static object FromJson(string json, Type type)
    {
        var node = JsonNode.Parse(json);
        // Unlike the generic overloads this one accepts any JSON kind at the root, so a JSON array
        // can be read into a List type. A null result, as from the text null, is replaced by a new
        // instance, and nothing is reported about changed values.
        return FromNode(node, type, null) ?? Activator.CreateInstance(type)!;
    }

    /// <summary>Reads a record, or logs and returns false (leaving <paramref name="result"/> null).</summary>
    public static bool TryFromJson<T>(string? json, out T? result, string what = "record") where T : class, new()
    {
        result = null;
        // Blank text returns false without a log entry.
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            result = FromJson<T>(json);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Log.Warning($"Could not read {what}: {e.Message}");
            return false;
        }
    }

    public static void FromJsonOverwrite(string json, object target, Action<string>? problem = null)
    {
        // Parsing ends before the target is touched, so malformed text leaves it as it was.
        var node = JsonNode.Parse(json);
        // Without this test a root of another kind would have no matching keys, and Fill would
        // quietly change nothing.
        if (node.Kind != JsonKind.Object) throw new FormatException("expected a JSON object");
        Fill(node, target, "", problem);
    }

    /// <summary>
    /// Returns the cached array itself, so callers must not alter it.
    /// </summary>
    public static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var cached)) return cached;
            var chain = new List<Type>();
            // Collected from the type up to its base, then reversed: for B derived from A the
            // chain is B, A and the fields come out as A's, then B's.
            for (var x = t; x != null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType) chain.Add(x);
            chain.Reverse();
            var list = new List<FieldInfo>();
            foreach (var type in chain)
            {
                // Asking a derived type does not return the private fields of its bases, so each
                // type is asked for its own, and DeclaredOnly stops inherited ones coming twice.
                // Leaving a field out wins over SerializeField; readonly and const fields never
                // take part. GetFields promises no order, so the metadata token supplies the
                // declaration order.
                var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) && !f.IsDefined(typeof(NonSerializedFieldAttribute))
                                && !f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsInitOnly && !f.IsLiteral)
                    .OrderBy(f => f.MetadataToken);
                list.AddRange(fields);
            }
            cached = list.ToArray();
            s_fields[t] = cached;
            return cached;
        }
    }

    /// <summary>
    /// The type argument matters only when value is null; otherwise the runtime type of the value
    /// decides.
    /// </summary>
    public static JsonNode ToNode(object? value, Type type)
    {
        // A null string is written as "" and so reads back as empty, not as null; any other null
        // becomes JSON null.
        if (value == null)
            return type == typeof(string) ? JsonNode.From("") : JsonNode.Null;
        // A value that matches no case is written as a record of its fields, so a new scalar type
        // needs a case here and a matching one in FromNode.
        switch (value)
        {
            case string s: return JsonNode.From(s);
            case bool b: return JsonNode.From(b);
            // Stored by number, so enum members can be renamed without harm to saved text, but not
            // renumbered.
            case Enum e: return JsonNode.From(Convert.ToInt64(e, CultureInfo.InvariantCulture));
            case int i: return JsonNode.From(i);
            case long l: return JsonNode.From(l);
            case short sh: return JsonNode.From(sh);
            case byte by: return JsonNode.From(by);
            case uint ui: return JsonNode.From(ui);
            case float f: return JsonNode.From(f);
            case double d: return JsonNode.From(d);
            case Vector2 v2: { var o = JsonNode.NewObject(); o["x"] = JsonNode.From(v2.X); o["y"] = JsonNode.From(v2.Y); return o; }
            case Vector3 v3: { var o = JsonNode.NewObject(); o["x"] = JsonNode.From(v3.X); o["y"] = JsonNode.From(v3.Y); o["z"] = JsonNode.From(v3.Z); return o; }
            case Vector4 v4: { var o = JsonNode.NewObject(); o["x"] = JsonNode.From(v4.X); o["y"] = JsonNode.From(v4.Y); o["z"] = JsonNode.From(v4.Z); o["w"] = JsonNode.From(v4.W); return o; }
            case Color c: { var o = JsonNode.NewObject(); o["r"] = JsonNode.From(c.r); o["g"] = JsonNode.From(c.g); o["b"] = JsonNode.From(c.b); o["a"] = JsonNode.From(c.a); return o; }
            case IList list:
            {
                var arr = JsonNode.NewArray();
                // Needed for null items: in a List<string> they are written as "", in a list of
                // records as null.
                var elem = ElementType(value.GetType());
                foreach (var item in list) arr.Add(ToNode(item, elem));
                return arr;
            }
        }
        var obj = JsonNode.NewObject();
        // Recursion follows every reference, so a record must not lead back to itself.
        foreach (var f in FieldsOf(value.GetType())) obj[f.Name] = ToNode(f.GetValue(value), f.FieldType);
        return obj;
    }

    private static Type ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType()! : listType.IsGenericType ? listType.GetGenericArguments()[0] : typeof(object);

    private static void Fill(JsonNode node, object target, string path, Action<string>? problem)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            // A missing member leaves the field untouched, which is how defaults survive.
            if (!node.HasKey(f.Name)) continue;
            var child = node[f.Name];
            string at = path.Length == 0 ? f.Name : path + "." + f.Name;
            // Null clears a field of a class type, but a value type cannot hold it, so that field
            // keeps its value and the caller is told.
            if (child.IsNull && f.FieldType.IsValueType)
            {
                problem?.Invoke($"{at} is null; kept its default");
                continue;
            }
            // The present value goes along so that a nested record is filled in place and a value
            // of the wrong shape can hand it back.
            var current = f.GetValue(target);
            // Setting is needed even after filling in place: for a struct field, GetValue gave a
            // boxed copy, and the changes reach the target only here.
            f.SetValue(target, FromNode(child, f.FieldType, current, at, problem));
        }
    }

    public static object? FromNode(JsonNode node, Type type, object? current) => FromNode(node, type, current, "", null);

    private static object? FromNode(JsonNode node, Type type, object? current, string path, Action<string>? problem)
    {
        // List items come with no current value, so a null in a List<int> reads as 0 and in a list
        // of records as null.
        if (node.IsNull) return type.IsValueType ? current ?? Activator.CreateInstance(type) : null;
        if (type == typeof(string))
        {
            // Numbers and booleans pass as text without a report: 12 reads as "12".
            if (node.Kind == JsonKind.String || node.Kind == JsonKind.Number || node.Kind == JsonKind.Bool) return node.AsString;
            problem?.Invoke($"{path} is not a text ({node.Kind}); read as empty");
            return "";
        }
        if (type == typeof(bool))
        {
            if (node.Kind != JsonKind.Bool) problem?.Invoke($"{path} is not true or false ({Shown(node)}); read as {(node.AsBool ? "true" : "false")}");
            return node.AsBool;
        }
        // The number is not compared with the enum's named members; Enum.ToObject accepts one
        // without a name.
        if (type.IsEnum) return Enum.ToObject(type, Whole(node, long.MinValue, long.MaxValue, path, problem));
        if (type == typeof(int)) return (int)Whole(node, int.MinValue, int.MaxValue, path, problem);
        if (type == typeof(long)) return Whole(node, long.MinValue, long.MaxValue, path, problem);
        if (type == typeof(short)) return (short)Whole(node, short.MinValue, short.MaxValue, path, problem);
        if (type == typeof(byte)) return (byte)Whole(node, 0, 255, path, problem);
        if (type == typeof(uint)) return (uint)Whole(node, 0, uint.MaxValue, path, problem);
        if (type == typeof(float))
        {
            float f = node.AsFloat;
            // Tested after narrowing to float: 1e60 is a finite double but infinite as a float.
            // The value is reported and still returned, and a quoted "2.5" is reported too, though
            // it reads as 2.5.
            if (node.Kind != JsonKind.Number || !float.IsFinite(f)) problem?.Invoke($"{path} is not a number a float can hold ({Shown(node)}); read as {f.ToString(CultureInfo.InvariantCulture)}");
            return f;
        }
        if (type == typeof(double))
        {
            double d = node.AsDouble;
            if (node.Kind != JsonKind.Number || !double.IsFinite(d)) problem?.Invoke($"{path} is not a finite number ({Shown(node)}); read as {d.ToString(CultureInfo.InvariantCulture)}");
            return d;
        }
        // Vectors are built afresh, not merged with the current value: {"x":1} gives (1, 0),
        // without a report.
        if (type == typeof(Vector2)) return new Vector2(node["x"].AsFloat, node["y"].AsFloat);
        if (type == typeof(Vector3)) return new Vector3(node["x"].AsFloat, node["y"].AsFloat, node["z"].AsFloat);
        if (type == typeof(Vector4)) return new Vector4(node["x"].AsFloat, node["y"].AsFloat, node["z"].AsFloat, node["w"].AsFloat);
        // A missing alpha means opaque, while the other channels fall back to 0.
        if (type == typeof(Color))
            return new Color(node["r"].AsFloat, node["g"].AsFloat, node["b"].AsFloat, node.HasKey("a") ? node["a"].AsFloat : 1f);
        if (type.IsArray)
        {
            if (node.Kind != JsonKind.Array) return NotTheShape(node, "a list", current, path, problem);
            var elem = type.GetElementType()!;
            // The length comes from the JSON, not from the array that was there. Items get null as
            // their current value, so they start from their own type's defaults.
            var arr = Array.CreateInstance(elem, node.Count);
            for (int i = 0; i < node.Count; i++) arr.SetValue(FromNode(node[i], elem, null, Item(path, i), problem), i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node.Kind != JsonKind.Array) return NotTheShape(node, "a list", current, path, problem);
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in node.Items) list.Add(FromNode(item, elem, null, Item(path, i++), problem));
            return list;
        }
        if (node.Kind != JsonKind.Object) return NotTheShape(node, "a record", current, path, problem);
        // Reusing the current object keeps what its owner set in it for members the JSON lacks.
        // When there is none, the type needs a parameterless constructor.
        var obj = current ?? Activator.CreateInstance(type)!;
        Fill(node, obj, path, problem);
        return obj;
    }

    /// <summary>
    /// Together with the dot added in Fill this gives paths such as items[2].name.
    /// </summary>
    private static string Item(string path, int index) => path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    private static string Shown(JsonNode node)
    {
        // Containers are shown only as "array" or "object", and longer text is cut at 40
        // characters, so that a message stays short.
        string text = node.Kind is JsonKind.Array or JsonKind.Object ? node.Kind.ToString().ToLowerInvariant() : node.ToString();
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    /// <summary>
    /// Hands back what the field held, so the caller sets the same value again; for a list item
    /// that is null.
    /// </summary>
    private static object? NotTheShape(JsonNode node, string expected, object? current, string path, Action<string>? problem)
    {
        problem?.Invoke($"{path} is not {expected} ({Shown(node)}); kept its default");
        return current;
    }

    /// <summary>A whole number within [min, max]; anything else is clamped or truncated, and said so.</summary>
    private static long Whole(JsonNode node, long min, long max, string path, Action<string>? problem)
    {
        // For a byte field 300 gives 255 and 2.7 gives 2. Both differ from AsDouble and are
        // reported; a quoted "5" reads as 5 but is reported for its kind. The result lies within
        // the limits, so the narrowing casts in FromNode lose nothing.
        long value = Math.Clamp(node.AsLong, min, max);
        if (problem != null && (node.Kind != JsonKind.Number || (double)value != node.AsDouble))
            problem($"{path} is {Shown(node)}, not a whole number in range; read as {value.ToString(CultureInfo.InvariantCulture)}");
        return value;
    }

    /// <summary>Writes a record with indentation, for files people read.</summary>
    public static string ToPrettyJson(object record)
    {
        // Lays out the compact text character by character, which works because that text has no
        // whitespace outside strings.
        var compact = ToJson(record);
        var sb = new StringBuilder();
        int indent = 0;
        // Brackets, commas and colons inside a string are content and must be copied without a
        // line break.
        bool inString = false;
        for (int i = 0; i < compact.Length; i++)
        {
            char c = compact[i];
            if (inString)
            {
                sb.Append(c);
                // The escaped character is copied together with its backslash, so \" does not end
                // the string. WriteString puts something after each backslash, so the index stays
                // in range.
                if (c == '\\') sb.Append(compact[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; sb.Append(c); break;
                // The level goes up before the line break and down before the closing bracket,
                // which lines the bracket up with the line that opened it. An empty list at the
                // top becomes [, a line of two spaces, then ].
                case '{': case '[': sb.Append(c).Append('\n').Append(' ', ++indent * 2); break;
                case '}': case ']': sb.Append('\n').Append(' ', --indent * 2).Append(c); break;
                case ',': sb.Append(c).Append('\n').Append(' ', indent * 2); break;
                case ':': sb.Append(": "); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }
}
