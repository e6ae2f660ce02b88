/*
 * Builds one canvas of widgets in code and gives them enough behaviour to be tried by hand or by
 * script. Build makes the controller first, because the methods that lay out the widgets store
 * references in its fields and hook events to its methods. Creation order is also drawing order:
 * later siblings cover earlier ones, so the backdrop comes first and the pop-up near the end. With
 * autoplay, a second component holds a list of finger positions by frame and turns the current
 * entry into a touch before the engine updates, so scripted taps reach the widgets as input. Those
 * positions are tied to the layout, so moving a widget means moving its point in the script.
 */
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Content.Animations;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// The interface test scene: a collection panel with a scrolling, masked grid of items, a
/// toggle, anchored buttons, a pop-up that slides in with a particle burst and typed text.
/// Everything answers the mouse (and touches); <c>autoplay</c> adds a scripted finger that
/// scrolls, taps an item, flips the toggle and opens the pop-up, for screenshots.
/// </summary>
public static class UiTestScene
{
    /// <summary>
    /// Shared by the canvas scaling and by UiAutopilot.Setup, which divides the screen size by it.
    /// The star positions in Backdrop repeat 360 and 640 as literals, so a new size has to be
    /// carried there too.
    /// </summary>
    public static readonly Vector2 REFERENCE = new(360, 640);

    private static readonly Color s_panel = new(0.27f, 0.22f, 0.46f);
    private static readonly Color s_panelDark = new(0.13f, 0.1f, 0.24f);
    private static readonly Color s_ink = new(0.1f, 0.07f, 0.16f);
    private static readonly Color s_cream = new(0.98f, 0.94f, 0.84f);
    private static readonly Color[] s_itemColours =
    {
        new(0.95f, 0.45f, 0.35f), new(0.35f, 0.75f, 0.55f), new(0.35f, 0.6f, 0.95f), new(0.95f, 0.75f, 0.3f),
        new(0.75f, 0.45f, 0.9f), new(0.3f, 0.8f, 0.85f), new(0.95f, 0.55f, 0.7f), new(0.6f, 0.8f, 0.35f),
    };

