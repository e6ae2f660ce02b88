namespace Hopdown.Server.Storage;

/// <summary>A stored run: its id, its owner and the record's JSON as the game reads it.</summary>
public sealed record StoredRun(long Id, string UserId, string WorldName, int Seed, string Json);

/// <summary>
/// A run to store; <see cref="ChallengeId"/> is set for daily-challenge runs only. A run with a
/// <see cref="ClientKey"/> is stored once per user and key: a repeat gets the first one's id.
/// </summary>
public sealed record NewRun(string UserId, string WorldName, int Seed, string Version, string? ChallengeId,
    int Score, int CompletionState, int GameMode, float RunTime, string Json, string? ClientKey = null);

/// <summary>One accepted analytics event; one with a <see cref="Key"/> is stored once per user and key.</summary>
public sealed record NewEvent(string UserId, string Type, string Json, string? Key = null);

/// <summary>What a batch came to: its id, the events stored and those dropped as already stored.</summary>
public sealed record AnalyticsResult(long BatchId, int Stored, int Repeated);

public sealed record DailyChallenge(string Day, string World, int Seed);

/// <summary>One leaderboard place: 1 for the best.</summary>
public sealed record BoardEntry(int Place, string UserId, string Json);

public sealed record Player(string UserId, string UserName);

public sealed record Friendship(long Id, string UserId, string UserName);

public sealed record FriendChallenge(long Id, string UserOne, string UserTwo, string ActiveUser, long ReplayId,
    int State, int AttemptCount, int BeatCount, long FriendshipId, DateTimeOffset LastChange, string WorldName);

public sealed record NewFriendChallenge(string UserOne, string UserTwo, long ReplayId);

/// <summary>How many rows each kind of data has; for checks and the load test.</summary>
public sealed record StoreCounts(long Runs, long AnalyticsBatches, long AnalyticsEvents, long Players, long NamedPlayers, long Friendships, long FriendChallenges);

public enum FriendResult { Added, AlreadyFriends, NoSuchPlayer, Self }

public enum UpdateResult { Updated, NoSuchChallenge, NotYourTurn, NoSuchRun }

/// <summary>
/// Everything the server keeps. Each write has committed when the method returns (a large
/// analytics batch in several transactions), so a reply sent after it names only data that
/// survives a crash.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it up to date.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>The secret hash that owns a user id; none before its first write.</summary>
    Task<string?> GetInstallHashAsync(string userId, CancellationToken ct);
    /// <summary>Gives an unclaimed user id to this secret hash; returns the hash that owns it now (another's, when it was quicker).</summary>
    Task<string> ClaimInstallAsync(string userId, string secretHash, CancellationToken ct);

    /// <summary>Stores a run (and the player's best of its challenge); returns its id, or the first one's for a repeat.</summary>
    Task<long> InsertRunAsync(NewRun run, CancellationToken ct);
    Task<StoredRun?> GetRunAsync(long id, CancellationToken ct);
    /// <summary>A random run on a world and seed, none when there is none.</summary>
    Task<StoredRun?> GetRandomRunAsync(string world, int seed, CancellationToken ct);
    /// <summary>Runs matching a world, a seed, a version and any of the completion states (null: any), newest first.</summary>
    Task<IReadOnlyList<StoredRun>> FindRunsAsync(string world, int seed, string version, IReadOnlyList<int>? completionStates, int limit, CancellationToken ct);
    /// <summary>The best run of up to <paramref name="count"/> players other than <paramref name="exceptUser"/>, chosen at random.</summary>
    Task<IReadOnlyList<StoredRun>> GetChallengersAsync(string challengeId, string exceptUser, int count, CancellationToken ct);
    /// <summary>The first <paramref name="size"/> places: one per player, their best run, best first (ties: the earlier run).</summary>
    Task<IReadOnlyList<BoardEntry>> GetBoardAsync(string challengeId, int size, CancellationToken ct);
    /// <summary>The player's own place and best run on a board; none without a run there.</summary>
    Task<BoardEntry?> GetPlaceAsync(string challengeId, string userId, CancellationToken ct);

    /// <summary>Stores a batch, at most <paramref name="perTransaction"/> events per transaction.</summary>
    Task<AnalyticsResult> InsertAnalyticsAsync(IReadOnlyList<NewEvent> events, int rejected, int perTransaction, CancellationToken ct);

    /// <summary>A day's challenge as stored, none before the day's first request.</summary>
    Task<DailyChallenge?> GetDailyChallengeAsync(string day, CancellationToken ct);
    /// <summary>The day's challenge; the first caller of a day fixes it for every server sharing the store.</summary>
    Task<DailyChallenge> GetOrCreateDailyChallengeAsync(DailyChallenge proposal, CancellationToken ct);

    /// <summary>Registers or renames a player; returns the name kept, unique among players, or none when every numbered form is taken.</summary>
    Task<string?> SetNameAsync(string userId, string wantedName, CancellationToken ct);
    Task<FriendResult> AddFriendAsync(string userId, string friendName, CancellationToken ct);
    Task<IReadOnlyList<Friendship>> GetFriendsAsync(string userId, CancellationToken ct);
    /// <summary>Named players who are neither this one nor already friends.</summary>
    Task<IReadOnlyList<Player>> FindPlayersAsync(string userId, int count, CancellationToken ct);

    /// <summary>Stores every challenge or none: null when one names no friendship or a run not the sender's.</summary>
    Task<int?> SendChallengesAsync(IReadOnlyList<NewFriendChallenge> challenges, CancellationToken ct);
    Task<UpdateResult> UpdateChallengeAsync(long challengeId, string userId, long replayId, int attemptCount, CancellationToken ct);
    Task<IReadOnlyList<FriendChallenge>> GetChallengesAsync(string userId, CancellationToken ct);

    Task<StoreCounts> CountAsync(CancellationToken ct);
}
