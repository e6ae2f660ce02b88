using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Player;

namespace Hopdown.Tools.Player;

/// <summary>
/// "--keys auto": plays like a person would. Whenever the landing markers show it looks at them
/// for a moment, then hops: away from a landing on spikes, towards the deeper drop, on along the
/// level, turning where the way climbs. It presses the arrow keys, so the hop goes through the
/// same input path as a player's. It also prints the frame at which each world is shown, for
/// picking screenshot frames.
/// </summary>
public sealed class AutoPlayer : KeyScript
{
    /// <summary>Frames it looks at the landing markers before the next press ("auto:N").</summary>
    public int m_pause = 24;
    /// <summary>"auto-careless": walks into spikes too.</summary>
    public bool m_careless;

    private int m_standingFrames;
    private int m_dir = 1;
    private GameObject? m_lastTitle;

    protected override void Choose(int frame)
    {
        if (!ChunkManager.exists) return;
        var run = ChunkManager.Instance!;
        if (run.GetWorldText() is { } title && !ReferenceEquals(title, m_lastTitle))
        {
            m_lastTitle = title;
            Console.WriteLine(FormattableString.Invariant($"auto: world {run.GetWorldIndex()} ({run.GetCurrentWorld()?.Name}) shown at frame {frame}"));
        }
        if (run.m_activePlayer is not PlayerController player) return;
        // Waits a moment with the landing markers showing, as a person looks before hopping.
        m_standingFrames = player.GetShowsMoveIndicators() ? m_standingFrames + 1 : 0;
        if (m_standingFrames < m_pause) return;
        m_standingFrames = 0;
        m_dir = ChooseSide(player, run, m_dir, m_careless);
        Press(m_dir < 0 ? KeyCode.LeftArrow : KeyCode.RightArrow);
    }

    /// <summary>
    /// The side to hop to (-1 left, 1 right) from the two landing markers: the one side that does
    /// not land on spikes, else the deeper landing, else on in <paramref name="dir"/> unless the way
    /// climbs there.
    /// </summary>
    public static int ChooseSide(PlayerController player, ChunkManager run, int dir, bool careless = false)
    {
        var p = MathX.Round(player.Transform.Position);
        var left = player.GetMovePos(new Vector3(-1f, 0f, 0f));
        var right = player.GetMovePos(new Vector3(1f, 0f, 0f));
        bool leftSafe = careless || !GetIsSpiked(run, left), rightSafe = careless || !GetIsSpiked(run, right);
        if (leftSafe != rightSafe) return leftSafe ? -1 : 1;
        if (left.Y < right.Y) return -1;
        if (right.Y < left.Y) return 1;
        return (dir > 0 ? right : left).Y > p.Y ? -dir : dir;
    }

    /// <summary>Whether a player coming to rest at <paramref name="standing"/> stands on spikes: the tile's own spike flag, as the path search reads it.</summary>
    public static bool GetIsSpiked(ChunkManager run, Vector3 standing) =>
        run.GetGroundObject(standing - Vector3.UnitY)?.GetHasSpikes() == true;
}
