using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Game.Collections.Hats;

/// <summary>One template becoming another; authored by name, so a template whose owner has not registered it yet simply rewrites nothing.</summary>
public sealed record TemplatePair(string a, string b)
{
    public Prefab? From => Lookup(a);
    public Prefab? To => Lookup(b);

    public static Prefab? Lookup(string name) =>
        name.Length > 0 && TemplateRegistry.IsRegistered(name) ? TemplateRegistry.Resolve(name, TemplateRegistry.TemplateKind.CHILD, default) : null;
}

/// <summary>
/// A hat whose perks pay on spooky coins (the spooky, chef's and miner's hats): a coin is worth
/// its perk level + 10, and may freeze the wearer's ghost.
/// </summary>
public interface ISpookyCoinHat
{
    /// <summary>The spooky-coin perk level L (the coin is worth L + 10).</summary>
    int GetSpookyCoinValue(int level);
    /// <summary>Seconds the wearer's ghost stands still when the wearer takes a spooky coin (0: none).</summary>
    float GetSpookyCoinFreeze();
    void PlayPerkAnim();
}

/// <summary>What the hat kinds share: who they act for, and the ways they rewrite spawning.</summary>
public static class HatRules
{
    public static ChunkManager? RunManager() => ChunkManager.exists ? ChunkManager.Instance : null;

    /// <summary>The game camera, also before the camera controller has started.</summary>
    public static Camera? GameCamera() =>
        CameraController.exists ? CameraController.Instance!.m_camera ?? CameraController.Instance!.GetComponentInChildren<Camera>() : null;

    public static GameMode Mode() => RunManager()?.GetGameMode() ?? GameMode.LAND;

    public static bool IsActive(PlayerController? wearer) => wearer != null && wearer.GetIsActivePlayer();

    /// <summary>The active player wears a hat of this kind (a shown one, or one stacked on it).</summary>
    public static bool ActiveWears<T>() where T : Hat =>
        PickupCollectors.ActivePlayer()?.GetHat<T>() is { m_applied: true };

    /// <summary>
    /// Rewrites every entry through the pairs in order, so a later pair sees an earlier one's
    /// result (A→B then B→C turns A into C).
    /// </summary>
    public static void PairRewrite(List<RandomManager>? pickers, IReadOnlyList<TemplatePair> pairs)
    {
        if (pickers == null || pairs.Count == 0) return;
        var resolved = Resolve(pairs);
        foreach (var picker in pickers)
        foreach (var item in picker.m_items)
        foreach (var (from, to) in resolved)
            if (ReferenceEquals(item.m_prefab, from)) item.m_prefab = to;
    }

    /// <summary>The first pair's target for this template, else the template.</summary>
    public static Prefab? FirstPair(Prefab? template, IReadOnlyList<TemplatePair> pairs)
    {
        if (template == null) return null;
        foreach (var (from, to) in Resolve(pairs))
            if (ReferenceEquals(template, from)) return to;
        return template;
    }

    private static List<(Prefab from, Prefab to)> Resolve(IReadOnlyList<TemplatePair> pairs)
    {
        var list = new List<(Prefab, Prefab)>(pairs.Count);
        foreach (var pair in pairs)
            if (pair.From is { } from && pair.To is { } to) list.Add((from, to));
        return list;
    }
}
