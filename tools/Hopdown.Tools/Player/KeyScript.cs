using System.Globalization;
using System.Text.RegularExpressions;
using Hopdown.Engine.Platform;

namespace Hopdown.Tools.Player;

/// <summary>
/// Key presses fed to <see cref="Input"/> as if typed, for scripted play in the real window and
/// for screenshots: "R@120,R@150,L@200" (L and R are the arrow keys, other letters name their
/// key, the number is the frame). "auto" and its variants give the <see cref="AutoPlayer"/>.
/// </summary>
public class KeyScript
{
    private static readonly Regex s_auto = new(@"^auto(?<careless>-careless)?(:(?<pause>\d+))?$", RegexOptions.CultureInvariant);

    private readonly List<(int frame, KeyCode key)> m_presses = new();
    private readonly List<KeyCode> m_held = new();
    private int m_next;

    protected KeyScript() { }

    /// <summary>Reads a script; a malformed one throws a <see cref="FormatException"/> that says what is wrong.</summary>
    public static KeyScript Parse(string text)
    {
        text = text.Trim();
        if (text.StartsWith("auto", StringComparison.Ordinal))
        {
            // "auto", "auto:N" (frames of looking), "auto-careless" (walks into spikes too).
            var m = s_auto.Match(text);
            if (!m.Success) throw new FormatException($"'{text}' is not one of auto, auto:N, auto-careless, auto-careless:N");
            var auto = new AutoPlayer { m_careless = m.Groups["careless"].Success };
            if (m.Groups["pause"].Success)
            {
                if (!int.TryParse(m.Groups["pause"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int pause))
                    throw new FormatException($"'{m.Groups["pause"].Value}' is too large a pause");
                auto.m_pause = pause;
            }
            return auto;
        }
        var script = new KeyScript();
        foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = entry.IndexOf('@');
            if (at <= 0) throw new FormatException($"key press '{entry}' needs KEY@FRAME");
            string name = entry[..at];
            var key = name switch
            {
                "L" => KeyCode.LeftArrow,
                "R" => KeyCode.RightArrow,
                // Names only: Enum.TryParse would take "5" as a key too.
                _ => char.IsLetter(name[0]) && Enum.TryParse<KeyCode>(name, ignoreCase: true, out var k) ? k : throw new FormatException($"unknown key '{name}'"),
            };
            if (!int.TryParse(entry[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw new FormatException($"key press '{entry}' needs a frame number after '@'");
            script.m_presses.Add((frame, key));
        }
        if (script.m_presses.Count == 0) throw new FormatException("no key presses given");
        script.m_presses.Sort((a, b) => a.frame.CompareTo(b.frame));
        return script;
    }

    /// <summary>The presses in frame order.</summary>
    public IReadOnlyList<(int frame, KeyCode key)> Presses => m_presses;

    /// <summary>Presses this frame's keys (after the host has read the real keyboard) and lets go of last frame's.</summary>
    public void Apply(int frame)
    {
        foreach (var key in m_held) Input.SetKey(key, false);
        m_held.Clear();
        Choose(frame);
    }

    /// <summary>Presses the keys for this frame.</summary>
    protected virtual void Choose(int frame)
    {
        while (m_next < m_presses.Count && m_presses[m_next].frame <= frame)
        {
            if (m_presses[m_next].frame == frame) Press(m_presses[m_next].key);
            m_next++;
        }
    }

    protected void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        m_held.Add(key);
    }
}
