/*
 * Pins the text form in which a run's moves are stored. Each character holds the steps since the
 * previous one and a direction, or 128 steps without a move. Encode writes the characters as
 * UTF-8, turns the bytes into Base64 and puts HOP in front; Decode reverses this, also accepts
 * older URL-escaped text, and answers invalid text with an empty run and a log line. The tests go
 * from worked examples to seeded random and damaged texts.
 */
using System.Text;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Online;

public class MoveStringTests
{
    /// <summary>
    /// In the second row U+008A becomes the bytes C2 8A and U+0005 the byte 05, and Base64 of C2 8A
    /// 05 is "wooF". An empty run is the bare prefix.
    /// </summary>
    public static TheoryData<string, string> WireForms => new()
    {
        { "", "HOP" },
        { "\u008A\u0005", "HOPwooF" },   // right after 10 steps, left 5 steps later
        { "\u0000\u0082", "HOPAMKC" },   // 128 idle steps, then right 2 steps later
        { "\u0100", "HOPxIA=" },         // left in the step the recording began
    };

    [Theory]
    [MemberData(nameof(WireForms))]
    public void EncodesAndDecodesTheWorkedExamples(string moves, string wire)
    {
        Assert.Equal(wire, MoveString.Encode(moves));
        Assert.Equal(moves, MoveString.Decode(wire));
    }

    // Strings written before the explicit-move bit existed read exactly as they always did.
    [Theory]
    [InlineData('\u0000', 128, false, false)]
    [InlineData('\u0001', 1, true, false)]
    [InlineData('\u007F', 127, true, false)]
    [InlineData('\u0080', 0, true, true)]
    [InlineData('\u008A', 10, true, true)]
    [InlineData('\u00FF', 127, true, true)]
    [InlineData('\u0100', 0, true, false)]   // a left move in the step of the character before it
    public void TranslatesEachKindOfCharacter(char c, int gap, bool isMove, bool right)
    {
        MoveString.Translate(c, out int g, out bool m, out bool r);
        Assert.Equal((gap, isMove, right), (g, m, r));
    }

    [Fact]
    public void ALeftMoveWithoutGapIsNotTheIdleCharacter()
    {
        // A left move with gap 0 would come out as 0, which already means 128 idle steps, so it
        // has the character U+0100 to itself.
        char left = MoveString.MakeMove(0, right: false);
        Assert.NotEqual(MoveString.IDLE, left);
        string wire = MoveString.Encode(left.ToString());
        Assert.Equal([(0, false)], MoveString.ToSchedule(MoveString.Decode(wire)));
    }

    /// <summary>
    /// "HOPAA%3D%3D" has eight characters after the prefix, a valid Base64 length, so length alone
    /// cannot tell that it is still escaped.
    /// </summary>
    [Theory]
    [InlineData("%C2%8A%05", "\u008A\u0005")]      // an older raw form, URL-escaped
    [InlineData("abc", "abc")]
    [InlineData("HOPwoo%3D", "\u008A")]            // the wire form with its padding escaped
    [InlineData("HOPAA%3D%3D", "\u0000")]          // the same, whose length looks whole
    [InlineData("HOPwo%2FCgMK%2B", "\u008F\u0080\u00BE")] // an escaped "/" and "+"
    [InlineData("HOPwo%2fCgMK%2b", "\u008F\u0080\u00BE")] // in lower case
    public void TextsWithoutTheWholeWireFormAreUnescaped(string text, string expected)
    {
        Assert.Equal(expected, MoveString.Decode(text));
    }

    [Theory]
    [InlineData("HOPwo!F")]            // not Base64
    [InlineData("HOPwoo")]             // prefix with a broken length
    [InlineData("HOP////")]            // bytes that are not UTF-8
    [InlineData("HOP4oKs")]            // U+20AC, above every move character
    [InlineData("%E2%82%AC")]          // the same, URL-escaped
    [InlineData("HOP%ZZ%3D")]          // an escape that is none
    public void InvalidTextGivesAnEmptyRunAndALogLine(string text)
    {
        using var log = new LogCapture();
        Assert.Equal("", MoveString.Decode(text));
        // Exactly one line, so a failed first attempt followed by unescaping must not log twice.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void RandomMoveListsSurviveTheRoundTrip()
    {
        // The fixed seed repeats the same lists on each run, so a failure can be reproduced.
        var random = new Random(20170318);
        for (int n = 0; n < 200; n++)
        {
            var sb = new StringBuilder();
            int length = random.Next(0, 300);
            for (int i = 0; i < length; i++)
            {
                // About one character in ten is idle. The upper bound of Next is exclusive, so
                // gaps run from 0 to 127.
                sb.Append(random.Next(10) == 0
                    ? MoveString.IDLE
                    : MoveString.MakeMove(random.Next(0, 128), random.Next(2) == 0));
            }
            string moves = sb.ToString();
            Assert.Equal(moves, MoveString.Decode(MoveString.Encode(moves)));
        }
    }

    [Fact]
    public void TenThousandRandomAndMutatedTextsNeverThrowAndDecodeStably()
    {
        var random = new Random(42);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=%HOP \u0100\u20AC";
        using var log = new LogCapture();
        for (int n = 0; n < 10_000; n++)
        {
            string text;
            // Even rounds build text from the alphabet, about half of it with the prefix; odd
            // rounds damage a valid string in one to three places.
            if (n % 2 == 0)
            {
                var sb = new StringBuilder(random.Next(2) == 0 ? "HOP" : "");
                int length = random.Next(0, 40);
                for (int i = 0; i < length; i++) sb.Append(alphabet[random.Next(alphabet.Length)]);
                text = sb.ToString();
            }
            else
            {
                var moves = new StringBuilder();
                for (int i = random.Next(0, 30); i > 0; i--) moves.Append(MoveString.MakeMove(random.Next(128), random.Next(2) == 0));
                var chars = MoveString.Encode(moves.ToString()).ToCharArray().ToList();
                for (int m = random.Next(1, 4); m > 0; m--)
                {
                    int at = random.Next(chars.Count + 1);
                    switch (random.Next(3))
                    {
                        case 0: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                        // The position may be one past the end, where only an insertion has an
                        // effect. A removal there falls through to the default case, whose own
                        // check then leaves the text as it is.
                        case 1 when at < chars.Count: chars.RemoveAt(at); break;
                        default: if (at < chars.Count) chars[at] = (char)random.Next(0, 0x300); break;
                    }
                }
                text = new string(chars.ToArray());
            }

            string decoded = MoveString.Decode(text);
            // Whatever the input, the result must hold only move characters and survive another
            // round trip; the empty run given for invalid text meets both.
            Assert.All(decoded, c => Assert.True(MoveString.GetIsValidCharacter(c)));
            Assert.Equal(decoded, MoveString.Decode(MoveString.Encode(decoded)));
        }
    }
}
