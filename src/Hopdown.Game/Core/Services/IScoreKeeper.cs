namespace Hopdown.Game.Core.Services;

/// <summary>The coin and score keeper's view of the run's score (<c>CoinManager</c> implements it).</summary>
public interface IScoreKeeper
{
    /// <summary>The current run's score.</summary>
    int GetScore();

    /// <summary>Every score tally of the run, in the order the store lists them.</summary>
    IReadOnlyList<ScorePair> GetScorePairs();
}
