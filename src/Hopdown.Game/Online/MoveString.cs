using System.Text;
using Hopdown.Engine.Core;

namespace Hopdown.Game.Online;

/// <summary>
/// The packed form of a recorded run. Each 16-bit character is one move: bits 0–6 the physics
/// steps since the previous character, bit 7 set for a right move. The character 0 stands for
/// 128 steps without a move. A left move in the same step as the character before it would also
/// come out as 0, so it is written as <see cref="EXPLICIT_MOVE_BIT"/> instead; strings written
/// before that bit existed never carry it and read exactly as they always did.
/// On the wire the string travels as "HOP" followed by the Base64 of its UTF-8 bytes.
/// </summary>
public static class MoveString
{
    public const string PREFIX = "HOP";

    /// <summary>Bits of step gap per character; also the position of the direction bit.</summary>
    public const int GAP_BITS = 7;
    public const int GAP_MASK = (1 << GAP_BITS) - 1;
    public const int RIGHT_BIT = 1 << GAP_BITS;

    /// <summary>Steps stood for by one idle character, and the most a move's gap can reach plus one.</summary>
    public const int IDLE_STEPS = 2 << (GAP_BITS - 1);

    public const char IDLE = '\0';

    /// <summary>Marks a character as a move even when its other bits are all 0.</summary>
    public const int EXPLICIT_MOVE_BIT = 0x100;

    /// <summary>The most characters a recording holds; later ones are dropped.</summary>
    public const int MAX_LENGTH = 4096;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The character of one move <paramref name="gap"/> steps after the previous character.</summary>
    public static char MakeMove(int gap, bool right)
    {
        int c = (gap & GAP_MASK) | (right ? RIGHT_BIT : 0);
        return (char)(c == 0 ? EXPLICIT_MOVE_BIT : c);
    }

    /// <summary>Reads one character: its step gap, and whether (and which way) it moves.</summary>
    public static void Translate(char c, out int gap, out bool isMove, out bool right)
    {
        if (c == IDLE)
        {
            gap = IDLE_STEPS;
            isMove = false;
            right = false;
            return;
        }
        gap = c & GAP_MASK;
        isMove = true;
        right = (c & RIGHT_BIT) != 0;
    }

    /// <summary>Whether a character is one the recorder can write.</summary>
    public static bool GetIsValidCharacter(char c) => c <= 0xFF || c == EXPLICIT_MOVE_BIT;

    /// <summary>"HOP" followed by the Base64 of the string's UTF-8 bytes.</summary>
    public static string Encode(string? text) =>
        PREFIX + Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>
    /// The move string of an encoded text. A text without the prefix is an older raw form and is
    /// URL-unescaped. A prefixed text is read as Base64; when that fails and the text holds a
    /// percent escape (an escaped "=", "+" or "/"), its unescaped form is read instead. Anything
    /// that does not come out as a valid move string gives the empty string and one log line,
    /// never an exception.
    /// </summary>
    public static string Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.StartsWith(PREFIX, StringComparison.Ordinal))
        {
            string? failure = null;
            if (GetHasWholeQuads(text) && DecodeWrapped(text, out failure) is { } plain) return plain;
            if (text.Contains('%'))
            {
                string? unescaped = Unescape(text);
                if (unescaped == null) return "";
                if (unescaped.StartsWith(PREFIX, StringComparison.Ordinal) && GetHasWholeQuads(unescaped)
                    && DecodeWrapped(unescaped, out failure) is { } fromEscaped) return fromEscaped;
            }
            failure ??= FormattableString.Invariant($"has a bad length ({text.Length})");
            Log.Warning("Move string " + failure + "; playing it as an empty run");
            return "";
        }
        string? raw = Unescape(text);
        if (raw == null) return "";
        return Validated(raw);
    }

    // The part after "HOP" must be a whole number of Base64 quads.
    private static bool GetHasWholeQuads(string text) => (text.Length + 1) % 4 == 0;

    /// <summary>The moves of a prefixed text, or null with the reason it is none.</summary>
    private static string? DecodeWrapped(string text, out string? failure)
    {
        var body = text.AsSpan(PREFIX.Length);
        var bytes = new byte[body.Length / 4 * 3];
        if (!Convert.TryFromBase64Chars(body, bytes, out int written))
        {
            failure = "is not valid Base64";
            return null;
        }
        string decoded;
        try
        {
            decoded = s_strictUtf8.GetString(bytes, 0, written);
        }
        catch (DecoderFallbackException)
        {
            failure = "is not valid UTF-8";
            return null;
        }
        if (FirstInvalid(decoded) is { } bad)
        {
            failure = FormattableString.Invariant($"holds a character that is no move (U+{(int)bad:X4})");
            return null;
        }
        failure = null;
        return decoded;
    }

    private static string? Unescape(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            Log.Warning("Move string could not be unescaped: " + e.Message);
            return null;
        }
    }

    private static string Validated(string moves)
    {
        if (FirstInvalid(moves) is not { } bad) return moves;
        Log.Warning(FormattableString.Invariant($"Move string holds a character that is no move (U+{(int)bad:X4}); playing it as an empty run"));
        return "";
    }

    private static char? FirstInvalid(string moves)
    {
        foreach (char c in moves)
            if (!GetIsValidCharacter(c)) return c;
        return null;
    }

    /// <summary>
    /// The moves of a string as (step, right) pairs, each step counted from the start of the
    /// recording. Two moves may share a step.
    /// </summary>
    public static List<(int step, bool right)> ToSchedule(string moves)
    {
        var schedule = new List<(int, bool)>();
        int step = 0;
        foreach (char c in moves)
        {
            Translate(c, out int gap, out bool isMove, out bool right);
            step += gap;
            if (isMove) schedule.Add((step, right));
        }
        return schedule;
    }
}
