using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Player;

/// <summary>
/// Key presses fed to <see cref="Input"/> as if typed, for scripted play in the real window and
/// for screenshots. Either a list of presses, "R@120,R@150,L@200" (L and R are the arrow keys,
/// other letters name their key, the number is the frame), or "auto" ("auto:N" to look N frames
/// before each hop, "auto-careless" to ignore spikes): the active player is steered like a
/// person would, away from spikes and towards the deeper drop whenever it stands still.
/// </summary>
public sealed class KeyScript
{
    private readonly List<(int frame, KeyCode key)> m_presses = new();
    private readonly bool m_auto;
    private readonly List<KeyCode> m_held = new();
    private int m_next;
    private int m_standingFrames;
    private bool m_careless;
    private int m_autoDir = 1;

    /// <summary>Frames an automatic player looks at the landing markers before the next press.</summary>
    public int m_autoPause = 24;

    private KeyScript(bool auto) => m_auto = auto;

    public static KeyScript Parse(string text)
    {
        text = text.Trim();
        if (text.StartsWith("auto", StringComparison.Ordinal))
        {
            // "auto", "auto:N" (frames of looking), "auto-careless" (walks into spikes too).
            var auto = new KeyScript(true) { m_careless = text.Contains("careless", StringComparison.Ordinal) };
            int colon = text.IndexOf(':');
            if (colon > 0) auto.m_autoPause = int.Parse(text[(colon + 1)..], CultureInfo.InvariantCulture);
            return auto;
        }
        var script = new KeyScript(false);
        foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = entry.IndexOf('@');
            if (at <= 0) throw new FormatException($"key press '{entry}' needs KEY@FRAME");
            string name = entry[..at];
            var key = name switch
            {
                "L" => KeyCode.LeftArrow,
                "R" => KeyCode.RightArrow,
                _ => Enum.TryParse<KeyCode>(name, ignoreCase: true, out var k) ? k : throw new FormatException($"unknown key '{name}'"),
            };
            script.m_presses.Add((int.Parse(entry[(at + 1)..], CultureInfo.InvariantCulture), key));
        }
        script.m_presses.Sort((a, b) => a.frame.CompareTo(b.frame));
        return script;
    }

    /// <summary>Presses this frame's keys (after the host has read the real keyboard) and lets go of last frame's.</summary>
    public void Apply(int frame)
    {
        foreach (var key in m_held) Input.SetKey(key, false);
        m_held.Clear();
        if (m_auto)
        {
            ApplyAuto(frame);
            return;
        }
        while (m_next < m_presses.Count && m_presses[m_next].frame <= frame)
        {
            if (m_presses[m_next].frame == frame) Press(m_presses[m_next].key);
            m_next++;
        }
    }

    private void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        m_held.Add(key);
    }

    private void ApplyAuto(int frame)
    {
        if (!ChunkManager.exists || ChunkManager.Instance!.m_activePlayer is not PlayerController player) return;
        // Waits a moment with the landing markers showing, as a person looks before hopping.
        m_standingFrames = player.GetShowsMoveIndicators() ? m_standingFrames + 1 : 0;
        if (m_standingFrames < m_autoPause) return;
        m_standingFrames = 0;
        var p = MathX.Round(player.Transform.Position);
        var chunks = ChunkManager.Instance!;
        var left = player.GetMovePos(new Vector3(-1f, 0f, 0f));
        var right = player.GetMovePos(new Vector3(1f, 0f, 0f));
        // Keep off spikes, go down where the way goes down, keep walking on the level, turn at walls.
        bool leftSafe = m_careless || !GetIsSpiked(chunks, left), rightSafe = m_careless || !GetIsSpiked(chunks, right);
        if (leftSafe != rightSafe) m_autoDir = leftSafe ? -1 : 1;
        else if (left.Y < right.Y) m_autoDir = -1;
        else if (right.Y < left.Y) m_autoDir = 1;
        else if ((m_autoDir > 0 ? right : left).Y > p.Y) m_autoDir = -m_autoDir;
        Press(m_autoDir < 0 ? KeyCode.LeftArrow : KeyCode.RightArrow);
    }

    private static bool GetIsSpiked(ChunkManager chunks, Vector3 standing) =>
        chunks.GetGroundObject(standing - Vector3.UnitY) is { } tile && tile.m_spawnedObj != null
        && tile.m_spawnedObj.GetComponentInChildren<ISpikeHazard>() != null;
}
