/*
 * Checks how JsonRecord maps an object's fields to JSON text and back, using a record that mixes
 * numbers, an enum, vectors, nested objects and lists. The first two tests fix the exact text and
 * the round trip under a culture whose decimal separator is a comma, and the third covers input
 * that lacks members or has extra ones. The last test turns to JsonNode, the tree form, and its
 * lookups and output.
 */
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Serialization;

namespace Hopdown.Engine.Tests.Serialization;

public class JsonRecordTests
{
    public enum Mood { CALM, ANGRY = 5 }

    public class BaseRecord
    {
        public int id;
        public string name = "";
    }

    public class Inner
    {
        public float weight = 1.5f;
        public List<int> counts = new();
    }

    public class Record : BaseRecord
    {
        public float speed;
        public double precise;
        public Mood mood;
        public Vector3 position;
        public Vector2 size;
        public bool flag;
        public Inner inner = new();
        public List<Inner> items = new();
        public string[] tags = Array.Empty<string>();
        public int keepsDefault = 7;
        /// <summary>
        /// This private field, the readonly one below and the Hidden property are absent from the
        /// expected JSON, so only public writable fields are carried.
        /// </summary>
        private int m_hidden = 3;
        public readonly int fixedValue = 1;
        public int Hidden => m_hidden;
        public void SetHidden(int v) => m_hidden = v;
    }

    [Fact]
    public void KeysFollowDeclarationOrderBaseFirstWithIntsForEnumsAndXyzForVectors()
    {
        // Under a culture that writes a point, the number checks would pass even if formatting
        // followed the current culture, so this precondition keeps them meaningful.
        Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator); // the test culture
        var r = new Record
        {
            id = 3, name = "a\"b", speed = 1.25f, precise = 0.1, mood = Mood.ANGRY,
            position = new Vector3(1.5f, -2f, 0.125f), size = new Vector2(2, 3), flag = true,
        };
        r.inner.counts.Add(4);
        r.items.Add(new Inner { weight = 2.5f });
        r.tags = new[] { "x" };
        r.SetHidden(9);

        Assert.Equal(
            "{\"id\":3,\"name\":\"a\\\"b\",\"speed\":1.25,\"precise\":0.1,\"mood\":5," +
            "\"position\":{\"x\":1.5,\"y\":-2,\"z\":0.125},\"size\":{\"x\":2,\"y\":3},\"flag\":true," +
            "\"inner\":{\"weight\":1.5,\"counts\":[4]},\"items\":[{\"weight\":2.5,\"counts\":[]}],\"tags\":[\"x\"],\"keepsDefault\":7}",
            JsonRecord.ToJson(r));
    }

    [Fact]
    public void RoundTripsUnderACommaDecimalCulture()
    {
        // The values have no short binary form or are very small, so equality after the trip needs
        // enough digits to be written.
        var r = new Record { id = -4, speed = 0.1f, precise = 1234.5678e-10, mood = Mood.ANGRY, position = new Vector3(0.3f, 1e-7f, -7.75f) };
        r.items.Add(new Inner { weight = 3.25f, counts = { 1, 2 } });
        var back = JsonRecord.FromJson<Record>(JsonRecord.ToJson(r));
        Assert.Equal(r.speed, back.speed);
        Assert.Equal(r.precise, back.precise);
        Assert.Equal(Mood.ANGRY, back.mood);
        Assert.Equal(r.position, back.position);
        Assert.Equal(3.25f, back.items[0].weight);
        Assert.Equal(new[] { 1, 2 }, back.items[0].counts);
        // Comparing the two texts also covers the fields not compared one by one above.
        Assert.Equal(JsonRecord.ToJson(r), JsonRecord.ToJson(back));
    }

    [Fact]
    public void MissingMembersKeepDefaultsAndUnknownOnesAreIgnored()
    {
        // The inner object gives only counts, so its weight keeps 1.5 from the initializer; the
        // unknown member's nested value has to be skipped whole for the members after it to be
        // read.
        var r = JsonRecord.FromJson<Record>("{\"id\":5,\"unknown\":{\"deep\":[1,2]},\"mood\":0,\"inner\":{\"counts\":[9]},\"position\":null}");
        Assert.Equal(5, r.id);
        Assert.Equal(7, r.keepsDefault);
        Assert.Equal(1.5f, r.inner.weight);
        Assert.Equal(new[] { 9 }, r.inner.counts);
        Assert.Equal(Vector3.Zero, r.position);
        Assert.Equal(3, r.Hidden);
        Assert.Throws<FormatException>(() => JsonRecord.FromJson<Record>("{\"id\":"));
        Assert.False(JsonRecord.TryFromJson<Record>("not json", out _));
    }

    [Fact]
    public void NodeTreeParsesIndexesAndWritesBack()
    {
        var n = JsonNode.Parse(" {\"a\": [1, 2.5, true, null], \"b\": {\"c\": \"\\u00e9\\n\"}, \"n\": -3e2} ");
        Assert.Equal(4, n["a"].Count);
        Assert.Equal(1, n["a"][0].AsInt);
        Assert.Equal(2.5, n["a"][1].AsDouble);
        Assert.True(n["a"][2].AsBool);
        Assert.True(n["a"][3].IsNull);
        Assert.Equal("é\n", n["b"]["c"].AsString);
        Assert.Equal(-300, n["n"].AsInt);
        // A lookup on a missing member gives a null node that can itself be indexed, so a chain
        // needs no check at each step.
        Assert.True(n["missing"]["deeper"].IsNull);
        n["b"]["d"] = JsonNode.From(0.5f);
        // The number keeps its spelling -3e2 although AsInt reads it as -300, while é is written
        // as itself and the line break is escaped again.
        Assert.Equal("{\"a\":[1,2.5,true,null],\"b\":{\"c\":\"é\\n\",\"d\":0.5},\"n\":-3e2}", n.ToString());
    }
}
