/*
 * Builds JSON request text that the tests hand to GameClient.PostAsync. Strings are pasted into
 * raw templates without JSON escaping, so a caller with quotes, backslashes or control characters
 * must serialize the value itself. The user id in a body also decides who is posting, because the
 * client reads it back to derive the install secret; Race and Viewer name no player and so go out
 * without one.
 */
using System.Globalization;
using System.Text;

namespace Hopdown.Server.Tests;

/// <summary>Request bodies exactly as the game writes them: every member, in the game's order.</summary>
public static class Bodies
{
    /// <summary>
    /// Also the last part of the challenge id that the leaderboard test puts together, so both have
    /// to use this constant.
    /// </summary>
    public const string VERSION = "0.0.1";

    /// <summary>"HOP" and the Base64 of the moves' UTF-8 bytes.</summary>
    public static string Moves(string moves) => "HOP" + Convert.ToBase64String(Encoding.UTF8.GetBytes(moves));

    public static readonly string SomeMoves = Moves("\u0085\u0003\u0090\u0100\u0000\u0012");

    /// <summary>
    /// The score is written three times, and the two entries of m_scoresList add up to it: 80 gives
    /// [10,70]. Some tests swap the text of "m_displayName":"" or "m_runTime":42.25 in the result,
    /// so changing how those members are written means changing those tests too.
    /// </summary>
    public static string Run(string user, string world, int seed, int score, int mode = 3, string? moves = null,
        string displayName = "", string version = VERSION, int completion = 2) =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{"m_replayData":"{{moves ?? SomeMoves}}","m_randomSeed":{{seed}},"m_worldIndex":-1,"m_worldName":"{{world}}","m_startPos":{"x":20.0,"y":-3.5,"z":0.0},"m_worldOffset":{"x":0.0,"y":0.0,"z":0.0},"m_version":"{{version}}","m_userID":"{{user}}","m_hat":"Crown","m_hatTwo":"","m_hatThree":"","m_costume":"Fox","m_runTime":42.25,"m_reviveFrame":-1,"m_score":{{score}},"m_maxGhostSize":2,"m_rabbitsCaught":1,"m_rabbitsAggroed":3,"m_sessionCount":4,"m_runCount":9,"m_worldsCompleted":2,"m_ghostsKilled":0,"m_keysTouched":1,"m_chestsUnlocked":0,"m_controlType":0,"m_hatPerkOneLevel":1,"m_hatPerkTwoLevel":0,"m_isSmall":true,"m_highestScore":true,"m_displayName":"{{displayName}}","m_deathCause":1,"m_completionState":{{completion}},"m_gameMode":{{mode}},"m_scorePairs":[{"m_count":2,"m_score":{{score}},"m_scoresList":[10,{{score - 10}}],"m_conditionType":5}]}""");

    /// <summary>
    /// The flag is spelled out because a C# bool formats as "True", which is not JSON.
    /// </summary>
    public static string Challenge(string user, bool requestChallengers, string version = VERSION) =>
        $$"""{"m_userID":"{{user}}","m_version":"{{version}}","m_lastChallengeID":"","m_highScore":0,"m_requestChallenge":{{(requestChallengers ? "true" : "false")}},"m_challengers":[]}""";

    /// <summary>
    /// Without an id the member is left out altogether, not sent empty.
    /// </summary>
    public static string Leaderboard(string user, string? challengeId = null) => challengeId == null
        ? $$"""{"m_version":"{{VERSION}}","m_userID":"{{user}}"}"""
        : $$"""{"m_version":"{{VERSION}}","m_userID":"{{user}}","m_lastChallengeID":"{{challengeId}}"}""";

    public static string Race(string world, int seed) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{"m_worldName":"{{world}}","m_version":"{{VERSION}}","m_randomSeed":{{seed}},"m_worldIndex":0}""");

    /// <summary>
    /// The seed is quoted here, unlike in Race. With no states the list is written as [], which
    /// differs from a body that has no list.
    /// </summary>
    public static string Viewer(string world, string seedText, params int[] states) =>
        $$"""{"m_randomSeed":"{{seedText}}","m_worldName":"{{world}}","m_version":"{{VERSION}}","m_completionStates":[{{string.Join(",", states)}}]}""";

    public static string Login(string user, string name) => $$"""{"m_userName":"{{name}}","m_userID":"{{user}}"}""";

    public static string AddFriend(string user, string friendName) => $$"""{"m_userID":"{{user}}","m_friendName":"{{friendName}}"}""";

    public static string Friends(string user) => $$"""{"m_userID":"{{user}}","m_userName":"","m_lastRaceID":"","m_friendID":-1}""";

    /// <summary>
    /// The body is an array, so the sender is taken from its first element.
    /// </summary>
    public static string SendChallenge(string from, string to, long replayId) =>
        string.Create(CultureInfo.InvariantCulture, $$"""[{"m_userOneID":"{{from}}","m_userTwoID":"{{to}}","m_replayID":{{replayId}},"m_challengeState":0,"m_attemptCount":0,"m_beatCount":0}]""");

    /// <summary>
    /// The poster is m_userOneID, while m_activeUserID names the other player, who gets the turn
    /// next.
    /// </summary>
    public static string UpdateChallenge(string me, string challenger, long replayId, int attempts, int beats, long challengeId) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{"m_userOneID":"{{me}}","m_userTwoID":"{{challenger}}","m_activeUserID":"{{challenger}}","m_replayID":{{replayId}},"m_challengeState":0,"m_attemptCount":{{attempts}},"m_beatCount":{{beats}},"m_challengeID":{{challengeId}}}""");

    public static string User(string user) => $$"""{"m_userID":"{{user}}"}""";

    public static string Event(string user, string type, int count) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{"m_userID":"{{user}}","m_versionID":"{{VERSION}}","m_type":"{{type}}","m_locationName":"Meadow","m_sessionCount":1,"m_runCount":2,"m_locationCount":3,"m_eventOffline":false,"m_eventCount":{{count}},"m_clientTime":"2026-06-15 10:00:00.000000","m_gameMode":0,"m_eventObject":"Player","m_event":"Jump","m_levelTime":1.5,"m_progress":0.25,"m_eventValue":1,"m_score":10}""");
}
