using System.Globalization;
using System.Text;

namespace Hopdown.Server.Protocol;

/// <summary>What the server accepts from a client; every request is untrusted.</summary>
public static class Limits
{
    /// <summary>The most characters an analytics file may hold on the game's side.</summary>
    public const int ANALYTICS_FILE_CHARS = 16_000_000;
    /// <summary>The analytics "data" field: the file wrapped in "[" and "]".</summary>
    public const int ANALYTICS_DATA_CHARS = ANALYTICS_FILE_CHARS + 2;
    /// <summary>
    /// Bytes of a form-encoded analytics body: an ASCII character takes at most three bytes
    /// ("%7B"). A body of mostly non-ASCII text can exceed this and is refused as too large.
    /// </summary>
    public const long ANALYTICS_BODY_BYTES = 3L * ANALYTICS_DATA_CHARS + 64;
    /// <summary>Bytes of any other request body.</summary>
    public const long BODY_BYTES = 1024 * 1024;
    /// <summary>Characters of the "data" field of any other request.</summary>
    public const int DATA_CHARS = 256 * 1024;

    /// <summary>Characters of one analytics event's JSON; a longer one is rejected.</summary>
    public const int EVENT_CHARS = 16 * 1024;
    /// <summary>Characters of a run as stored.</summary>
    public const int RUN_CHARS = 96 * 1024;

    /// <summary>Characters of a decoded move string (one per move or idle stretch).</summary>
    public const int MOVES = 4096;
    /// <summary>"HOP" plus the Base64 of the most UTF-8 bytes a valid move string can take (two per character).</summary>
    public const int ENCODED_MOVES = 3 + (2 * MOVES + 2) / 3 * 4;

    public const int ID_CHARS = 64;
    public const int VERSION_CHARS = 32;
    public const int WORLD_CHARS = 64;
    public const int ITEM_CHARS = 64;
    public const int NAME_CHARS = 24;
    public const int DISPLAY_NAME_CHARS = 64;
    public const int SCORE_PAIRS = 64;
    public const int SCORES_PER_PAIR = 4096;
    public const int COMPLETION_STATES = 7;
    public const int GAME_MODES = 4;
    public const int DEATH_CAUSES = 6;
    public const int SENT_CHALLENGES = 100;
    public const int CHALLENGE_ID_CHARS = 1 + 11 + 1 + WORLD_CHARS + 1 + VERSION_CHARS;

    /// <summary>
    /// Text the game reacts to wherever it appears in a reply: a challenge reply holding it reads
    /// as maintenance, an analytics reply as a body too large. No stored text may carry them.
    /// </summary>
    private static readonly string[] s_signalTexts = ["Maintenance", "Request Entity Too Large"];

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    public static bool GetHasSignalText(string text)
    {
        foreach (var s in s_signalTexts)
            if (text.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A plain identifier-like text: no control characters, within the length.</summary>
    public static bool IsPlainText(string? text, int maxChars, bool allowEmpty)
    {
        if (text == null) return false;
        if (text.Length == 0) return allowEmpty;
        if (text.Length > maxChars) return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c)) return false;
            // A lone half of a surrogate pair is no text (JSON can carry one as "\ud800").
            if (char.IsHighSurrogate(c) && (i + 1 == text.Length || !char.IsLowSurrogate(text[++i]))) return false;
            if (char.IsLowSurrogate(c)) return false;
        }
        return !GetHasSignalText(text);
    }

    /// <summary>
    /// A player's name: plain text without markup characters, not blank, and nothing that hides
    /// or reorders text (format characters such as a zero-width space or a right-to-left
    /// override, line separators, private-use or unassigned code points, the replacement
    /// character that stands for bytes that were not UTF-8).
    /// </summary>
    public static bool IsName(string? name, int maxChars)
    {
        if (!IsPlainText(name, maxChars, allowEmpty: false) || string.IsNullOrWhiteSpace(name)) return false;
        foreach (char c in name!)
            if (c is '<' or '>' or '&' or '"' or '\'' or '\\' or '\uFFFD') return false;
        for (int i = 0; i < name.Length; i += char.IsSurrogatePair(name, i) ? 2 : 1)
        {
            switch (CharUnicodeInfo.GetUnicodeCategory(name, i))
            {
                case UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                    or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate or UnicodeCategory.Control:
                    return false;
            }
        }
        return name.Trim() == name;
    }

    /// <summary>A name as it is kept: composed (NFC), so the same letters typed two ways are one text.</summary>
    public static string NormaliseName(string name) => name.IsNormalized(NormalizationForm.FormC) ? name : name.Normalize(NormalizationForm.FormC);

    /// <summary>
    /// The form names are compared in: compatibility-composed and lower case, so "Ｚｅｄ", "ZED"
    /// and "zed" are one name.
    /// </summary>
    public static string NameKey(string name) => name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    /// <summary>
    /// Whether an encoded move string decodes to a valid one: "HOP", Base64 of strict UTF-8,
    /// at most <see cref="MOVES"/> characters, each one the recorder can write (a byte-sized
    /// move or the explicit-move character U+0100).
    /// </summary>
    public static bool IsMoveString(string? encoded, out string reason) => TryDecodeMoves(encoded, out _, out reason);

    public static bool TryDecodeMoves(string? encoded, out string moves, out string reason)
    {
        reason = "";
        moves = "";
        if (encoded == null || !encoded.StartsWith("HOP", StringComparison.Ordinal)) { reason = "the move string lacks its prefix"; return false; }
        if (encoded.Length > ENCODED_MOVES) { reason = "the move string is too long"; return false; }
        var body = encoded.AsSpan(3);
        if (body.Length % 4 != 0) { reason = "the move string is not whole Base64"; return false; }
        var bytes = new byte[body.Length / 4 * 3];
        if (!Convert.TryFromBase64Chars(body, bytes, out int written)) { reason = "the move string is not Base64"; return false; }
        try { moves = s_strictUtf8.GetString(bytes, 0, written); }
        catch (DecoderFallbackException) { reason = "the move string is not UTF-8"; return false; }
        if (moves.Length > MOVES) { reason = "the move string holds too many moves"; return false; }
        foreach (char c in moves)
            if (c > 0xFF && c != 0x100) { reason = "the move string holds a character that is no move"; return false; }
        return true;
    }

    /// <summary>Physics steps per second of the game's recorder; a run's time is its step count over this.</summary>
    public const int STEPS_PER_SECOND = 60;

    /// <summary>
    /// The fewest physics steps a decoded move string can have taken: the sum of the gaps its
    /// moves carry (the low seven bits). The character 0 counts nothing: it is an idle stretch
    /// of 128 steps, but a left move in the same step as the one before also reads as 0, and an
    /// honest run must never come out shorter than this.
    /// </summary>
    public static int GetLeastSteps(string moves)
    {
        int steps = 0;
        foreach (char c in moves)
            if (c != 0) steps += c & 0x7F;
        return steps;
    }

    /// <summary>Whether a run time (seconds) is long enough for its moves, give or take half a step of rounding.</summary>
    public static bool IsRunTimePossible(float runTime, string moves) =>
        (double)runTime * STEPS_PER_SECOND + 0.5 >= GetLeastSteps(moves);
}
