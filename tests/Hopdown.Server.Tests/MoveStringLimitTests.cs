using System.Text;
using Hopdown.Server.Protocol;

namespace Hopdown.Server.Tests;

/// <summary>The move-string check at its edges: the most a recording can hold, and one past it.</summary>
public class MoveStringLimitTests
{
    [Fact]
    public void TheLongestRecordingFitsTheEncodedLimitExactly()
    {
        // 4096 characters of two UTF-8 bytes each is the longest valid encoding.
        string longest = Bodies.Moves(new string('\u0100', Limits.MOVES));
        Assert.Equal(3 + 10_924, longest.Length);
        Assert.Equal(Limits.ENCODED_MOVES, longest.Length);
        Assert.True(Limits.IsMoveString(longest, out _));
    }

    [Theory]
    [InlineData("HOP", true)]
    [InlineData("", false)]
    [InlineData("hop", false)]
    [InlineData("HOPAAA", false)]           // not whole Base64
    [InlineData("HOP////", false)]          // not whole Base64
    [InlineData("HOP//79", false)]          // bytes FF FE FD: not UTF-8
    public void ShortEncodings(string encoded, bool valid) => Assert.Equal(valid, Limits.IsMoveString(encoded, out _));

    [Theory]
    [InlineData(Limits.MOVES, '\u0005', true)]
    [InlineData(Limits.MOVES + 1, '\u0005', false)]
    [InlineData(3, '\u0101', false)]        // a character the recorder never writes
    [InlineData(3, '\u00FF', true)]
    public void DecodedMoves(int count, char c, bool valid)
    {
        string encoded = "HOP" + Convert.ToBase64String(Encoding.UTF8.GetBytes(new string(c, count)));
        Assert.Equal(valid, Limits.IsMoveString(encoded, out string reason));
        Assert.Equal(valid, reason.Length == 0);
    }
}
