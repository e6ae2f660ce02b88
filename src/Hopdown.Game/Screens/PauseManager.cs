using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>
/// Turns the back key (Escape) into a press of the last visible back button, and keeps a focus
/// stack for panels that want to hold focus (the last entry holds it). A blocking panel (the
/// forced update) holds focus while it shows, and the run's keys and presses wait for it to go.
/// </summary>
public sealed class PauseManager : MonoSingleton<PauseManager>
{
    public readonly List<Component?> m_focusedObjects = new();

    private readonly List<HardwareBackButton> m_backButtons = new();

    public void AddToPause(Component behaviour) => m_focusedObjects.Add(behaviour);

    /// <summary>
    /// Takes a behaviour off the stack. When that empties the stack, the game time that entry
    /// held (under its own key) is let go; pushing never stops time by itself.
    /// </summary>
    public void ForceRemoveFocus(Component? behaviour)
    {
        if (behaviour == null) return;
        int index = m_focusedObjects.IndexOf(behaviour);
        if (index < 0) return;
        bool wasLast = index == m_focusedObjects.Count - 1;
        m_focusedObjects.RemoveAt(index);
        if (wasLast && m_focusedObjects.Count == 0) TimeScaleService.Release(behaviour);
    }

    /// <summary>The run hears no keys or presses while the game is paused or a panel holds focus.</summary>
    public static bool GetIsGameInputBlocked() =>
        (PauseButton.exists && PauseButton.Instance!.GetIsPaused()) || (exists && Instance!.m_focusedObjects.Count > 0);

    public Component? GetLatestBehaviour() => m_focusedObjects.Count > 0 ? m_focusedObjects[^1] : null;

    public bool GetHasFocus(Component? behaviour) =>
        behaviour != null && m_focusedObjects.Count > 0 && ReferenceEquals(m_focusedObjects[^1], behaviour);

    protected override void Update()
    {
        if (m_focusedObjects.Count > 0)
        {
            Component? removed = null;
            for (int i = 0; i < m_focusedObjects.Count;)
            {
                if (m_focusedObjects[i].Exists()) { i++; continue; }
                removed = m_focusedObjects[i];
                m_focusedObjects.RemoveAt(i);
            }
            if (removed != null && m_focusedObjects.Count == 0) TimeScaleService.Release(removed);
        }
        if (Input.GetKeyDown(KeyCode.Escape)) PressBack();
    }

    /// <summary>
    /// Presses the last active back button of the active scene, in hierarchy order (root by root,
    /// depth first): by convention the close button of the topmost open panel. None: nothing.
    /// While a panel holds focus only its own back buttons count, so the key cannot reach the
    /// screens it covers.
    /// </summary>
    public void PressBack()
    {
        CollectBackButtons(m_backButtons);
        var holder = GetLatestBehaviour();
        if (holder != null && holder.Exists())
            m_backButtons.RemoveAll(b => b.Transform != holder.Transform && !b.Transform.IsChildOf(holder.Transform));
        if (m_backButtons.Count > 0) m_backButtons[^1].Toggle();
        m_backButtons.Clear();
    }

    /// <summary>The active back buttons of the active scene, in hierarchy order.</summary>
    public static void CollectBackButtons(List<HardwareBackButton> into)
    {
        into.Clear();
        var scene = SceneManager.ActiveScene;
        if (!scene.IsLoaded) return;
        var found = new List<HardwareBackButton>();
        foreach (var root in scene.RootObjects)
        {
            found.Clear();
            root.GetComponentsInChildren(found, false);
            foreach (var b in found) if (b.IsActiveAndEnabled) into.Add(b);
        }
    }
}

/// <summary>A marker on every button the back key may press.</summary>
public sealed class HardwareBackButton : Component
{
    /// <summary>Activates its own object as if the button had been pressed.</summary>
    public void Toggle() => EventSystem.SendSubmit(GameObject);
}
