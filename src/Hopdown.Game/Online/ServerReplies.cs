using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

/// <summary>What a daily-challenge reply comes to: a state for the screen, or a challenge to show.</summary>
public sealed record ChallengeReply(DailyChallengeState State, ChallengeInfo? Challenge)
{
    public bool IsChallenge => Challenge != null;
}

/// <summary>What a leaderboard reply comes to; null entries when the reply could not be read.</summary>
public sealed record LeaderboardReply(IReadOnlyList<ReplayData>? Entries, int Rank, ReplayData? Player);

/// <summary>Reads the game server's replies to the daily challenge and the leaderboard.</summary>
public static class ServerReplies
{
    public const string MAINTENANCE = "Maintenance";

    /// <summary>The id of a stored run from the upload's reply {"m_replayID":n}; −1 when the reply names none.</summary>
    public static int ReadStoredRunID(string? text)
    {
        var root = JsonNode.TryParse(text, "upload reply");
        if (root == null || root.Kind != JsonKind.Object) return -1;
        var id = root["m_replayID"];
        if (id.Kind != JsonKind.Number || !int.TryParse(id.AsString, NumberStyles.None, CultureInfo.InvariantCulture, out int value)) return -1;
        return value;
    }

    /// <summary>
    /// A challenge reply. Maintenance is a reply that is not a JSON object and contains
    /// "Maintenance" (a challenger may be called that); any other text that is not an object is a
    /// connection problem. Unreadable challengers are left out; in the tutorial only the lowest
    /// scorer (the first of equal lowest) is kept. A challenge without challengers is still a challenge.
    /// </summary>
    public static ChallengeReply ReadChallenge(string? text, bool inTutorial)
    {
        text ??= "";
        JsonNode? root = null;
        try { root = JsonNode.Parse(text); }
        catch (FormatException) { }
        if (root == null || root.Kind != JsonKind.Object)
        {
            if (text.Contains(MAINTENANCE, StringComparison.Ordinal)) return new ChallengeReply(DailyChallengeState.MAINTENANCE, null);
            Log.Warning("Failed to parse json: the challenge reply is not a JSON object");
            return new ChallengeReply(DailyChallengeState.CONNECTION_PROBLEM, null);
        }
        try
        {
            var info = new ChallengeInfo();
            JsonRecord.FromJsonOverwrite(text, info);
            var challengers = new List<ReplayData>();
            var list = root["m_challengers"];
            if (list.Kind == JsonKind.Array)
            {
                Log.Info("Has replay key, adding: {0}".SafeFormat(list.Count));
                foreach (var item in list.Items)
                    if (ReadRecord(item) is { } r) challengers.Add(r);
            }
            info.m_supportedVersion = root["m_supportedVersion"].AsBool;
            info.m_latestVersion = root["m_isLatestVersion"].AsBool;
            Log.Info("Is supported version: {0}, latestVersion: {1}".SafeFormat(info.m_supportedVersion, info.m_latestVersion));
            if (challengers.Count == 0) Log.Info("had no valid replays from DailyChallenge");
            if (inTutorial && challengers.Count > 1)
            {
                var lowest = challengers[0];
                foreach (var c in challengers) if (c.m_score < lowest.m_score) lowest = c;
                challengers = [lowest];
            }
            info.m_replays = challengers.ToArray();
            Log.Info("Seed is: {0}, world is: {1}, replays: {2}".SafeFormat(info.m_seed, info.m_world, info.m_replays.Length));
            return new ChallengeReply(DailyChallengeState.READY, info);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Log.Warning("Failed to parse json: {0}".SafeFormat(e.Message));
            return new ChallengeReply(DailyChallengeState.CONNECTION_PROBLEM, null);
        }
    }

    /// <summary>A leaderboard reply: [[runs...], {"rank": r, "replay": {...}}].</summary>
    public static LeaderboardReply ReadLeaderboard(string? text)
    {
        JsonNode root;
        try { root = JsonNode.Parse(text ?? ""); }
        catch (FormatException e)
        {
            Log.Error("Unable to parse replays text: {0}".SafeFormat(e.Message));
            return new LeaderboardReply(null, -1, null);
        }
        if (root.Kind != JsonKind.Array || root[0].Kind != JsonKind.Array)
        {
            Log.Error("Unable to parse replays text: {0}".SafeFormat("not an array of runs"));
            return new LeaderboardReply(null, -1, null);
        }
        var entries = new List<ReplayData>();
        foreach (var item in root[0].Items)
            if (ReadRecord(item) is { } r) entries.Add(r);
        var entry = root[1];
        int rank = -1;
        ReplayData? player = null;
        if (entry.Kind == JsonKind.Object && entry["rank"].Kind == JsonKind.Number)
        {
            rank = entry["rank"].AsInt;
            player = ReadRecord(entry["replay"]);
        }
        else Log.Warning("Unable to parse individual player replay: {0}".SafeFormat(entry.ToString()));
        Log.Info("Player rank is: {0}".SafeFormat(rank));
        return new LeaderboardReply(entries, rank, player);
    }

    /// <summary>One run record of a reply; null for anything that is not a readable run.</summary>
    public static ReplayData? ReadRecord(JsonNode node)
    {
        if (node.Kind != JsonKind.Object) return null;
        try
        {
            var record = new ReplayData();
            JsonRecord.FromJsonOverwrite(node.ToString(), record);
            return string.IsNullOrEmpty(record.m_replayData) ? null : record;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }
}
