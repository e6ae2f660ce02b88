using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform.Ads;
using Hopdown.Engine.UI;

namespace Hopdown.Desktop.Platform;

/// <summary>What the desktop's stand-in for rewarded videos does when asked for one.</summary>
public enum VideoStandInMode
{
    /// <summary>Shows the video card.</summary>
    Available,
    /// <summary>Has no video: the game waits for one and gives up.</summary>
    Unavailable,
    /// <summary>Reports every video as failed to show.</summary>
    Failing,
}

/// <summary>
/// The desktop has no advertising: a "video" is an in-game card of a few seconds with a skip
/// button. Watching it to the end rewards; skipping closes it without the reward event; the mode
/// makes every video unavailable or failing, so each way a video can end is seen in the game.
/// The card counts real seconds and stops counting while the game is paused. It is shorter than
/// the 10 seconds after which the game decides a video never took over the screen.
/// </summary>
public sealed class DesktopRewardedVideo : RewardedVideoServiceBase
{
    public const float CARD_SECONDS = 5f;

    public DesktopRewardedVideo(VideoStandInMode mode = VideoStandInMode.Available) => Mode = mode;

    public VideoStandInMode Mode { get; set; }

    /// <summary>The card on screen, or null.</summary>
    public VideoCard? Card { get; private set; }

    public override bool IsRewardedVideoAvailable => Mode != VideoStandInMode.Unavailable;

    public override void ShowRewardedVideo(string placement)
    {
        if (Mode == VideoStandInMode.Unavailable) { Fail("No video available"); return; }
        if (Mode == VideoStandInMode.Failing) { Fail("The video could not be shown"); return; }
        if (Card != null && !Card.IsDestroyed) { Fail("A video is already showing"); return; }
        Card = VideoCard.Build(this, placement ?? RewardedVideoPlacements.REWARDED_VIDEO);
        RaiseOpened();
    }

    internal void CardEnded(VideoCard card, bool watched)
    {
        if (!ReferenceEquals(card, Card)) return;
        Card = null;
        if (watched) Finish(card.Placement);
        else Skip();
    }
}

/// <summary>The card: a small looping "video", a countdown, a bar and a skip button.</summary>
public sealed class VideoCard : Component
{
    private DesktopRewardedVideo m_service = null!;
    private Text m_countdown = null!;
    private RectTransform m_bar = null!;
    private RectTransform m_hopper = null!;
    private RectTransform[] m_stripes = Array.Empty<RectTransform>();
    private float m_elapsed;
    private bool m_ended;

    public string Placement { get; private set; } = "";
    public Button SkipButton { get; private set; } = null!;
    public float Elapsed => m_elapsed;

    internal static VideoCard Build(DesktopRewardedVideo service, string placement)
    {
        var canvas = PlatformUi.Overlay("VideoCard", 0.82f);
        var card = canvas.GameObject.AddComponent<VideoCard>();
        card.m_service = service;
        card.Placement = placement;
        bool doubleXp = placement == RewardedVideoPlacements.DOUBLE_XP;
        var window = PlatformUi.Window(canvas.Transform, new Vector2(300, 290),
            doubleXp ? PlatformUi.Term("VideoCard_DoubleXP", "DOUBLE XP VIDEO") : PlatformUi.Term("VideoCard_Title", "REWARD VIDEO"));

        // The "video": a dusk sky, drifting stripes of hills and a hopping block.
        var screen = UiFactory.At("Screen", window.Transform, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(272, 150));
        screen.Pivot = new Vector2(0.5f, 1);
        UiFactory.Panel(screen, new Color(0.22f, 0.3f, 0.62f), 1, PlatformUi.INK);
        screen.GameObject.AddComponent<Mask>();
        var colours = new[] { new Color(0.38f, 0.7f, 0.42f), new Color(0.3f, 0.58f, 0.36f), new Color(0.22f, 0.45f, 0.3f) };
        card.m_stripes = new RectTransform[6];
        for (int i = 0; i < card.m_stripes.Length; i++)
        {
            var hill = UiFactory.At($"Hill{i}", screen.Transform, new Vector2(0, 0), new Vector2(i * 60, 0), new Vector2(48, 26 + (i * 17) % 30));
            hill.Pivot = new Vector2(0, 0);
            UiFactory.Panel(hill, colours[i % colours.Length], 0);
            card.m_stripes[i] = hill;
        }
        card.m_hopper = UiFactory.At("Hopper", screen.Transform, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(14, 14));
        UiFactory.Panel(card.m_hopper, Color.Yellow, 1, new Color(0.6f, 0.4f, 0.05f));

        card.m_countdown = PlatformUi.Label(window.Transform, "Countdown", "", new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(260, 16), PlatformUi.CREAM);
        var track = UiFactory.At("Track", window.Transform, new Vector2(0.5f, 0), new Vector2(0, 68), new Vector2(240, 8));
        UiFactory.Panel(track, PlatformUi.PANEL_DARK, 1, PlatformUi.INK);
        card.m_bar = UiFactory.Rect("Bar", track.Transform, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        UiFactory.Panel(card.m_bar, Color.Yellow, 0);
        card.SkipButton = PlatformUi.Button(window.Transform, "Skip", PlatformUi.Term("VideoCard_Skip", "SKIP"),
            new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(110, 28), PlatformUi.BUTTON, card.OnSkip);
        card.Refresh();
        return card;
    }

    private void OnSkip() => End(watched: false);

    protected override void Update()
    {
        if (m_ended) return;
        if (!m_service.Paused) m_elapsed += Time.UnscaledDeltaTime;
        Refresh();
        if (m_elapsed >= DesktopRewardedVideo.CARD_SECONDS) End(watched: true);
    }

    private void Refresh()
    {
        float left = MathF.Max(0f, DesktopRewardedVideo.CARD_SECONDS - m_elapsed);
        m_countdown.Value = PlatformUi.Term("VideoCard_RewardIn", "Reward in {0}").Replace("{0}", ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        m_bar.AnchorMax = new Vector2(Math.Clamp(m_elapsed / DesktopRewardedVideo.CARD_SECONDS, 0f, 1f), 1f);
        // A hop every 0.6 s while the hills scroll by.
        float phase = m_elapsed % 0.6f / 0.6f;
        m_hopper.AnchoredPosition = new Vector2(MathF.Round(MathF.Sin(m_elapsed * 1.3f) * 60f), 30f + MathF.Round(4f * 28f * phase * (1f - phase)));
        for (int i = 0; i < m_stripes.Length; i++)
        {
            float x = (i * 60f - m_elapsed * 40f) % 360f;
            if (x < -60f) x += 360f;
            m_stripes[i].AnchoredPosition = new Vector2(MathF.Round(x), 0);
        }
    }

    private void End(bool watched)
    {
        if (m_ended) return;
        m_ended = true;
        m_service.CardEnded(this, watched);
        GameObject.Destroy(GameObject);
    }
}