    public static UiTestController Build(bool autoplay = false)
    {
        // A font that can't be read or parsed costs only a warning and the scene is still built;
        // an exception of another type leaves Build.
        try { TextComponentFonts.Install(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FontFormatException) { Log.Warning($"Texts measured without the pixel font: {e.Message}"); }
        // Done ahead of the layout because the pieces below refer to clips by name when they call
        // AddStates.
        UiClips.Register();

        // The scripted finger feeds its touches before the event system reads input.
        UiAutopilot? pilot = autoplay ? new GameObject("Autopilot").AddComponent<UiAutopilot>() : null;

        var canvas = UiFactory.ScreenCanvas("UiTestCanvas", REFERENCE);
        var root = canvas.Transform;
        Backdrop(root);

        // Sits on the canvas object itself, which is how UiAutopilot.Setup gets from the
        // controller to the canvas.
        var controller = canvas.GameObject.AddComponent<UiTestController>();
        TopBar(root, controller);
        CollectionPanel(root, controller);
        BottomButtons(root, controller);
        Popup(root, controller);
        // Where the pop-up comes to rest, over its ribbon (the panel itself is still sliding when it bursts).
        controller.m_burst = Burst("PopupBurst", root, new Vector2(0, 100), 72);
        // Replaces the size and speed that Burst set, so the pop-up's spray is larger and faster
        // than an item's.
        controller.m_burst.StartSize = new Vector2(4, 7);
        controller.m_burst.StartSpeed = new Vector2(160, 340);
        // Runs last because Setup puts the pointer under the finished canvas. The pilot's feed
        // hook is separate and is attached in its OnEnable.
        if (pilot != null) pilot.Setup(controller);
        return controller;
    }

    // ---- pieces ---------------------------------------------------------------------------

    private static void Backdrop(Transform root)
    {
        // Dusk bands, darker towards the bottom: a gradient in the pixel look.
        const int BANDS = 10;
        var top = new Color(0.2f, 0.16f, 0.38f);
        var bottom = new Color(0.05f, 0.04f, 0.12f);
        for (int i = 0; i < BANDS; i++)
        {
            // Each band is placed by anchors alone, with no offset or extra size, so the bands
            // tile the canvas at whatever height it has. Band 0 covers 0.9 to 1 of the height and
            // band 9 covers 0 to 0.1.
            var band = UiFactory.Rect($"Band{i}", root, new Vector2(0, 1 - (i + 1) / (float)BANDS), new Vector2(1, 1 - i / (float)BANDS),
                new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            // Dividing by BANDS - 1 lets the last band reach the bottom colour exactly: i = 9
            // gives 9 / 9 = 1.
            band.GameObject.AddComponent<Image>().Color = Color.Lerp(top, bottom, i / (float)(BANDS - 1));
        }
        // A few stars.
        uint seed = 7;
        for (int i = 0; i < 26; i++)
        {
            // A small generator with a fixed start gives the same stars on each run, which keeps
            // screenshots comparable. It relies on uint arithmetic wrapping on overflow.
            seed = seed * 1664525u + 1013904223u;
            // x falls in 0..359 and y in 341..640, so the stars stay in the upper part of the
            // picture. The first step turns seed 7 into 1025555898, which gives x = 4006077 % 360
            // = 357 and y = 640 - 978 % 300 = 562.
            float x = (seed >> 8) % 360, y = 640 - (seed >> 20) % 300;
            var star = UiFactory.At("Star", root, Vector2.Zero, new Vector2(x, y), new Vector2(i % 5 == 0 ? 2 : 1));
            star.GameObject.AddComponent<Image>().Color = new Color(1, 1, 0.9f, i % 3 == 0 ? 0.9f : 0.45f);
        }
    }

    private static void TopBar(Transform root, UiTestController c)
    {
        var bar = UiFactory.Rect("TopBar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 44));
        UiFactory.Panel(bar, s_panelDark, 1, new Color(0.05f, 0.03f, 0.1f));
        UiFactory.Label(UiFactory.Rect("Title", bar.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(-24, 0)),
            "HOPDOWN", Color.Yellow, 2, TextAnchor.MIDDLE_LEFT, s_ink);
        var coin = UiFactory.At("CoinIcon", bar.Transform, new Vector2(1, 0.5f), new Vector2(-66, 0), new Vector2(12, 12));
        UiFactory.Panel(coin, Color.Yellow, 1, new Color(0.7f, 0.45f, 0.05f));
        UiFactory.Panel(UiFactory.At("Shine", coin.Transform, new Vector2(0, 1), new Vector2(3, -3), new Vector2(2, 2)), Color.White, 0);
        // The starting text is a literal that has to agree with the controller's m_coinCount; the
        // label isn't written again until an item is clicked.
        c.m_coins = UiFactory.Label(UiFactory.At("Coins", bar.Transform, new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(50, 20)),
            "120", s_cream, 1, TextAnchor.MIDDLE_RIGHT, s_ink);
    }

    private static void CollectionPanel(Transform root, UiTestController c)
    {
        // Created before the panel so that it lies behind it. Its centre is 4 units right of and 4
        // below the panel's, which leaves a strip showing along two edges.
        var shadow = UiFactory.At("CollectionShadow", root, new Vector2(0.5f, 0.5f), new Vector2(4, 18), new Vector2(300, 420));
        UiFactory.Panel(shadow, new Color(0.02f, 0.01f, 0.06f, 0.45f), 0);
        var panel = UiFactory.At("Collection", root, new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(300, 420));
        UiFactory.Panel(panel, s_panel, 2, s_panelDark);
        var header = UiFactory.Rect("Header", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(-4, 30));
        UiFactory.Panel(header, new Color(0.34f, 0.28f, 0.56f), 0);
        UiFactory.Label(UiFactory.Fill("Text", header.Transform), "COLLECTION", s_cream, 1, TextAnchor.MIDDLE_CENTER, s_ink);

        // Scroll view: a masked viewport, a content column fitted to a four-wide grid, a bar.
        var view = UiFactory.Rect("Viewport", panel.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(-8, -6), new Vector2(-36, -88));
        UiFactory.Panel(view, new Color(0.18f, 0.14f, 0.32f), 1, s_panelDark);
        view.GameObject.AddComponent<Mask>();
        // Starts with no height and hangs from the top edge of the viewport; the fitter below
        // gives it its height, so it grows downwards as rows are added.
        var content = UiFactory.Rect("Content", view.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(54, 62);
        grid.Spacing = new Vector2(8, 8);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        grid.Constraint = GridConstraint.FIXED_COLUMN_COUNT;
        // Four columns need 4 × 54 + 3 × 8 + 16 = 256 units, which fits the viewport's 300 - 36 =
        // 264. A wider cell or another column has to be checked against that.
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.UPPER_CENTER;
        // The 24 items make six rows, so the preferred height is 6 × 62 + 5 × 8 + 16 = 428. The
        // viewport is 420 - 88 = 332 high, which leaves 96 units to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        for (int i = 0; i < 24; i++) Item(content.Transform, i, c);

        // Uses the viewport's vertical offset and inset (-6 and -88) so that the two line up;
        // change them together.
        var bar = UiFactory.Rect("Scrollbar", panel.Transform, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-8, -6), new Vector2(10, -88));
        UiFactory.Panel(bar, s_panelDark, 0);
        var handle = UiFactory.Fill("Handle", bar.Transform);
        UiFactory.Panel(handle, new Color(0.6f, 0.55f, 0.85f), 1);
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.TargetGraphic = handle.GameObject.GetComponent<Image>();

        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = scrollbar;
        c.m_scroll = scroll;

        // The sound toggle under the grid.
        var row = UiFactory.Rect("ToggleRow", panel.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(-24, 28));
        var box = UiFactory.At("Box", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(20, 20));
        UiFactory.Panel(box, s_cream, 2, s_panelDark);
        var check = UiFactory.Fill("Check", box.Transform, 5);
        UiFactory.Panel(check, Color.Yellow, 0).Color = new Color(0.95f, 0.6f, 0.1f);
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check.GameObject.GetComponent<Image>();
        // Sets the starting state without raising OnValueChanged, so the label below has to be
        // given the matching "SOUND: ON" by hand. Later changes reach it through OnSoundToggled.
        toggle.SetIsOnWithoutNotify(true);
        c.m_toggleLabel = UiFactory.Label(UiFactory.Rect("Label", row.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(-30, 0)),
            "SOUND: ON", s_cream, 1, TextAnchor.MIDDLE_LEFT, s_ink);
        toggle.OnValueChanged.AddListener(c.OnSoundToggled);
        c.m_toggle = toggle;
    }

    /// <summary>
    /// Builds one grid cell. The position passed for the cell is a placeholder, as the grid layout
    /// places its children.
    /// </summary>
    private static void Item(Transform content, int i, UiTestController c)
    {
        // Locks items 5, 12 and 19 of the 24. A locked item is grey, shows "?" for its price, has
        // no highlights and can't be pressed.
        bool locked = i % 7 == 5;
        var colour = locked ? new Color(0.3f, 0.27f, 0.42f) : s_itemColours[i % s_itemColours.Length];
        var rt = UiFactory.At($"Item{i:00}", content, new Vector2(0.5f), Vector2.Zero, new Vector2(54, 62));
        UiFactory.Panel(rt, new Color(0.42f, 0.36f, 0.66f), 2, s_panelDark);
        var icon = UiFactory.At("Icon", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, -7), new Vector2(30, 30));
        UiFactory.Panel(icon, colour, 2);
        if (!locked)
        {
            UiFactory.Panel(UiFactory.At("Glint", icon.Transform, new Vector2(0, 1), new Vector2(5, -5), new Vector2(6, 4)), new Color(1, 1, 1, 0.8f), 0);
            UiFactory.Panel(UiFactory.At("Shade", icon.Transform, new Vector2(1, 0), new Vector2(-3, 3), new Vector2(8, 4)), new Color(0, 0, 0, 0.25f), 0);
        }
        // The price is display text and runs 25, 50, 75, 100, 125 before repeating: item 7 shows
        // 25 × (1 + 2) = 75. The invariant culture keeps the text the same on each machine.
        UiFactory.Label(UiFactory.Rect("Price", rt.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(0, 14)),
            locked ? "?" : (25 * (1 + i % 5)).ToString(System.Globalization.CultureInfo.InvariantCulture), locked ? new Color(0.6f, 0.58f, 0.7f) : Color.Yellow, 1, TextAnchor.MIDDLE_CENTER, s_ink);
        var button = rt.GameObject.AddComponent<Button>();
        button.Interactable = !locked;
        // With no default state the item rests until Bounce plays the clip by name.
        UiClips.AddStates(rt.GameObject.AddComponent<Animator>(), "ButtonBounce").DefaultState = null;
        var burst = Burst("ItemBurst", rt.Transform, new Vector2(0, 16), 14);
        burst.StartSpeed = new Vector2(60, 140);
        burst.StartColor = colour;
        burst.StartColor2 = Color.White;
        // The closure captures this call's own rt and burst, so each button animates and sprays
        // from its own cell.
        button.OnClick.AddListener(() => c.OnItemClicked(rt, burst));
    }

    private static void BottomButtons(Transform root, UiTestController c)
    {
        var play = UiFactory.At("Play", root, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(128, 44));
        c.m_playButton = UiFactory.Button(play, "PLAY", Color.Yellow, s_ink, 2);
        // The border can be changed only after UiFactory.Button has run, since this looks up the
        // Image on the same object and assumes it is there.
        play.GameObject.GetComponent<Image>()!.BorderColor = new Color(0.65f, 0.4f, 0.02f);
        play.GameObject.GetComponent<Image>()!.BorderWidth = 2;
        // Unlike the other buttons, this one has an idle clip as its default state, so it moves
        // without being pressed; Bounce plays ButtonBounce on the same animator.
        UiClips.AddStates(play.GameObject.AddComponent<Animator>(), "ButtonBounce", "ButtonWriggleIdle").DefaultState = "ButtonWriggleIdle";
        c.m_playButton.OnClick.AddListener(c.OnPlay);

        var shop = UiFactory.At("Shop", root, new Vector2(0, 0), new Vector2(14, 32), new Vector2(72, 32));
        var shopButton = UiFactory.Button(shop, "SHOP", new Color(0.22f, 0.62f, 0.7f), s_cream);
        UiClips.AddStates(shop.GameObject.AddComponent<Animator>(), "ButtonBounce").DefaultState = null;
        shopButton.OnClick.AddListener(() => c.Bounce(shop));

        var info = UiFactory.At("Info", root, new Vector2(1, 0), new Vector2(-14, 32), new Vector2(72, 32));
        var infoButton = UiFactory.Button(info, "INFO", new Color(0.88f, 0.36f, 0.5f), s_cream);
        UiClips.AddStates(info.GameObject.AddComponent<Animator>(), "ButtonBounce").DefaultState = null;
        infoButton.OnClick.AddListener(() => c.Bounce(info));
    }

    private static void Popup(Transform root, UiTestController c)
    {
        var dim = UiFactory.Fill("Dimmer", root);
        dim.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.01f, 0.06f, 0.55f);
        dim.GameObject.SetActive(false);
        c.m_dimmer = dim.GameObject;

        var panel = UiFactory.At("Popup", root, new Vector2(0.5f), Vector2.Zero, new Vector2(268, 196));
        // Switched off before the animator and the typing component are added, so that both start
        // when OnPlay activates the panel and not while the scene is being built.
        panel.GameObject.SetActive(false);
        UiFactory.Panel(panel, s_cream, 2, new Color(0.45f, 0.35f, 0.3f));
        panel.GameObject.AddComponent<CanvasGroup>();
        var ribbon = UiFactory.Rect("Ribbon", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(24, 34));
        UiFactory.Panel(ribbon, new Color(0.9f, 0.35f, 0.45f), 2, new Color(0.5f, 0.12f, 0.22f));
        UiFactory.Label(UiFactory.Fill("Text", ribbon.Transform), "GREAT HOP!", Color.Yellow, 2, TextAnchor.MIDDLE_CENTER, new Color(0.4f, 0.08f, 0.16f));
        var body = UiFactory.Rect("Body", panel.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, 8), new Vector2(-36, -96));
        var text = UiFactory.Label(body, "You found a shortcut! Hop on it to start deeper down.", s_ink, 1, TextAnchor.UPPER_CENTER);
        var typer = body.GameObject.AddComponent<TyperTextAnim>();
        typer.m_waitTime = 0.025f;
        var ok = UiFactory.At("Ok", panel.Transform, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(96, 34));
        var okButton = UiFactory.Button(ok, "OK", new Color(0.35f, 0.75f, 0.5f), s_ink, 2);
        okButton.OnClick.AddListener(c.OnPopupOk);
        // The default state is left as AddStates sets it, not cleared as on the buttons, because
        // OnPlay merely activates the panel and counts on the slide-in starting by itself.
        var anim = UiClips.AddStates(panel.GameObject.AddComponent<Animator>(), "PopupSlideIn", "PopupSlideOut");
        // Lets the pop-up move at its normal pace even if game time is slowed or stopped.
        anim.UseUnscaledTime = true;
        c.m_popup = panel;
        c.m_popupText = text;
    }

