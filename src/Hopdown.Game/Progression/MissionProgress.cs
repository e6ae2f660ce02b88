/*
 * Shows a mission on one UI row. Initialize or InitializeAsComplete stores the mission, sets its
 * icons and words through SetIcons, then hands the numbers to UpdateVisuals, which writes the text
 * and the bar. UpdateProgress later reads the stored mission again and refreshes only those
 * numbers. The row keeps the mission so that a language change can rewrite its words while the
 * component is enabled. The null checks on the UI references let a row leave out widgets it has no
 * use for.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;

namespace Hopdown.Game.Progression;

/// <summary>One mission row: its condition icons, "(progress/target)", a fill bar and the reward's picture.</summary>
public sealed class MissionProgress : Component
{
    public Image? m_iconImage, m_iconTwoImage;
    public Image? m_fillImage;
    public Image? m_unlockableTypeImage;
    public float m_animTime = 0.6f;
    public AnimationCurve m_fillCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Text? m_text;
    /// <summary>The kinds of the mission in words, for rows without icons.</summary>
    public Text? m_label;
    /// <summary>
    /// The ratio as of the last initialisation; UpdateProgress moves the bar without changing it.
    /// </summary>
    public float m_currentFillProgress;
    public ConditionsUnlock? m_conditions;

    public void Initialize(ConditionsUnlock? mission)
    {
        m_conditions = mission;
        if (mission == null)
        {
            m_currentFillProgress = 0f;
            if (m_iconImage != null) m_iconImage.GameObject.SetActive(false);
            if (m_iconTwoImage != null) m_iconTwoImage.GameObject.SetActive(false);
            // The target is 1 because Ratio treats a target of 0 as complete and would fill the
            // bar. This call also writes "(0/1)", so the text has to be cleared after it.
            UpdateVisuals(0, 1);
            if (m_text != null) m_text.Value = "";
            return;
        }
        m_currentFillProgress = mission.GetProgressRatio();
        SetIcons(mission);
        UpdateVisuals(mission.GetProgress(), mission.m_amount);
        if (m_unlockableTypeImage == null) return;
        // The type pattern covers both kinds before the world is asked for. A mission that meets
        // neither branch, such as a shortcut without world data, leaves the picture as it was.
        if (mission.m_unlockableType is UnlockableType.SHORTCUT or UnlockableType.RARE_LEVEL && mission.GetWorldData() is { } world)
            m_unlockableTypeImage.Sprite = world.m_icon;
        else if (mission.m_unlockableType == UnlockableType.CHALLENGE_TICKET && HouseManager.exists)
            m_unlockableTypeImage.Sprite = HouseManager.Instance!.m_coinsSprite;
    }

    // The words follow a change of language while the row is up.
    protected override void OnEnable() => Localization.LanguageChanged += Relabel;
    protected override void OnDisable() => Localization.LanguageChanged -= Relabel;

    private void Relabel()
    {
        if (m_label != null && m_conditions != null) m_label.Value = Describe(m_conditions);
    }

    /// <summary>
    /// Passes the target as the progress too, without asking the mission for its count: an amount
    /// of 5 reads "(5/5)" with a full bar.
    /// </summary>
    public void InitializeAsComplete(ConditionsUnlock mission)
    {
        m_currentFillProgress = 1f;
        m_conditions = mission;
        SetIcons(mission);
        UpdateVisuals(mission.m_amount, mission.m_amount);
    }

    private void SetIcons(ConditionsUnlock mission)
    {
        var house = HouseManager.exists ? HouseManager.Instance : null;
        if (m_iconImage != null) m_iconImage.Sprite = house?.ConditionToSprite(mission.m_conditions.m_conditionOne);
        if (m_iconTwoImage != null)
        {
            // Must run before the label is placed, since the choice of the last icon reads this
            // active flag.
            m_iconTwoImage.GameObject.SetActive(mission.GetIsTwoCondition());
            if (mission.GetIsTwoCondition()) m_iconTwoImage.Sprite = house?.ConditionToSprite(mission.m_conditions.m_conditionTwo);
        }
        if (m_label != null) m_label.Value = Describe(mission);
        // The words follow the last icon shown.
        var last = m_iconTwoImage != null && m_iconTwoImage.GameObject.ActiveSelf ? m_iconTwoImage : m_iconImage;
        // Without a house the sprites are null, so the label keeps its present position.
        if (m_label != null && last?.Sprite != null)
        {
            var icon = last.GameObject.Rect();
            var label = m_label.GameObject.Rect();
            // An icon at x 10 with a width of 12 puts the label at 24; its height on the row is
            // unchanged.
            label.AnchoredPosition = new Vector2(icon.AnchoredPosition.X + icon.SizeDelta.X + 2f, label.AnchoredPosition.Y);
        }
    }

    /// <summary>"Coin" or "Grave+Rabbit", in the current language: the words beside a row's icons.</summary>
    public static string Describe(ConditionsUnlock mission) => mission.GetIsTwoCondition()
        ? Word(mission.m_conditions.m_conditionOne) + "+" + Word(mission.m_conditions.m_conditionTwo)
        : Word(mission.m_conditions.m_conditionOne);

    /// <summary>A condition's word in the current language; empty for a kind no mission counts.</summary>
    public static string Word(ConditionType type) => Term(type) is { Length: > 0 } term ? Localization.GetTerm(term) : "";

    /// <summary>The text table's term of a condition's word.</summary>
    public static string Term(ConditionType type) => type switch
    {
        ConditionType.RABBIT => "Condition Rabbit",
        ConditionType.GHOST => "Condition Ghost",
        ConditionType.GRAVE => "Condition Grave",
        ConditionType.CHEST or ConditionType.KEY => "Condition Chest",
        ConditionType.COIN => "Condition Coin",
        ConditionType.LEVELS => "Condition Depth",
        ConditionType.RABBIT_GHOST => "Condition Wisp",
        ConditionType.PUPPY => "Condition Puppy",
        ConditionType.ICE_BLOCK => "Condition Ice",
        ConditionType.SPIKES => "Condition Spikes",
        _ => "",
    };

    /// <summary>
    /// Progress past the target is capped in the text, so 7 of 5 reads "(5/5)"; Ratio clamps the
    /// bar separately.
    /// </summary>
    public void UpdateVisuals(int progress, int max)
    {
        if (m_text != null) m_text.Value = "({0}/{1})".SafeFormat(Math.Min(progress, max), max);
        if (m_fillImage != null) m_fillImage.FillAmount = Ratio(progress, max);
    }

    public void UpdateProgress()
    {
        if (m_conditions != null) UpdateProgress(m_conditions.GetProgress(), m_conditions.m_amount);
    }

    public void UpdateProgress(int progress, int max) => UpdateVisuals(progress, max);

    /// <summary>
    /// The cast avoids integer division: 3 of 5 gives 0.6, not 0. A target of 0 counts as complete,
    /// which also avoids dividing by zero.
    /// </summary>
    private static float Ratio(int progress, int max) => max == 0 ? 1f : Math.Clamp((float)progress / max, 0f, 1f);
}
