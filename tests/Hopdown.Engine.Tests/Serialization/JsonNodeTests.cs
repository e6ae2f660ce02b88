/*
 * Parses JSON text into node trees and checks the parts most easily broken by a faster parser:
 * object lookup, string escapes and strings cut short. Each test goes through JsonNode.Parse, and
 * the string test also writes the value out and parses it again.
 */
using Hopdown.Engine.Serialization;

namespace Hopdown.Engine.Tests.Serialization;

public class JsonNodeTests
{
    // Objects small enough to scan and large enough to index answer alike.
    [Theory]
    [InlineData(3)]
    [InlineData(500)]
    public void MembersKeepTheirOrderAndARepeatedNameKeepsItsFirstPlaceWithTheLastValue(int members)
    {
        // The repeated k1 is appended last, so Count must stay at members while k1 reads "again".
        // With 3 members, k2 still reads 2 and k3 is absent.
        var text = "{" + string.Join(",", Enumerable.Range(0, members).Select(i => $"\"k{i}\":{i}")) + ",\"k1\":\"again\"}";
        var node = JsonNode.Parse(text);
        Assert.Equal(members, node.Count);
        Assert.Equal("again", node["k1"].AsString);
        Assert.Equal(members - 1, node[$"k{members - 1}"].AsInt);
        Assert.True(node.HasKey("k0"));
        Assert.False(node.HasKey("k" + members));
        Assert.True(node["missing"].IsNull);
        Assert.Equal(Enumerable.Range(0, members).Select(i => "k" + i), node.Members.Select(m => m.Key));

        node["new"] = JsonNode.From(1);
        Assert.Equal(1, node["new"].AsInt);
        Assert.Equal("new", node.Members.Last().Key);
    }

    [Theory]
    [InlineData("\"plain\"", "plain")]
    [InlineData("\"a\\\"b\\\\c\\/d\\n\"", "a\"b\\c/d\n")]
    [InlineData("\"\\u00e9t\\u00E9\"", "été")]
    [InlineData("\"\"", "")]
    public void StringsWithAndWithoutEscapesReadBack(string json, string value)
    {
        Assert.Equal(value, JsonNode.Parse(json).AsString);
        Assert.Equal(value, JsonNode.Parse(JsonNode.From(value).ToString()).AsString);
    }

    [Theory]
    [InlineData("\"open")]
    [InlineData("\"open\\")]
    [InlineData("{\"a\":\"b}")]
    public void UnterminatedStringsAreFormatErrors(string json)
    {
        // In the third input the closing brace falls inside the string, so the text ends before a
        // quote does.
        Assert.Throws<FormatException>(() => JsonNode.Parse(json));
    }
}
