using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Player;

namespace Hopdown.Game.Collections;

/// <summary>
/// A worn hat. Each hat has two perks with a level 0..5 bought with coins, saved under the hat's
/// <see cref="m_name"/> plus <see cref="PERK_ONE_LEVEL_KEY"/> / <see cref="PERK_TWO_LEVEL_KEY"/>.
/// The kinds of hat derive from this and start their rule change in <see cref="ApplyEffect"/>;
/// the <see cref="m_applied"/> flag makes applying or removing twice harmless.
/// </summary>
public class Hat : Component
{
    public const string PERK_ONE_LEVEL_KEY = "_perkOneLevel";
    public const string PERK_TWO_LEVEL_KEY = "_perkTwoLevel";
    public const int MAX_PERK_LEVEL = 5;
    public const string PERK_ANIM_STATE = "PerkAnim";

    /// <summary>The hat's stable name, stem of its perk keys; unique among hats.</summary>
    public string m_name = "";
    /// <summary>Local position under the wearer's hat anchor (the equip step adds the slot's offset).</summary>
    public Vector3 m_localPos;
    /// <summary>Display offset the hat shelf adds to the hat's model.</summary>
    public Vector3 m_shortcutDisplayOffset;
    /// <summary>Text terms of the two perks' units.</summary>
    public string m_perkOneUnit = "";
    public string m_perkTwoUnit = "";
    /// <summary>Optional animator that flashes when a perk pays out.</summary>
    public Animator? m_perkAnimator;
    public bool m_applied;
    public Vector3 m_startScale = Vector3.One;
    /// <summary>Whether the hat holds its place every frame, so the wearer's animations cannot move it.</summary>
    protected virtual bool ResetsPositionEachFrame => true;

    public virtual void ApplyEffect() => m_applied = true;

    public virtual void RemoveEffect() => m_applied = false;

    public virtual void PlayPerkAnim()
    {
        if (m_perkAnimator == null) return;
        m_perkAnimator.GameObject.SetActive(true);
        m_perkAnimator.Play(PERK_ANIM_STATE, 0f);
    }

    /// <summary>Perk one's value text at the stored level plus <paramref name="level"/> (clamped). The base hat has no value: "1".</summary>
    public virtual string GetPerkStringOne(int level) => "1";
    public virtual string GetPerkStringTwo(int level) => "1";
    public virtual string GetPerkUnitOne() => "";
    public virtual string GetPerkUnitTwo() => "";

    public string GetPerkOneString() => m_name + PERK_ONE_LEVEL_KEY;
    public string GetPerkTwoString() => m_name + PERK_TWO_LEVEL_KEY;

    public int GetPerkOneLevel() => Preferences.GetInt(GetPerkOneString());
    public int GetPerkTwoLevel() => Preferences.GetInt(GetPerkTwoString());

    public void UpgradePerkOneLevel() => Upgrade(GetPerkOneString());
    public void UpgradePerkTwoLevel() => Upgrade(GetPerkTwoString());

    private static void Upgrade(string key)
    {
        Preferences.SetInt(key, GetClampedLevel(Preferences.GetInt(key) + 1));
        Preferences.Save();
    }

    public static int GetClampedLevel(int level) => Math.Clamp(level, 0, MAX_PERK_LEVEL);

    /// <summary>Perk one's level with an offset, as the perk formulas use it.</summary>
    protected int PerkOneLevelAt(int level) => GetClampedLevel(GetPerkOneLevel() + level);
    protected int PerkTwoLevelAt(int level) => GetClampedLevel(GetPerkTwoLevel() + level);

    public void SetScale(Vector3 scale) => m_startScale = scale;

    /// <summary>A perk's value text in one of the hat screen's colours.</summary>
    public static string FormatPerk(string colour, int value) => "{0}{1}</color>".SafeFormat(colour, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A fractional perk value in the general format (0.2 per level shows 0, 0.2, 0.4 ...).</summary>
    public static string FormatPerk(string colour, float value) => "{0}{1}</color>".SafeFormat(colour, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A percentage perk: a whole percentage.</summary>
    public static string FormatPerkPercent(string colour, float fraction) => "{0}{1}</color>".SafeFormat(colour, fraction.ToString("P0", CultureInfo.InvariantCulture));

    /// <summary>A unit's text in the perk's colour.</summary>
    public static string FormatUnit(string colour, string unitTerm) => "{0}{1}</color>".SafeFormat(colour, Localization.GetTerm(unitTerm));

    /// <summary>The nearest hopping actor above the hat.</summary>
    public PlayerController? GetWearer() => GetComponentInParent<PlayerController>();

    protected override void Update()
    {
        if (ResetsPositionEachFrame) Transform.LocalPosition = m_localPos;
    }

    protected override void OnDestroy()
    {
        // At the end of a scene the run manager goes first: nothing is left to undo then.
        if (m_applied && !Application.IsQuitting && ChunkManager.exists) RemoveEffect();
    }
}
