using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Backpack;

namespace Hopdown.Game.Progression;

/// <summary>
/// Stand-in for the hub house: a small gridded room with a start trigger in a hole of its floor.
/// Opening it clears the world, grids the room below the player and stops play; closing it hides
/// the room. Missions, reveals and the house's areas come with progression.
/// </summary>
public sealed class HouseManager : MonoSingleton<HouseManager>, IMissionChecker
{
    /// <summary>Room walls stand this many columns either side of the spawn column.</summary>
    public const int ROOM_HALF_WIDTH = 5;
    public const int ROOM_HEIGHT = 5;
    /// <summary>Column of the hole in the floor, counted from the spawn column.</summary>
    public const int HOLE_COLUMN = 3;

    /// <summary>The house's root: active while the player is in the house.</summary>
    public GameObject? m_houseGO;
    /// <summary>Colour of the room's tiles.</summary>
    public Color m_tileColour = Color.Hex("#b07a4a");
    /// <summary>The sky behind the house: dusk, so the first world's daylight reads as a change.</summary>
    public WorldData m_houseLook = new()
    {
        Name = "House", m_height = 40,
        m_startColour = Color.Hex("#1d1a3f"), m_midColour = Color.Hex("#3d2f6b"),
        m_midLowerColour = Color.Hex("#8a4f86"), m_endColour = Color.Hex("#f0b8c8"),
    };

    public void OpenHouse()
    {
        var run = ChunkManager.Instance;
        if (run == null) return;
        run.CleanupWorld();
        // The sound manager outlives the game scene: the hub asks for its own tune every time it opens.
        SfxHooks.OpenHub();
        if (m_houseGO == null) m_houseGO = BuildRoom(GameObject.Transform, m_tileColour);
        m_houseGO.SetActive(true);
        PlaceBackpackTrigger(run);
        run.AddHouseObjectsToChunks();
        CameraHooks.SetWorldsColour(m_houseLook, run.m_initialPos + new Vector3(0f, 20f, 0f));
        run.SetGameMode(GameMode.LAND);
        run.SetIsPlaying(false);
    }

    /// <summary>Where the backpack is handed over, counted from the spawn column, one row above the floor.</summary>
    public static readonly Vector3 BACKPACK_TRIGGER_CELL = new(1f, 1f, 0f);
    public BackpackTrigger? m_backpackTrigger;

    /// <summary>A player who starts without the backpack (a new player's first run) is handed it on the way to the hole.</summary>
    private void PlaceBackpackTrigger(ChunkManager run)
    {
        if (m_houseGO == null || m_backpackTrigger.Exists()) return;
        if (run.m_activePlayer is not PlayerController player || player.m_backpackController == null || player.GetHasBackpack()) return;
        m_backpackTrigger = BackpackPrefabs.Trigger.Instantiate(m_houseGO.Transform).GetComponent<BackpackTrigger>();
        m_backpackTrigger!.Transform.LocalPosition = BACKPACK_TRIGGER_CELL;
    }

    /// <summary>Hides the room; the run that closes it starts with its first world's tune.</summary>
    public void CloseHouse()
    {
        if (m_houseGO != null) m_houseGO.SetActive(false);
        if (ChunkManager.exists) SfxHooks.WorldMusic(ChunkManager.Instance!.GetWorldIndex());
    }

    public void HideSpotlight() { }

    /// <summary>Times the missions were asked to check the counters (won worlds, deaths).</summary>
    public int m_conditionChecks;

    /// <summary>Missions come with progression; until then the stand-in only counts what asks.</summary>
    public void CheckUnlockConditions() => m_conditionChecks++;

    public void CheckUnlockCondition(ConditionType type) { }

    public void ResetProgress() { }

    /// <summary>
    /// The room: a floor with the start ground in the middle and a hole at <see cref="HOLE_COLUMN"/>,
    /// a wall at each side, and the start trigger two rows under the hole.
    /// </summary>
    public static GameObject BuildRoom(Transform? parent, Color colour)
    {
        var room = new GameObject("House", parent);
        for (int x = -ROOM_HALF_WIDTH; x <= ROOM_HALF_WIDTH; x++)
        {
            if (x != HOLE_COLUMN) AddTile(room, x, 0, colour, start: x == 0);
            if (Math.Abs(x) == ROOM_HALF_WIDTH)
                for (int y = 1; y <= ROOM_HEIGHT; y++) AddTile(room, x, y, colour, start: false);
        }
        // Ledges under the floor guide the fall out of the hole.
        AddTile(room, HOLE_COLUMN - 1, -1, colour, start: false);
        AddTile(room, HOLE_COLUMN + 1, -1, colour, start: false);
        var trigger = new GameObject("StartGameTrigger", room.Transform);
        trigger.Transform.LocalPosition = new Vector3(HOLE_COLUMN, -2f, 0f);
        BoxCollider2D.AddTrigger(trigger, new Vector2(1f, 2f));
        trigger.AddComponent<StartGameTrigger>();
        return room;
    }

    private static void AddTile(GameObject room, int x, int y, Color colour, bool start)
    {
        var go = new GameObject("HouseTile", room.Transform);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        go.AddComponent<GroundObject>();
        go.AddComponent<TileLook>().m_colour = colour;
        if (start) go.AddComponent<StartGround>();
        GameScenes.Dress(go, colour);
        go.AddComponent<BoxCollider2D>().Size = Vector2.One;
    }
}
