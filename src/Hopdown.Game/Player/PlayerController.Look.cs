using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Backpack;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Player;

public partial class PlayerController
{
    /// <summary>The worn costume's name, written by the costume screen.</summary>
    public const string SELECTED_COSTUME_KEY = "SelectedCostume";

    /// <summary>The backpack on the actor's back; only the active player's receives items.</summary>
    public BackpackController? m_backpackController;
    /// <summary>The registry of unlockables, found at start-up.</summary>
    public PrizePanel? m_prizePanel;

    /// <summary>
    /// The start-up steps that need the registry, the costume, the hats and the backpack: the
    /// active player dresses in the saved costume and hats, the face is found, and in the
    /// tutorial world of the cut-scene group the backpack waits for the house to hand it over.
    /// </summary>
    private void StartLook()
    {
        m_prizePanel = ScreenManager.exists ? ScreenManager.Instance!.GetScreen(ScreenType.PRIZE) as PrizePanel : null;
        m_prizePanel ??= PrizePanel.exists ? PrizePanel.Instance : null;
        if (m_isActivePlayer && m_prizePanel != null) DressFromSaved(m_prizePanel);
        m_faceController ??= GetComponentInChildren<IPlayerFace>();
        if (m_isActivePlayer && GetIsInOpeningWorld() && ReplayManager.exists && ReplayManager.Instance!.GetIsUsingCutsceneMode())
            SetBackpackEnabled(false);
    }

    /// <summary>
    /// The tutorial world of a first run is on, or about to start: the actor may start before the
    /// run manager has begun the first run, which it does while no world was ever won.
    /// </summary>
    private bool GetIsInOpeningWorld() =>
        m_chunkManager != null && (m_chunkManager.GetIsInTutorialWorld() || (!m_chunkManager.m_startedUp && m_chunkManager.GetWorldsCompleted() == 0));

    /// <summary>Puts on the costume and the three hats the costume and hat screens saved.</summary>
    public void DressFromSaved(PrizePanel prizes)
    {
        if (GetSavedCostume(prizes) is { } suit) EquipCostume(suit.m_visualRef);
        var hats = HatPanel.GetSelectedHatNames();
        for (int slot = 0; slot < HAT_SLOT_COUNT && slot < hats.Length; slot++)
        {
            if (hats[slot].Length == 0) m_hats[slot] = null;
            else if (prizes.GetUnlockableObject(hats[slot]) is { } hat) EquipHat(hat.m_visualRef, slot);
            // A name the registry does not know leaves the slot as it is.
        }
    }

    /// <summary>The costume the costume screen saved, if the registry knows it; none: the player's own model.</summary>
    public static UnlockableObject? GetSavedCostume(PrizePanel prizes)
    {
        string costume = Preferences.GetString(SELECTED_COSTUME_KEY);
        return costume.Length > 0 ? prizes.GetUnlockableObject(costume) : null;
    }

    /// <summary>
    /// Swaps the costume model: the new one takes the old one's local pose (or the neutral pose
    /// when there was none) and the first place under the costume parent; the face then looks for
    /// the new model's parts.
    /// </summary>
    public void EquipCostume(Prefab? template)
    {
        if (template == null) { Log.Error("Tried to switch to a blank costume!"); return; }
        var parent = m_costumeChild != null ? m_costumeChild.Transform : Transform;
        Vector3 pos = Vector3.Zero, scale = Vector3.One;
        Quaternion rot = Quaternion.Identity;
        if (parent.ChildCount > 0)
        {
            var old = parent.GetChild(0);
            pos = old.LocalPosition;
            rot = old.LocalRotation;
            scale = old.LocalScale;
            // Out of the way at once, so the new model is the first child in this frame already.
            old.SetParent(null, true);
            GameObject.Destroy(old.GameObject);
        }
        var model = template.Instantiate(parent);
        model.Transform.LocalScale = scale;
        model.Transform.LocalPosition = pos;
        model.Transform.LocalRotation = rot;
        model.Transform.SetSiblingIndex(0);
        m_faceController ??= GetComponentInChildren<IPlayerFace>();
        (m_faceController as FaceController)?.UpdateReferences();
    }

    /// <summary>The first worn hat in slot order (0, 1, 2), whatever <paramref name="index"/> says.</summary>
    public Hat? GetHat(int index)
    {
        for (int slot = 0; slot < HAT_SLOT_COUNT; slot++)
            if (GetWornHat(slot) is { } hat) return hat;
        return null;
    }

    // ---- the backpack ----------------------------------------------------------------------------

    /// <summary>Shows or hides the backpack, if the actor has one.</summary>
    public void SetBackpackEnabled(bool enabled)
    {
        if (m_backpackController != null) m_backpackController.GameObject.SetActive(enabled);
    }

    public bool GetHasBackpack() => m_backpackController != null && m_backpackController.GameObject.ActiveSelf;

    /// <summary>Sends a copy of a look into the backpack: only the active player's, and only while it is on.</summary>
    public virtual void OnPickup(Prefab? visual, bool isCoin)
    {
        if (!m_isActivePlayer || m_backpackController == null || !m_backpackController.GameObject.ActiveInHierarchy) return;
        m_backpackController.PickupObject(visual, isCoin);
    }

    /// <summary>A look carried as a live object (a popped ghost's): the backpack gets a template of it.</summary>
    public void OnPickup(GameObject? visual, bool isCoin) => OnPickup(visual != null ? FlipVisual.TemplateOf(visual) : null, isCoin);
}
