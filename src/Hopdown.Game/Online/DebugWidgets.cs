using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player;

namespace Hopdown.Game.Online;

/// <summary>Shows "RunCount: {0}" whenever the run manager's run count changes.</summary>
public sealed class RunCountText : Component
{
    public Text? m_text;
    /// <summary>The count last shown; no count equals it at first, so the first frame shows one.</summary>
    public int m_runCount = -100;
    public ChunkManager? m_chunkManager;

    protected override void Update()
    {
        if (!m_chunkManager.Exists()) m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        if (m_chunkManager == null || m_text == null) return;
        int count = m_chunkManager.GetRunCount();
        if (count == m_runCount) return;
        m_runCount = count;
        m_text.Value = string.Format(CultureInfo.InvariantCulture, "RunCount: {0}", count);
    }
}

/// <summary>Shows "SEED: " and the current world's seed, after every frame's updates.</summary>
public sealed class SeedText : Component
{
    public Text? m_text;

    protected override void LateUpdate()
    {
        if (m_text != null && ChunkManager.exists) m_text.Value = "SEED: " + ChunkManager.Instance!.GetSeed().ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the game's version at start.</summary>
public sealed class VersionIDText : Component
{
    public Text? m_text;

    protected override void Start()
    {
        string version = ReplayManager.exists ? ReplayManager.Instance!.m_gameVersion : "";
        if (m_text != null && !string.IsNullOrEmpty(version)) m_text.Value = version;
    }
}

/// <summary>Shows "ID: {0}" with the installation's user id at start.</summary>
public sealed class UserID_Text : Component
{
    public Text? m_text;

    protected override void Start()
    {
        if (m_text != null) m_text.Value = string.Format(CultureInfo.InvariantCulture, "ID: {0}", ReplayManager.GetUserID());
    }
}

/// <summary>A world of the replay viewer's list: shows its name; a click selects it.</summary>
public sealed class WorldDataButton : Component
{
    public Text? m_text;
    public WorldData? m_worldData;

    public void Initialize(WorldData worldData)
    {
        m_worldData = worldData;
        if (m_text != null) m_text.Value = worldData.Name;
    }

    public void OnClick()
    {
        if (ReplayViewer.exists) ReplayViewer.Instance!.SelectWorld(m_worldData);
    }
}

/// <summary>A puzzle level of the replay viewer's list: shows its name; a click selects it.</summary>
public sealed class PuzzleChunkButton : Component
{
    public Text? m_text;
    public Prefab? m_puzzleChunk;

    public void Initialize(Prefab? puzzleChunk, object? puzzlePanel)
    {
        m_puzzleChunk = puzzleChunk;
        if (puzzleChunk != null && m_text != null) m_text.Value = puzzleChunk.Name;
    }

    public void OnClick()
    {
        if (ReplayViewer.exists) ReplayViewer.Instance!.SelectPuzzleChunk(m_puzzleChunk);
    }
}

/// <summary>Sends one design event when clicked.</summary>
public sealed class FireAnalyticsButton : Component
{
    public string m_eventName = "";

    public void OnClick()
    {
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent(m_eventName);
    }
}

/// <summary>Wipes every saved thing and starts the game again.</summary>
public sealed class WipeDataButton : Component
{
    public void OnClick()
    {
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("System:SessionEnd");
        if (CoinManager.exists) CoinManager.Instance!.ClearData();
        Preferences.DeleteAll();
        Preferences.Save();
        ChunkManager.s_wipedData = true;
        if (ChunkManager.exists && ChunkManager.Instance!.m_activePlayer is PlayerController player) player.RestartGame();
    }
}
