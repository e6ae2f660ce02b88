using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Ground.Tutorial;

/// <summary>
/// The controls lesson's pieces on the HUD canvas: a hint for each side (an arrow in a panel
/// low on its half of the screen), the press catcher behind them and the darkening image.
/// </summary>
public static class TutorialPrefabs
{
    private static readonly Color HINT = new(1f, 1f, 1f, 0.9f), HINT_BACK = new(0.08f, 0.07f, 0.16f, 0.6f);

    public static TutorialController Build(Transform canvas, UIControls? left, UIControls? right, GameObject? hud, GameObject? pauseButton)
    {
        var root = UiFactory.Fill("ControlsTutorial", canvas);
        var lesson = root.GameObject.AddComponent<TutorialController>();
        lesson.m_leftControls = left;
        lesson.m_rightControls = right;
        lesson.m_hud = hud;
        lesson.m_pauseButton = pauseButton;

        var fade = UiFactory.Fill("Fade", root.Transform);
        lesson.m_fadeImage = fade.GameObject.AddComponent<Image>();
        lesson.m_fadeImage.Color = new Color(0f, 0f, 0f, 0f);
        lesson.m_fadeImage.RaycastTarget = false;

        var tester = UiFactory.Fill("TutorialTester", root.Transform);
        var catcher = tester.GameObject.AddComponent<Image>();
        catcher.Color = Color.White.WithAlpha(0f);
        tester.GameObject.AddComponent<TutorialTester>();
        tester.GameObject.SetActive(false);
        lesson.m_tutorialTester = tester.GameObject;

        lesson.m_leftTutorialParent = Hint(root.Transform, true);
        lesson.m_rightTutorialParent = Hint(root.Transform, false);
        return lesson;
    }

    private static readonly Vector2 SIGN_SIZE = new(110f, 30f);
    private static readonly Color SIGN_CARD = new(0.08f, 0.07f, 0.16f, 0.9f);

    /// <summary>The typed sign on the end wall: a world text with its typewriter, driven by its controller.</summary>
    public static readonly Prefab ShortcutSign = new("ShortcutTutorial", () =>
    {
        var go = new GameObject("ShortcutTutorial");
        var controller = go.AddComponent<ShortcutTutorialController>();
        var parent = new GameObject("TextParent", go.Transform);
        // In front of the wall it hangs on, and of the player's plane: nothing stands before it down there.
        parent.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        var text = Puzzle.LevelPieces.WorldText(parent.Transform, "Text", Vector3.Zero, 1, 2f);
        text.Wrap = true;
        text.GetComponent<RectTransform>()!.SizeDelta = SIGN_SIZE;
        // White letters on a dark card, readable over any sky.
        Puzzle.LevelPieces.SignCard(parent, text, SIGN_SIZE, SIGN_CARD, clearOfPlayer: false);
        var typer = text.GameObject.AddComponent<Presentation.UI.TyperTextAnim>();
        typer.m_waitTime = 0.035f;
        controller.m_textMesh = text;
        controller.m_textParent = parent;
        controller.m_textAnimator = parent.AddComponent<Hopdown.Engine.Animation.Animator>();
        parent.SetActive(false);
        return go;
    });

    /// <summary>The hints' terms: the tap, then the key that does the same hop on the desktop.</summary>
    public const string TAP_LEFT = "TutorialTapLeft", TAP_RIGHT = "TutorialTapRight", KEY_LEFT = "TutorialKeyLeft", KEY_RIGHT = "TutorialKeyRight";

    private static GameObject Hint(Transform parent, bool left)
    {
        var rt = UiFactory.At(left ? "TutorialLeft" : "TutorialRight", parent, new Vector2(left ? 0.25f : 0.75f, 0f), new Vector2(left ? -6f : 6f, 40f), new Vector2(70f, 56f));
        UiFactory.Panel(rt, HINT_BACK, 1, HINT);
        rt.GameObject.AddComponent<TutorialHint>().m_left = left;
        var arrow = UiFactory.Label(UiFactory.At("Arrow", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 11f), new Vector2(60f, 24f)),
            left ? "<" : ">", HINT, 3);
        arrow.RaycastTarget = false;
        var label = UiFactory.Label(UiFactory.At("Tap", rt.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 17f), new Vector2(66f, 10f)),
            "", HINT, 1);
        label.RaycastTarget = false;
        label.Wrap = false;
        label.GameObject.AddComponent<LocalizedText>().m_term = left ? TAP_LEFT : TAP_RIGHT;
        // On the desktop the same hop is a key as well: the words name it.
        var key = UiFactory.Label(UiFactory.At("Key", rt.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 7f), new Vector2(66f, 10f)),
            "", HINT, 1);
        key.RaycastTarget = false;
        key.Wrap = false;
        key.GameObject.AddComponent<LocalizedText>().m_term = left ? KEY_LEFT : KEY_RIGHT;
        rt.GameObject.AddComponent<Hopdown.Engine.Animation.Animator>();
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }
}
