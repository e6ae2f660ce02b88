using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Online;

/// <summary>
/// The developer's replay viewer: pick a world (or a puzzle level), an attempt number and the
/// completion states wanted, download matching stored runs from the game server and watch them
/// as ghosts. Built into development builds only.
/// </summary>
public sealed class ReplayViewer : MonoSingleton<ReplayViewer>
{
    public const int MAX_LEVEL_NAME = 20;

    /// <summary>The query script's name.</summary>
    public string m_url = "GetData.php";
    /// <summary>The game version asked for; the game's own by default.</summary>
    public string m_versionID = "";
    public WorldData? m_selectedWorldData;
    public Prefab? m_puzzleChunk;
    /// <summary>The field the attempt number is typed in; what it holds is read into <see cref="m_attempts"/>.</summary>
    public InputField? m_attemptsInput;
    public int m_attempts;
    /// <summary>One switch per completion state from WIN to PUZZLE_LEVEL_TRANSITION.</summary>
    public readonly bool[] m_toggles = new bool[(int)ReplayCompletionState.MAX];
    public bool m_watchingReplay;
    public GameObject? m_disableParent;
    /// <summary>Shows the selection: the world's or the level's name.</summary>
    public Text? m_worldText;

    protected override void Awake()
    {
        if (!exists) Register(this);
        if (string.IsNullOrEmpty(m_versionID)) m_versionID = ReplayManager.exists ? ReplayManager.Instance!.m_gameVersion : Application.Version;
    }

    /// <summary>A viewer exists and is playing a download: graves, critters and the tutorial hold back.</summary>
    public static bool GetIsInReplay() => exists && Instance!.m_watchingReplay;

    public void SelectWorld(WorldData? worldData)
    {
        m_selectedWorldData = worldData;
        m_puzzleChunk = null;
        ShowSelection(worldData?.Name);
    }

    public void SelectPuzzleChunk(Prefab? puzzleChunk)
    {
        m_puzzleChunk = puzzleChunk;
        m_selectedWorldData = null;
        ShowSelection(puzzleChunk?.Name);
    }

    private void ShowSelection(string? name)
    {
        if (m_worldText != null) m_worldText.Value = "SELECTED: " + (name ?? "-");
    }

    /// <summary>The typed attempt number: a whole number from 0; anything else reads as 0.</summary>
    public static int ReadAttempts(string? text) =>
        int.TryParse(text?.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>The query for the current selection.</summary>
    public string BuildQuery()
    {
        if (m_attemptsInput != null) m_attempts = ReadAttempts(m_attemptsInput.Text);
        var q = JsonNode.NewObject();
        if (m_selectedWorldData != null)
        {
            bool first = ChunkManager.exists && ReferenceEquals(ChunkManager.Instance!.m_firstWorld, m_selectedWorldData);
            int seed = first ? ChunkManager.FIRST_SEED : WorldInfo.GetRandomSeed(m_selectedWorldData.Name, m_attempts);
            q["m_randomSeed"] = JsonNode.From(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            q["m_worldName"] = JsonNode.From(m_selectedWorldData.Name);
        }
        else if (m_puzzleChunk != null)
        {
            string name = m_puzzleChunk.Name;
            q["m_worldName"] = JsonNode.From(name.Length > MAX_LEVEL_NAME ? name[..MAX_LEVEL_NAME] : name);
            q["m_randomSeed"] = JsonNode.From("0");
        }
        q["m_version"] = JsonNode.From(m_versionID);
        var states = JsonNode.NewArray();
        for (int i = 0; i < m_toggles.Length; i++) if (m_toggles[i]) states.Add(JsonNode.From((long)i));
        q["m_completionStates"] = states;
        return q.ToString();
    }

    public void GetData() => StartCoroutine(Download());

    private IEnumerator Download()
    {
        string query = BuildQuery();
        Log.Info(query);
        string server = ReplayManager.exists ? ReplayManager.Instance!.GetServerURL() : "";
        var request = WebRequests.Current.PostForm(server + m_url, query);
        yield return request.Wait();
        if (request.Error != null)
        {
            Log.Error("Replay download failed: " + request.Error);
            yield break;
        }
        Log.Info(request.Text);
        if (request.Text.Length <= ChunkManager.MIN_RACE_REPLY || !ChunkManager.exists) yield break;
        m_watchingReplay = true;
        ChunkManager.Instance!.PlayReplay(request.Text);
        if (m_disableParent != null) m_disableParent.SetActive(false);
    }
}
