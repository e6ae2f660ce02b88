/*
 * Fills one row about a run from its ReplayData: Initialize stores the replay, then writes name,
 * score, costume and hat icons into whichever widgets are assigned. Placement does not come from
 * the replay; it is set separately through SetPlacement. SetAsActivePlayer overwrites the name, so
 * it has to follow Initialize, which would write the run's own name back.
 */
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Online;

/// <summary>One row of a run: the runner's name, costume and hats, score and placement.</summary>
public sealed class ChallengerUI : Component
{
    public Text? m_nameText, m_placementText, m_scoreText;
    public Image? m_costumeImage, m_hatIconOne, m_hatIconTwo, m_hatIconThree;
    public PrizePanel? m_prizePanel;
    public ReplayData? m_replay;

    public void Initialize(ReplayData? replayData)
    {
        if (replayData == null) return;
        m_replay = replayData;
        // Must be set before the SetIcon calls below, which read this field; while it is null they
        // hide their images.
        m_prizePanel = PrizePanel.exists ? PrizePanel.Instance : null;
        if (m_nameText != null) m_nameText.Value = GetShownName(replayData);
        if (m_costumeImage != null) SetIcon(replayData.m_costume, m_costumeImage, false);
        if (m_hatIconOne != null) SetIcon(replayData.m_hat, m_hatIconOne, true);
        if (m_hatIconTwo != null) SetIcon(replayData.m_hatTwo, m_hatIconTwo, true);
        if (m_hatIconThree != null) SetIcon(replayData.m_hatThree, m_hatIconThree, true);
        // Invariant grouping: 1234567 reads 1,234,567 whatever the machine's culture.
        if (m_scoreText != null) m_scoreText.Value = replayData.m_score.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>The run's display name, else a made-up one from its user id; escaped, since it comes from other players.</summary>
    public static string GetShownName(ReplayData replayData)
    {
        string name = !string.IsNullOrEmpty(replayData.m_displayName) ? replayData.m_displayName
            : ReplayManager.exists ? ReplayManager.Instance!.GetRandomName(replayData.m_userID) : replayData.m_userID;
        // Escaped last, so that all three sources of the name are covered, the bare user id
        // included.
        return GhostRunnerLook.EscapeName(name);
    }

    public void SetIcon(string? name, Image target, bool leaveBlank)
    {
        var icon = m_prizePanel != null ? m_prizePanel.GetUnlockableIcon(name, leaveBlank) : null;
        target.Sprite = icon;
        // Without an icon the whole object is hidden; a later call that finds one shows it again.
        target.GameObject.SetActive(icon != null);
    }

    public void SetPlacement(int placement)
    {
        if (m_placementText != null) m_placementText.Value = placement.ToString(CultureInfo.InvariantCulture);
    }

    public void SetAsActivePlayer()
    {
        if (m_nameText != null) m_nameText.Value = Localization.GetTerm("You");
    }
}
