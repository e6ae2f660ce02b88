namespace Hopdown.Engine.Platform.Social;

/// <summary>What the player answered to the rating pop-up.</summary>
public enum RatingAnswer { None = 0, Rate = 1, Later = 2, Never = 3 }

/// <summary>
/// The platform's rating pop-up: a title, a message and the store page of the game, which the
/// pop-up opens when the player chooses to rate. The answer, when the platform tells it, comes
/// through <see cref="Answered"/> on the main thread.
/// </summary>
public interface IRatingPrompt
{
    void RequestReview(string title, string message, string storeUrl);
    event Action<RatingAnswer>? Answered;
}

/// <summary>A rating pop-up for tests: keeps the requests; <see cref="Answer"/> plays the player's choice.</summary>
public sealed class FakeRatingPrompt : IRatingPrompt
{
    public List<(string title, string message, string storeUrl)> Requests { get; } = new();
    public event Action<RatingAnswer>? Answered;

    public void RequestReview(string title, string message, string storeUrl) => Requests.Add((title, message, storeUrl));

    public void Answer(RatingAnswer answer) => MainThread.Post(() => Answered?.Invoke(answer));
}
