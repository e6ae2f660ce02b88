using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Tools.Player;

/// <summary>
/// "--keys auto": plays like a person would. Whenever the landing markers show it looks at them
/// for a moment, then hops towards the deepest place it can reach without landing on spikes. It presses the arrow keys, so the hop goes through the
/// same input path as a player's; a typed sign it reads, then presses on. It also prints the frame at which each world is shown, for
/// picking screenshot frames. At the end of a run it taps what a person taps to go on: a shown
/// reward, then the experience screen's end-run button.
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
        if (TapToGoOn()) return;
        if (run.m_activePlayer is not PlayerController player) return;
        if (ReadTypedSign(run, player)) return;
        if (!ReferenceEquals(player, m_player))
        {
            // A new game scene (after a death): a new hopper, and a fresh memory of where it pressed.
            m_player = player;
            m_pressesFrom.Clear();
            m_lowest = int.MaxValue;
        }
        bool still = Watch(player, frame);
        // Waits a moment with the landing markers showing, as a person looks before hopping.
        m_standingFrames = player.GetShowsMoveIndicators() ? m_standingFrames + 1 : 0;
        // A person whose hopper stands still with no markers for long presses anyway.
        bool stuck = still && m_stillFrames >= STUCK_FRAMES && m_stillFrames % m_pause == 0 && player.GetIsAlive();
        if (m_standingFrames < m_pause && !stuck) return;
        m_standingFrames = 0;
        m_dir = ChooseSide(player, run, m_dir, m_careless);
        m_dir = AvoidRepeats(MathX.Round(player.Transform.Position), m_dir);
        Press(m_dir < 0 ? KeyCode.LeftArrow : KeyCode.RightArrow);
    }

    private int m_screenFrames, m_readingFrames;

    /// <summary>
    /// A typed sign beside a world holds the hopper: once a text stands complete it reads it for a
    /// moment and presses a key to go on, as a person does. Answers whether a sign holds it.
    /// </summary>
    private bool ReadTypedSign(ChunkManager run, PlayerController player)
    {
        if (run.GetShortcutTutorial() is not { } sign || player.GetIsInputEnabled() || sign.m_textParent is not { ActiveInHierarchy: true })
        {
            m_readingFrames = 0;
            return false;
        }
        if (sign.m_typerText is { } typer && typer.GetIsPlaying() || ++m_readingFrames < m_pause * 2) return true;
        m_readingFrames = 0;
        Press(KeyCode.Space);
        return true;
    }

    /// <summary>
    /// On the experience screen: after a look at it, taps a shown reward away, or the end-run
    /// button once the counting is done. Answers whether a screen holds the player's attention.
    /// </summary>
    private bool TapToGoOn()
    {
        var panel = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<LevelUpPanel>() : null;
        if (panel == null || !panel.GameObject.ActiveInHierarchy || !panel.m_animating)
        {
            m_screenFrames = 0;
            return false;
        }
        Button? target = panel.m_unlockableDisplayPanel is { } reward && reward.GameObject.ActiveInHierarchy ? reward.GetComponent<Button>()
            : panel.m_finished && panel.m_endRunButton is { } end && end.GameObject.ActiveInHierarchy ? end
            : null;
        if (target == null || !target.Enabled || ++m_screenFrames < m_pause) return true;
        m_screenFrames = 0;
        EventSystem.SendSubmit(target.GameObject);
        return true;
    }

    /// <summary>Frames without moving after which it presses whether or not the markers show.</summary>
    public const int STUCK_FRAMES = 180;
    /// <summary>Presses from one place (since it last got lower) after which it tries the sides in turn.</summary>
    public const int REPEATS = 3;

    private readonly Dictionary<(int x, int y), int> m_pressesFrom = new();
    private int m_lowest = int.MaxValue;
    private PlayerController? m_player;

    /// <summary>
    /// The side to press, given the side chosen from <paramref name="at"/>: pressed from the same
    /// place more than <see cref="REPEATS"/> times without getting any lower (a hop the search
    /// thinks possible but the world refuses, or a loop between places), it alternates sides, so
    /// it never stays in one spot for good.
    /// </summary>
    private int AvoidRepeats(Vector3 at, int chosen)
    {
        var cell = ((int)at.X, (int)at.Y);
        if (cell.Item2 < m_lowest)
        {
            m_lowest = cell.Item2;
            m_pressesFrom.Clear();
        }
        int times = m_pressesFrom.TryGetValue(cell, out int n) ? n + 1 : 1;
        m_pressesFrom[cell] = times;
        return times > REPEATS && times % 2 == 0 ? -chosen : chosen;
    }

    private Vector3 m_lastPos;
    private int m_stillFrames;

    /// <summary>Counts frames the hopper stands still; every ten seconds of it, prints what holds it (for long unattended runs).</summary>
    private bool Watch(PlayerController player, int frame)
    {
        var pos = player.Transform.Position;
        m_stillFrames = Vector3.DistanceSquared(pos, m_lastPos) < 1e-6f ? m_stillFrames + 1 : 0;
        m_lastPos = pos;
        if (m_stillFrames > 0 && m_stillFrames % 600 == 0)
            Console.WriteLine(FormattableString.Invariant(
                $"auto: still for {m_stillFrames} frames at ({pos.X:F2}, {pos.Y:F2}), frame {frame}: grounded {player.GetIsGrounded()}, hopping {player.GetIsMoving()}, markers {player.GetShowsMoveIndicators()}, input {player.GetIsInputEnabled()}, alive {player.GetIsAlive()}"));
        return m_stillFrames > 0;
    }

    /// <summary>
    /// The side to hop to (-1 left, 1 right): the first hop of the shortest way to the deepest
    /// place it can reach without landing on spikes (so a drop beside it that leads nowhere does
    /// not draw it back and forth). Where nothing lies deeper: away from spikes, else the deeper
    /// landing marker, else on in <paramref name="dir"/> unless the way climbs there.
    /// </summary>
    public static int ChooseSide(PlayerController player, ChunkManager run, int dir, bool careless = false)
    {
        var p = MathX.Round(player.Transform.Position);
        if (DeepestWay(run, player, p, dir, careless) is { } toward) return toward;
        var left = player.GetMovePos(new Vector3(-1f, 0f, 0f));
        var right = player.GetMovePos(new Vector3(1f, 0f, 0f));
        bool leftSafe = careless || !GetIsSpiked(run, left), rightSafe = careless || !GetIsSpiked(run, right);
        if (leftSafe != rightSafe) return leftSafe ? -1 : 1;
        if (left.Y != right.Y) return left.Y < right.Y ? -1 : 1;
        return (dir > 0 ? right : left).Y > p.Y ? -dir : dir;
    }

    /// <summary>Places searched at most, so a wide open world stays cheap to look at.</summary>
    private const int SEARCH_LIMIT = 512;

    /// <summary>
    /// A breadth-first search over hops from <paramref name="from"/>, <paramref name="dir"/> first:
    /// the first hop towards the deepest place found (the nearest of equals), or null when none
    /// lies below <paramref name="from"/>.
    /// </summary>
    private static int? DeepestWay(ChunkManager run, PlayerController player, Vector3 from, int dir, bool careless)
    {
        var first = new Dictionary<Vector3, int> { [from] = 0 };
        var queue = new Queue<Vector3>();
        queue.Enqueue(from);
        var best = from;
        while (queue.Count > 0 && first.Count < SEARCH_LIMIT)
        {
            var at = queue.Dequeue();
            foreach (int side in new[] { dir, -dir })
            {
                if (Step(run, player, at, side) is not { } next || first.ContainsKey(next)) continue;
                if (!careless && GetIsSpiked(run, next)) continue;
                first[next] = at == from ? side : first[at];
                if (next.Y < best.Y) best = next;
                queue.Enqueue(next);
            }
        }
        return best.Y < from.Y ? first[best] : null;
    }

    /// <summary>
    /// Where one hop from <paramref name="from"/> comes to rest, by the landing markers' rule (a
    /// climb onto a one-tile ledge, then the fall); null where a wall or the world's side stops it.
    /// </summary>
    private static Vector3? Step(ChunkManager run, PlayerController player, Vector3 from, int side, List<Vector3>? path = null)
    {
        bool Blocks(Vector3 q) => run.GetIsBlockingTile(q, player);
        var q = from + new Vector3(side, 0f, 0f);
        run.CalculateIndex(q, out int column, out _);
        if (column < 0 || column >= run.GetWidth()) return null;
        if (Blocks(q))
        {
            if (Blocks(q + Vector3.UnitY)) return null;
            q += Vector3.UnitY;
        }
        path?.Add(q);
        for (int i = 0; i < PlayerController.MOVE_POS_SEARCH_ROWS && !Blocks(q - Vector3.UnitY); i++)
        {
            q -= Vector3.UnitY;
            path?.Add(q);
        }
        return q;
    }

    /// <summary>Cells ahead of a fireball (it flies along its row) within which it counts as coming.</summary>
    private const float FIREBALL_BEHIND = 0.6f, FIREBALL_AHEAD = 1.3f;

    /// <summary>
    /// Whether a fireball is about to cross the hop towards <paramref name="side"/> (0: the cell the
    /// player stands on): one in a row the hop passes through or lands in, coming within a couple of
    /// cells of it. A person waits for it to pass.
    /// </summary>
    public static bool GetIsFireballComing(ChunkManager run, PlayerController player, int side)
    {
        var from = MathX.Round(player.Transform.Position);
        var path = new List<Vector3>();
        if (side == 0) path.Add(from);
        else if (Step(run, player, from, side, path) == null) return false;
        foreach (var fireball in GameObject.FindObjectsOfType<Fireball>())
        {
            if (fireball.GetIsInPool()) continue;
            var f = fireball.Transform.Position;
            foreach (var cell in path)
            {
                // Measured along its flight, so one flying either way is seen coming.
                float ahead = (f.X - cell.X) * -MathF.Sign(fireball.m_moveVector.X);
                if (MathF.Abs(f.Y - cell.Y) < 0.6f && ahead > -FIREBALL_BEHIND && ahead < FIREBALL_AHEAD) return true;
            }
        }
        return false;
    }

    /// <summary>Whether a player coming to rest at <paramref name="standing"/> stands on spikes: the tile's own spike flag, as the path search reads it.</summary>
    public static bool GetIsSpiked(ChunkManager run, Vector3 standing) =>
        run.GetGroundObject(standing - Vector3.UnitY)?.GetHasSpikes() == true;
}