    /// <summary>
    /// Makes a one-shot emitter that stays idle until Play is called: it doesn't loop and has no
    /// steady rate, so its particles come from the single burst of count at time 0. Callers may
    /// override the look afterwards.
    /// </summary>
    private static ParticleSystem Burst(string name, Transform parent, Vector2 at, int count)
    {
        var rt = UiFactory.At(name, parent, new Vector2(0.5f), at, new Vector2(2, 2));
        var ps = rt.GameObject.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new Burst(0f, count));
        ps.Duration = 0.2f;
        ps.Shape = EmitShape.CONE;
        ps.ShapeAngle = 75f;
        ps.StartSpeed = new Vector2(120, 300);
        ps.StartLifetime = new Vector2(0.7f, 1.3f);
        ps.StartSize = new Vector2(3, 6);
        ps.StartColor = Color.Yellow;
        ps.StartColor2 = new Color(1f, 0.55f, 0.25f);
        ps.GravityModifier = 45f;
        ps.Drag = 0.6f;
        ps.AngularVelocity = new Vector2(-360, 360);
        ps.SizeOverLifetime = t => 1f - 0.6f * t;
        // Opaque for the first 70% of a particle's life, then a straight fade to nothing: at t =
        // 0.85 the alpha is 0.15 / 0.3 = 0.5.
        ps.ColorOverLifetime = t => new Color(1, 1, 1, t < 0.7f ? 1f : (1f - t) / 0.3f);
        // Particles already in flight don't follow the emitter, so an item's spray isn't dragged
        // along when its button bounces or the grid scrolls.
        ps.SimulationSpace = SimulationSpace.WORLD;
        // A seed derived from the arguments makes the spray repeatable: "PopupBurst" with 72 gives
        // 10 × 31 + 72 = 382. The item bursts share one name and count, and so one seed, 293.
        ps.Seed = name.Length * 31 + count;
        return ps;
    }
}

