using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Maths;

namespace Hopdown.Game.Content.Animations;

/// <summary>
/// The interface's shared clips. Bounces and pop-ins animate the scale of the animated object
/// and end at rest (scale 1), so a clip cut short by another leaves nothing deformed once the
/// other ends; idle wriggles loop and start and end upright.
/// </summary>
public static class UiClips
{
    private static readonly object s_lock = new();
    private static bool s_registered;

    /// <summary>Every clip here, by name.</summary>
    public static IEnumerable<AnimationClip> All()
    {
        // A press: a quick swell, a small squash, settle.
        yield return new AnimationClip("ButtonBounce", 0.35f)
            .Scale("", (0f, 1f, Ease.LINEAR), (0.08f, 1.2f, Ease.OUT), (0.2f, 0.92f, Ease.IN_OUT), (0.35f, 1f, Ease.IN_OUT));
        // The same, gentler, for things that bounce often (speech bubbles, pop-ups).
        yield return new AnimationClip("ButtonBounceSubtle", 0.3f)
            .Scale("", (0f, 1f, Ease.LINEAR), (0.08f, 1.08f, Ease.OUT), (0.18f, 0.97f, Ease.IN_OUT), (0.3f, 1f, Ease.IN_OUT));
        // Appearing from nothing with an overshoot; tells its object when it is done.
        yield return new AnimationClip("PopInClip", 0.3f)
            .Scale("", (0f, 0f, Ease.LINEAR), (0.2f, 1.15f, Ease.OUT), (0.3f, 1f, Ease.IN_OUT))
            .AtEnd("OnAnimationComplete");
        yield return new AnimationClip("AppearBounce", 0.45f)
            .Scale("", (0f, 0f, Ease.LINEAR), (0.25f, 1f, Ease.BACK_OUT), (0.33f, 1.06f, Ease.OUT), (0.45f, 1f, Ease.IN_OUT));
        // An item dropping onto its stand from three units up, with a squash on landing.
        yield return new AnimationClip("FallDown", 0.6f)
            .Position("", (0f, new Vector2(0, 3f), Ease.LINEAR), (0.3f, Vector2.Zero, Ease.IN), (0.42f, new Vector2(0, 0.3f), Ease.OUT), (0.6f, Vector2.Zero, Ease.IN))
            .ScaleXY("", (0f, new Vector2(0.8f, 1.2f), Ease.LINEAR), (0.3f, new Vector2(1.25f, 0.75f), Ease.IN), (0.45f, new Vector2(0.95f, 1.05f), Ease.OUT), (0.6f, Vector2.One, Ease.IN_OUT));
        // A flash over something just unlocked: bright, growing, gone; tells its object when it is over.
        yield return new AnimationClip("UnlockFlash", 0.5f)
            .Alpha("", (0f, 1f, Ease.LINEAR), (0.5f, 0f, Ease.OUT))
            .Scale("", (0f, 1f, Ease.LINEAR), (0.5f, 1.6f, Ease.OUT))
            .AtEnd("OnCompleteEvent");
        // A score line flashing yellow and back.
        yield return new AnimationClip("ScoreFlash", 0.4f)
            .Colour("", (0f, Color.White, Ease.LINEAR), (0.1f, Color.Yellow, Ease.OUT), (0.4f, Color.White, Ease.IN_OUT))
            .Scale("", (0f, 1f, Ease.LINEAR), (0.1f, 1.15f, Ease.OUT), (0.4f, 1f, Ease.IN_OUT));
        // Idle wriggles inviting a press: a shake every two seconds (the locked one smaller and slower).
        yield return new AnimationClip("ButtonWriggleIdle", 2f, loop: true)
            .RotationZ("", (0f, 0f, Ease.LINEAR), (1.4f, 0f, Ease.HOLD), (1.5f, 8f, Ease.OUT), (1.65f, -6f, Ease.IN_OUT), (1.8f, 3f, Ease.IN_OUT), (2f, 0f, Ease.IN_OUT));
        yield return new AnimationClip("ButtonWriggleLockedIdle", 3f, loop: true)
            .RotationZ("", (0f, 0f, Ease.LINEAR), (2.4f, 0f, Ease.HOLD), (2.55f, 4f, Ease.OUT), (2.75f, -3f, Ease.IN_OUT), (3f, 0f, Ease.IN_OUT));
        // A slot asking to be tapped while a hat waits for one; a hat slot opening for the first time.
        yield return new AnimationClip("ButtonWriggle", 0.5f, loop: true)
            .RotationZ("", (0f, 0f, Ease.LINEAR), (0.12f, 7f, Ease.OUT), (0.3f, -7f, Ease.IN_OUT), (0.5f, 0f, Ease.IN_OUT));
        yield return new AnimationClip("ButtonWriggleUnlock", 1.2f)
            .Scale("", (0f, 1f, Ease.LINEAR), (0.25f, 1.25f, Ease.OUT), (0.5f, 0.95f, Ease.IN_OUT), (1.2f, 1f, Ease.BACK_OUT))
            .RotationZ("", (0f, 0f, Ease.LINEAR), (0.3f, 12f, Ease.OUT), (0.55f, -10f, Ease.IN_OUT), (0.8f, 5f, Ease.IN_OUT), (1.2f, 0f, Ease.IN_OUT));
        // A mission row drawing the eye: a swell and a yellow flash.
        yield return new AnimationClip("ObjectiveHighlight", 0.5f)
            .Scale("", (0f, 1f, Ease.LINEAR), (0.15f, 1.08f, Ease.OUT), (0.5f, 1f, Ease.IN_OUT))
            .Colour("", (0f, Color.White, Ease.LINEAR), (0.15f, Color.Yellow, Ease.OUT), (0.5f, Color.White, Ease.IN_OUT));
        // A ring bursting outwards and fading; tells its object when it is gone.
        yield return new AnimationClip("RingAnimLarge", 0.6f)
            .Scale("", (0f, 0.2f, Ease.LINEAR), (0.6f, 2.2f, Ease.OUT))
            .Alpha("", (0f, 1f, Ease.LINEAR), (0.6f, 0f, Ease.IN))
            .AtEnd("OnCompleteEvent");
        // Level map nodes: lit, dark, and the moment one lights up.
        yield return new AnimationClip("LevelUpDisplayUnlocked", 0f)
            .Scale("", (0f, 1f, Ease.LINEAR)).Colour("", (0f, Color.White, Ease.LINEAR));
        yield return new AnimationClip("LevelUpDisplayLocked", 0f)
            .Scale("", (0f, 1f, Ease.LINEAR)).Colour("", (0f, new Color(0.35f, 0.33f, 0.45f), Ease.LINEAR));
        yield return new AnimationClip("LevelUpDisplayUnlockAnim", 0.6f)
            .Scale("", (0f, 1f, Ease.LINEAR), (0.25f, 1.3f, Ease.OUT), (0.6f, 1f, Ease.BACK_OUT))
            .Colour("", (0f, new Color(0.35f, 0.33f, 0.45f), Ease.LINEAR), (0.25f, Color.Yellow, Ease.OUT), (0.6f, Color.White, Ease.IN_OUT));
        // Race placements: a pop for the number, a bigger one with a wobble for the winner.
        yield return new AnimationClip("PlacementBounce", 0.4f)
            .Scale("", (0f, 0f, Ease.LINEAR), (0.25f, 1.2f, Ease.OUT), (0.4f, 1f, Ease.IN_OUT));
        yield return new AnimationClip("PlacementWinnerBounce", 0.7f)
            .Scale("", (0f, 0f, Ease.LINEAR), (0.3f, 1.5f, Ease.OUT), (0.5f, 0.9f, Ease.IN_OUT), (0.7f, 1f, Ease.IN_OUT))
            .RotationZ("", (0f, 0f, Ease.LINEAR), (0.3f, -10f, Ease.OUT), (0.5f, 6f, Ease.IN_OUT), (0.7f, 0f, Ease.IN_OUT))
            .Colour("", (0f, Color.Yellow, Ease.LINEAR), (0.5f, Color.Yellow, Ease.HOLD), (0.7f, Color.White, Ease.IN_OUT));
        yield return new AnimationClip("PlacementYouText", 0.5f)
            .Scale("", (0f, 0f, Ease.LINEAR), (0.3f, 1.25f, Ease.OUT), (0.5f, 1f, Ease.IN_OUT));
        // The local player's bar glowing on and off.
        yield return new AnimationClip("ChallengeActivePlayerHighlight", 1.2f, loop: true)
            .Alpha("", (0f, 0.35f, Ease.LINEAR), (0.6f, 1f, Ease.IN_OUT), (1.2f, 0.35f, Ease.IN_OUT));
        // A panel rising into place from below the screen, and leaving the same way.
        yield return new AnimationClip("PopupSlideIn", 0.45f)
            .Position("", (0f, new Vector2(0, -420f), Ease.LINEAR), (0.45f, Vector2.Zero, Ease.BACK_OUT))
            .Alpha("", (0f, 0f, Ease.LINEAR), (0.2f, 1f, Ease.OUT));
        yield return new AnimationClip("PopupSlideOut", 0.3f)
            .Position("", (0f, Vector2.Zero, Ease.LINEAR), (0.3f, new Vector2(0, -420f), Ease.IN))
            .Alpha("", (0f, 1f, Ease.LINEAR), (0.3f, 0f, Ease.IN))
            .Active("", (0f, true), (0.3f, false));
    }

    /// <summary>Puts every clip in the engine's clip library (once).</summary>
    public static void Register()
    {
        lock (s_lock)
        {
            if (s_registered) return;
            foreach (var clip in All()) ClipLibrary.Register(clip);
            s_registered = true;
        }
    }

    /// <summary>Adds the named clips as states of an animator; the first becomes its default unless it has one.</summary>
    public static Animator AddStates(Animator animator, params string[] names)
    {
        Register();
        foreach (var name in names)
        {
            var clip = ClipLibrary.Get(name);
            if (clip != null) animator.AddState(clip);
        }
        return animator;
    }
}
