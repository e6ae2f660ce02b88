/*
 * Shows one rating dialog at a time and keeps the player's answer. RequestReview builds a
 * RatingDialog, whose three buttons lead to Choose; Choose passes the answer to
 * DesktopRatingPrompt.Answer and then destroys the dialog. Answer frees the slot in Dialog, saves
 * the preferences, opens the store link for Rate and posts the Answered event. The prompt and its
 * dialog refer to each other, and Answer accepts only the dialog the prompt currently holds.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Social;
using Hopdown.Engine.UI;

namespace Hopdown.Desktop.Platform;

/// <summary>
/// The rating pop-up as an in-game dialog: the title and message it is given, and three answers.
/// "Rate" opens the store page in the browser; the answer and its time are kept in the
/// preferences store (<see cref="ANSWER_KEY"/>, <see cref="ANSWER_TIME_KEY"/>).
/// </summary>
public sealed class DesktopRatingPrompt : IRatingPrompt
{
    public const string ANSWER_KEY = "RatingPromptAnswer";
    public const string ANSWER_TIME_KEY = "RatingPromptAnswerTime";

    public event Action<RatingAnswer>? Answered;

    /// <summary>The dialog on screen, or null.</summary>
    public RatingDialog? Dialog { get; private set; }

    /// <summary>The last answer kept, <see cref="RatingAnswer.None"/> before any.</summary>
    public static RatingAnswer StoredAnswer =>
        Enum.TryParse<RatingAnswer>(Preferences.GetString(ANSWER_KEY, ""), out var a) ? a : RatingAnswer.None;

    public void RequestReview(string title, string message, string storeUrl)
    {
        // A request made while a dialog is up is dropped, texts and link included. The IsDestroyed
        // test matters because only Answer resets Dialog to null: a dialog destroyed without an
        // answer would otherwise block later requests.
        if (Dialog != null && !Dialog.IsDestroyed) return;
        Dialog = RatingDialog.Build(this, title ?? "", message ?? "", storeUrl ?? "");
    }

    internal void Answer(RatingDialog dialog, RatingAnswer answer)
    {
        // An answer from a dialog that is no longer the current one changes nothing, neither the
        // preferences nor the event.
        if (!ReferenceEquals(dialog, Dialog)) return;
        Dialog = null;
        Preferences.SetString(ANSWER_KEY, answer.ToString());
        // Round-trip format in the invariant culture, so the stored UTC time reads the same under
        // any system language.
        Preferences.SetString(ANSWER_TIME_KEY, Application.Clock.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        Preferences.Save();
        Log.Info($"Rating pop-up answered: {answer}");
        if (answer == RatingAnswer.Rate) Links.OpenUrl(dialog.StoreUrl);
        // Subscribers are looked up when the posted action runs, not here; with none, nothing
        // happens. Dialog is already null by then, so a handler may request a new review.
        MainThread.Post(() => Answered?.Invoke(answer));
    }
}

/// <summary>The dialog of <see cref="DesktopRatingPrompt"/>.</summary>
public sealed class RatingDialog : Component
{
    private DesktopRatingPrompt m_prompt = null!;
    private bool m_answered;

    public string StoreUrl { get; private set; } = "";
    public Button RateButton { get; private set; } = null!;
    public Button LaterButton { get; private set; } = null!;
    public Button NeverButton { get; private set; } = null!;

    internal static RatingDialog Build(DesktopRatingPrompt prompt, string title, string message, string storeUrl)
    {
        var canvas = PlatformUi.Overlay("RatingDialog", 0.6f);
        var dialog = canvas.GameObject.AddComponent<RatingDialog>();
        dialog.m_prompt = prompt;
        dialog.StoreUrl = storeUrl;
        var window = PlatformUi.Window(canvas.Transform, new Vector2(280, 250), title.ToUpperInvariant());
        // Five stars, the way a store asks.
        for (int i = 0; i < 5; i++)
        {
            // Offsets of (i - 2) * 30 give -60, -30, 0, 30 and 60, which centres the row on the
            // window's middle.
            var star = UiFactory.At($"Star{i}", window.Transform, new Vector2(0.5f, 1), new Vector2((i - 2) * 30, -52), new Vector2(18, 18));
            UiFactory.Panel(star, Color.Yellow, 1, new Color(0.7f, 0.45f, 0.05f));
            UiFactory.Panel(UiFactory.At("Shine", star.Transform, new Vector2(0, 1), new Vector2(4, -4), new Vector2(3, 3)), Color.White, 0);
        }
        PlatformUi.Label(window.Transform, "Message", message, new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(248, 36), PlatformUi.CREAM);
        dialog.RateButton = PlatformUi.Button(window.Transform, "Rate", PlatformUi.Term("Rating_Rate", "RATE NOW"),
            new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(180, 28), PlatformUi.GO, () => dialog.Choose(RatingAnswer.Rate));
        dialog.LaterButton = PlatformUi.Button(window.Transform, "Later", PlatformUi.Term("Rating_Later", "LATER"),
            new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(180, 26), PlatformUi.BUTTON, () => dialog.Choose(RatingAnswer.Later));
        dialog.NeverButton = PlatformUi.Button(window.Transform, "Never", PlatformUi.Term("Rating_Never", "NO, THANKS"),
            new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(180, 26), PlatformUi.PANEL_DARK, () => dialog.Choose(RatingAnswer.Never));
        return dialog;
    }

    private void Choose(RatingAnswer answer)
    {
        // Only the first press counts: the flag is set before the prompt is called, so another
        // press on any of the buttons cannot store a second answer.
        if (m_answered) return;
        m_answered = true;
        m_prompt.Answer(this, answer);
        GameObject.Destroy(GameObject);
    }
}