/// <summary>What the test scene's widgets do.</summary>
public sealed class UiTestController : Component
{
    /// <summary>
    /// These references are filled in while the scene is built. They are nullable, and the handlers
    /// check them before use.
    /// </summary>
    public Text? m_coins;
    public Text? m_toggleLabel;
    public Toggle? m_toggle;
    public ScrollRect? m_scroll;
    public Button? m_playButton;
    public RectTransform? m_popup;
    public Text? m_popupText;
    public GameObject? m_dimmer;
    public ParticleSystem? m_burst;

    /// <summary>
    /// Has to start at the number that TopBar writes into the coin label.
    /// </summary>
    private int m_coinCount = 120;

    /// <summary>
    /// Follows the panel's active flag, so it is still true while the slide-out that OnPopupOk
    /// starts is playing.
    /// </summary>
    public bool GetIsPopupOpen() => m_popup != null && m_popup.GameObject.ActiveSelf;

    public void OnSoundToggled(bool on)
    {
        if (m_toggleLabel != null) m_toggleLabel.Value = on ? "SOUND: ON" : "SOUND: OFF";
    }

    public void OnItemClicked(RectTransform item, ParticleSystem burst)
    {
        Bounce(item);
        burst.Play();
        m_coinCount += 5;
        if (m_coins != null) m_coins.Value = m_coinCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Does nothing on an object without an Animator.
    /// </summary>
    public void Bounce(RectTransform rt) => rt.GameObject.GetComponent<Animator>()?.Play("ButtonBounce");

    public void OnPlay()
    {
        if (m_playButton != null) Bounce(m_playButton.GameObject.Rect());
        // The button bounces on each press, but a press while the panel is still active stops
        // here, so the burst and the opening aren't started twice.
        if (m_popup == null || GetIsPopupOpen()) return;
        m_dimmer?.SetActive(true);
        m_popup.GameObject.SetActive(true); // its animator slides it in, its text types itself
        m_burst?.Play();
    }

    public void OnPopupOk()
    {
        if (m_popup == null) return;
        m_dimmer?.SetActive(false);
        // Starts the slide-out and leaves the panel active, since an inactive object wouldn't
        // animate. The dimmer goes at once.
        m_popup.GameObject.GetComponent<Animator>()?.Play("PopupSlideOut");
    }
}

/// <summary>
/// A scripted finger for screenshots: scrolls the grid, taps an item, flips the toggle and
/// presses Play, feeding touches to the event system like a real screen would, and shows a
/// pointer where it touches.
/// </summary>
public sealed class UiAutopilot : Component
{
    private static readonly AnimationCurve s_ease = UiCurves.EaseInOut();
    /// <summary>
    /// Holds at most one entry per frame. Frames without an entry, such as 21 or 25, mean that the
    /// finger stays where it was and is up.
    /// </summary>
    private readonly List<(int frame, Vector2 at, bool down)> m_script = new();
    private Action? m_hook;
    private EngineLoop? m_loop;
    private RectTransform? m_cursor;
    private int m_frame;
    private bool m_wasDown;
    private Vector2 m_last;

