using System.Text;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Fonts;

/// <summary>A stretch of text in one colour; a null colour means the text's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// The rich-text colour tags: <c>&lt;color=#rrggbbaa&gt;…&lt;/color&gt;</c> (also #rrggbb and #rgb,
/// the value optionally quoted). Tags nest; an unclosed tag colours the text to its end; a
/// closing tag with nothing open is dropped; anything else that starts with "&lt;" is text.
/// Text from outside the game (player names, server data) is parsed with interpretTags off, so
/// a name like "&lt;color=#f00&gt;Bob" shows exactly as typed.
/// </summary>
public static class RichText
{
    private const string OPEN = "<color=";
    private const string CLOSE = "</color>";

    public static List<TextRun> Parse(string? text, bool interpretTags)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!interpretTags)
        {
            runs.Add(new TextRun(text, null));
            return runs;
        }

        var stack = new List<Color>();
        var current = new StringBuilder();
        void Flush()
        {
            if (current.Length == 0) return;
            Color? colour = stack.Count > 0 ? stack[^1] : null;
            // Neighbouring runs of one colour become one run.
            if (runs.Count > 0 && runs[^1].Color == colour) runs[^1] = new TextRun(runs[^1].Text + current, colour);
            else runs.Add(new TextRun(current.ToString(), colour));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                if (TryReadOpen(text, i, out var colour, out int end))
                {
                    Flush();
                    stack.Add(colour);
                    i = end;
                    continue;
                }
                if (string.Compare(text, i, CLOSE, 0, CLOSE.Length, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    Flush();
                    if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                    i += CLOSE.Length;
                    continue;
                }
            }
            current.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text as it is shown: tags removed when they are interpreted.</summary>
    /// <summary>False when the text holds no opening or closing colour tag: all of it is one untagged run.</summary>
    public static bool MayHaveTags(string text) =>
        text.Contains(OPEN, StringComparison.OrdinalIgnoreCase) || text.Contains(CLOSE, StringComparison.OrdinalIgnoreCase);

    public static string Visible(string? text, bool interpretTags)
    {
        if (!interpretTags || string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        foreach (var run in Parse(text, true)) sb.Append(run.Text);
        return sb.ToString();
    }

    private static bool TryReadOpen(string text, int start, out Color colour, out int end)
    {
        colour = default;
        end = start;
        if (string.Compare(text, start, OPEN, 0, OPEN.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int close = text.IndexOf('>', start + OPEN.Length);
        if (close < 0) return false;
        var value = text.AsSpan(start + OPEN.Length, close - start - OPEN.Length).Trim();
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (value.Length is not (4 or 7 or 9) || value[0] != '#') return false;
        if (!Color.TryParseHex(value.ToString(), out colour)) return false;
        end = close + 1;
        return true;
    }
}
