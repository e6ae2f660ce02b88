using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;

namespace Hopdown.Game.Progression;

/// <summary>
/// The stored text of a mission list: one object whose "array" holds the missions' conditions,
/// reward kind and amount, compact. An empty list is the empty string.
/// </summary>
public static class MissionStore
{
    public static string Write(IReadOnlyList<ConditionsUnlock>? missions) =>
        missions == null || missions.Count == 0 ? "" : JsonRecord.ToJson(new JsonWrapper.Wrapper<ConditionsUnlock> { array = missions.ToArray() });

    /// <summary>Reads a stored list into new records; throws <see cref="FormatException"/> for text that is not one.</summary>
    public static List<ConditionsUnlock> Read(string text)
    {
        var node = JsonNode.Parse(text);
        if (node.Kind != JsonKind.Object || node["array"].Kind != JsonKind.Array) throw new FormatException("a mission list is an object with an \"array\"");
        var holder = JsonRecord.FromJson<JsonWrapper.Wrapper<ConditionsUnlock>>(text);
        var list = new List<ConditionsUnlock>();
        foreach (var m in holder.array ?? Array.Empty<ConditionsUnlock>()) if (m != null) list.Add(m);
        return list;
    }

    /// <summary>The rare-world buffer: a JSON array of world names.</summary>
    public static string WriteNames(IEnumerable<string> names)
    {
        var array = JsonNode.NewArray();
        foreach (var n in names) array.Add(JsonNode.From(n));
        return array.ToString();
    }

    public static List<string> ReadNames(string text)
    {
        var node = JsonNode.Parse(text);
        if (node.Kind != JsonKind.Array) throw new FormatException("the rare-world buffer is an array of names");
        var names = new List<string>();
        foreach (var item in node.Items)
        {
            if (item.Kind != JsonKind.String) throw new FormatException("the rare-world buffer holds a non-name");
            names.Add(item.AsString);
        }
        return names;
    }
}