    public void Setup(UiTestController c)
    {
        // Positions in screen pixels of the 360 × 640 reference picture, scaled to the real screen.
        var s = new Vector2(Screen.Width / UiTestScene.REFERENCE.X, Screen.Height / UiTestScene.REFERENCE.Y);
        Vector2 P(float x, float y) => new Vector2(x, y) * s;
        // The points come from the layout in UiTestScene. For example, the third column spans x
        // 176..230 and the top row y 432..494, so (202, 463) is the middle of item 2, which isn't
        // locked.
        Move(0, 20, P(300, 120), P(202, 463));
        Press(22, 24, P(202, 463), P(202, 463));  // tap an item
        Move(26, 40, P(202, 463), P(180, 300));
        Press(42, 50, P(180, 300), P(180, 440));  // a flick up the grid
        Move(52, 76, P(180, 440), P(52, 157));
        Press(78, 80, P(52, 157), P(52, 157));    // flip the toggle
        Move(82, 104, P(52, 157), P(184, 50));
        Press(106, 108, P(184, 50), P(184, 50));  // Play
        Move(110, 150, P(184, 50), P(262, 236));
        var root = c.GetComponentInParent<Canvas>()!.Transform;
        m_cursor = UiFactory.At("Pointer", root, Vector2.Zero, Vector2.Zero, new Vector2(9, 13));
        // The pivot is the top left corner, where the arrow's tip is drawn, so the picture hangs
        // down and right from the touch point.
        m_cursor.Pivot = new Vector2(0, 1);
        m_cursor.GameObject.AddComponent<Image>().Sprite = PointerSprite();
        // Keeps the pointer from being hit by the very touches it illustrates, as it lies on top
        // of the widget being pressed.
        m_cursor.GameObject.GetComponent<Image>()!.RaycastTarget = false;
    }

