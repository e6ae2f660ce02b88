using Hopdown.Engine.Core;

namespace Hopdown.Game.Core;

/// <summary>
/// The one owner of the time scale. The pause, the hurt flash, hit-stops and celebrations each
/// hold the game still under their own key; time runs again only when the last hold is
/// released, so a hurt flash that ends during a pause cannot unpause the game, and a pause
/// released during a hit-stop does not cut the hit-stop short. Nobody else writes
/// <see cref="Time.TimeScale"/>.
/// </summary>
public static class TimeScaleService
{
    // A list, not a set: holds are few and their order must not depend on hashing.
    private static readonly List<object> s_holds = new();
    // Speed-ups (the experience screen at the maximum level); a hold still stops time.
    private static readonly List<(object holder, float scale)> s_speeds = new();
    private static EngineLoop? s_loop;

    /// <summary>Stops game time until <paramref name="holder"/> releases it (holding twice is one hold).</summary>
    public static void Freeze(object holder)
    {
        Sync();
        if (!s_holds.Contains(holder)) s_holds.Add(holder);
        Apply();
    }

    /// <summary>Lets go of one hold; time runs once no hold remains.</summary>
    public static void Release(object holder)
    {
        Sync();
        s_holds.Remove(holder);
        Apply();
    }

    public static bool GetIsFrozen()
    {
        Sync();
        return s_holds.Count > 0;
    }

    public static bool GetIsHeldBy(object holder)
    {
        Sync();
        return s_holds.Contains(holder);
    }

    /// <summary>Runs game time <paramref name="scale"/> times as fast until <paramref name="holder"/> lets go (the fastest speed-up wins).</summary>
    public static void SpeedUp(object holder, float scale)
    {
        Sync();
        s_speeds.RemoveAll(s => ReferenceEquals(s.holder, holder));
        s_speeds.Add((holder, scale));
        Apply();
    }

    public static void ReleaseSpeedUp(object holder)
    {
        Sync();
        s_speeds.RemoveAll(s => ReferenceEquals(s.holder, holder));
        Apply();
    }

    /// <summary>Drops every hold: the game scene starting again always runs at full speed.</summary>
    public static void ReleaseAll()
    {
        s_holds.Clear();
        s_speeds.Clear();
        Apply();
    }

    private static void Apply()
    {
        float speed = 1f;
        foreach (var (_, scale) in s_speeds) speed = Math.Max(speed, scale);
        Time.TimeScale = s_holds.Count > 0 ? 0f : speed;
    }

    // Holds belong to one running game; a new engine loop (tests, a restart) starts with none.
    private static void Sync()
    {
        if (ReferenceEquals(s_loop, EngineLoop.Current)) return;
        s_loop = EngineLoop.Current;
        s_holds.Clear();
        s_speeds.Clear();
    }
}
