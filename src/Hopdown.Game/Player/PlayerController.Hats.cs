using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Collections;

namespace Hopdown.Game.Player;

public partial class PlayerController
{
    public const int HAT_SLOT_COUNT = 3;
    /// <summary>Each later slot sits this far further forward than the one before.</summary>
    public const float HAT_SLOT_OFFSET = 0.5f;

    private readonly Hat?[] m_hats = new Hat?[HAT_SLOT_COUNT];

    /// <summary>
    /// Puts a hat in a slot: the hat already there comes off first; with no template the slot stays
    /// empty. The new hat sits under the hat anchor, a half unit further forward per slot, and its
    /// effect starts at once.
    /// </summary>
    public Hat? EquipHat(Prefab? template, int slot)
    {
        if (slot < 0 || slot >= HAT_SLOT_COUNT) return null;
        UnequipHat(slot);
        if (template == null) return null;
        var anchor = m_hatChild != null ? m_hatChild.Transform : Transform;
        var placed = template.Instantiate(anchor);
        var scale = placed.Transform.LocalScale;
        if (anchor.ChildCount > 1) placed.Transform.SetSiblingIndex(1);
        var hat = placed.GetComponent<Hat>();
        if (hat == null)
        {
            Log.Error("Hat template " + template.Name + " carries no hat");
            GameObject.Destroy(placed);
            return null;
        }
        hat.m_localPos += Vector3.UnitZ * (HAT_SLOT_OFFSET * slot);
        hat.Transform.LocalPosition = hat.m_localPos;
        hat.SetScale(scale);
        hat.ApplyEffect();
        m_hats[slot] = hat;
        return hat;
    }

    public void UnequipHat(int slot)
    {
        if (slot < 0 || slot >= HAT_SLOT_COUNT || m_hats[slot] is not { } hat) return;
        m_hats[slot] = null;
        if (!hat.Exists()) return;
        hat.RemoveEffect();
        GameObject.Destroy(hat.GameObject);
    }

    /// <summary>Stops and hides every worn hat (puzzle levels).</summary>
    public void DisableHats()
    {
        foreach (var hat in m_hats)
        {
            if (hat == null || !hat.Exists()) continue;
            hat.RemoveEffect();
            hat.GameObject.SetActive(false);
        }
    }

    public Hat? GetWornHat(int slot) => slot >= 0 && slot < HAT_SLOT_COUNT && m_hats[slot] is { } h && h.Exists() ? h : null;

    /// <summary>The first hat of that kind among the actor's descendants.</summary>
    public T? GetHat<T>() where T : Hat => GetComponentInChildren<T>();
}