    private void Move(int from, int to, Vector2 a, Vector2 b)
    {
        // Both end frames are included. Math.Max keeps the division valid when from equals to;
        // that adds a single entry at a.
        for (int f = from; f <= to; f++) m_script.Add((f, Vector2.Lerp(a, b, s_ease.Evaluate((f - from) / (float)Math.Max(1, to - from))), false));
    }

    private void Press(int from, int to, Vector2 a, Vector2 b)
    {
        // Interpolates evenly, without easing, so a drag keeps its speed right up to the release:
        // the flick covers 140 reference units in 8 steps, 17.5 per frame. Two presses need at
        // least one frame between them, or Feed sees one long touch.
        for (int f = from; f <= to; f++) m_script.Add((f, Vector2.Lerp(a, b, (f - from) / (float)Math.Max(1, to - from)), true));
    }

    protected override void OnEnable()
    {
        // The loop is remembered so that OnDisable detaches from the same one it attached to. If
        // there is no current loop, nothing is hooked and the script doesn't run.
        m_loop = EngineLoop.Current;
        m_hook = Feed;
        if (m_loop != null) m_loop.BeforeUpdate += m_hook;
    }

    protected override void OnDisable()
    {
        if (m_loop != null && m_hook != null) m_loop.BeforeUpdate -= m_hook;
    }

    /// <summary>
    /// Plays one frame of the script per call. The frame counter advances whether or not there is
    /// an entry, so gaps keep their length, and after the last entry the pointer simply rests.
    /// </summary>
    private void Feed()
    {
        int i = m_script.FindIndex(s => s.frame == m_frame);
        m_frame++;
        bool down = false;
        var at = m_last;
        if (i >= 0) (_, at, down) = m_script[i];
        // Derives the phase from this frame and the previous one. For the press on frames 22 to
        // 24, frame 22 gives Began, 23 and 24 give Moved, and 25, which has no entry, gives Ended.
        // A finger that stays up gives null and sends no touch.
        var phase = down ? (m_wasDown ? TouchPhase.Moved : TouchPhase.Began) : m_wasDown ? TouchPhase.Ended : (TouchPhase?)null;
        if (phase is { } p) Input.AddTouch(new Touch { FingerId = 0, Position = at, DeltaPosition = at - m_last, Phase = p });
        m_wasDown = down;
        // Updated after the touch is sent, because DeltaPosition is measured from the previous
        // position.
        m_last = at;
        if (m_cursor != null)
        {
            var canvas = m_cursor.GetComponentInParent<Canvas>()!;
            // Script positions are screen pixels, while the pointer is anchored in canvas units,
            // hence the division. The extra unit left and up puts the touch point just inside the
            // arrow's tip.
            m_cursor.AnchoredPosition = at / canvas.ScaleFactor + new Vector2(-1, 1);
            // Repeated on each frame so that the pointer stays above anything added to the canvas
            // later.
            m_cursor.Transform.SetAsLastSibling();
            m_cursor.LocalScale = down ? new Vector3(0.85f, 0.85f, 1) : Vector3.One;
        }
    }

    private static Sprite PointerSprite()
    {
        string[] rows =
        {
            "#........", "##.......", "#o#......", "#oo#.....", "#ooo#....", "#oooo#...", "#ooooo#..",
            "#oooooo#.", "#ooo####.", "#o#o#....", "##.#o#...", ".....#o#.", "......##.",
        };
        // Pixels are stored row by row, 9 to a row, so each string must have at least 9 characters
        // or the lookup below throws. The 9 × 13 size matches the rectangle given to the pointer
        // in Setup.
        var px = new Color32[9 * rows.Length];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < 9; x++)
                px[y * 9 + x] = rows[y][x] switch
                {
                    '#' => new Color32(20, 14, 30),
                    'o' => new Color32(255, 255, 255),
                    _ => new Color32(0, 0, 0, 0),
                };
        var tex = new Texture2D(9, rows.Length, px, "Pointer");
        return Sprite.Create(tex);
    }
}
