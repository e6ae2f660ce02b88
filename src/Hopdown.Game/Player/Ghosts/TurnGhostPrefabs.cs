/*
 * Assembles the turn-based ghost and the trigger that makes it, each as a Prefab created on first
 * read and then kept. Register enters the spawner in the template registry; building a spawner
 * stores the Ghost prefab in it, from which TurnGhostSpawner creates ghosts later. The ghost is
 * given no collider or rigid body here, since TurnBasedGhost moves itself and kills by distance.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Player.Ghosts;

/// <summary>
/// The turn-based ghost and its spawner ("TurnGhostSpawner" in world and level data), built from
/// the pixel-grid art: a lilac ghost, so it never reads as the hazards' warning red.
/// </summary>
public static class TurnGhostPrefabs
{
    /// <summary>
    /// Names the registry entry, the prefab and its root object alike; world and level data use it
    /// too, so a rename must reach them.
    /// </summary>
    public const string SPAWNER = "TurnGhostSpawner";

    private static Prefab? s_ghost, s_spawner;

    /// <summary>The dark ring round the lilac body, so it reads against pale skies too.</summary>
    public static readonly Color OUTLINE = Color.Hex("#1e1838");

    public static Prefab Ghost => s_ghost ??= new Prefab("TurnBasedGhost", BuildGhost);
    public static Prefab Spawner => s_spawner ??= new Prefab(SPAWNER, BuildSpawner);

    public static void Register() => TemplateRegistry.Register(SPAWNER, Spawner);

    private static GameObject BuildGhost()
    {
        var root = new GameObject("TurnBasedGhost");
        var ghost = root.AddComponent<TurnBasedGhost>();
        var model = new GameObject("Model", root.Transform);
        var body = VoxelArt.Spawn("turn_ghost", model.Transform, "Body");
        VoxelArt.AddOutline(body, "turn_ghost", OUTLINE);
        var eyes = VoxelArt.Spawn("ghost_eyes", model.Transform, "Eyes");
        eyes.Transform.LocalPosition = new Vector3(0f, 0f, -0.4f);
        ghost.m_modelGO = model;
        // Only the body is listed, so the flash of a growing ghost leaves the hands as they are.
        ghost.m_renderers.Add(body.GetComponent<MeshRenderer>()!);
        ghost.m_eyes.Add(eyes.GetComponent<MeshRenderer>()!);
        var left = VoxelArt.Spawn("ghost_hand", root.Transform, "HandL");
        left.Transform.LocalPosition = new Vector3(-0.9f, -0.3f, -0.45f);
        var right = VoxelArt.Spawn("ghost_hand", root.Transform, "HandR");
        right.Transform.LocalPosition = new Vector3(0.9f, -0.3f, -0.45f);
        ghost.m_leftHand = left;
        ghost.m_rightHand = right;
        ghost.m_flashMat = GhostPrefabs.FlashMaterial;
        ghost.m_diamondRef = GhostPrefabs.Puff;
        ghost.m_textRef = GameScenes.PopupTextPrefab;
        return root;
    }

    private static GameObject BuildSpawner()
    {
        var root = new GameObject(SPAWNER);
        var spawner = root.AddComponent<TurnGhostSpawner>();
        // Spans x -0.4 to 0.4 and y 0.1 to 0.9; a character entering it sets off OnTriggerEnter2D.
        BoxCollider2D.AddTrigger(root, new Vector2(0.8f, 0.8f), new Vector2(0f, 0.5f));
        var visual = VoxelArt.Spawn("turn_ghost_spawner", root.Transform, "Lantern");
        visual.Transform.LocalPosition = new Vector3(0f, 7f / 16f, 0f);
        VoxelArt.AddOutline(visual, "turn_ghost_spawner", OUTLINE);
        // Hidden when the active player triggers the spawner and shown again by its Reset; a
        // puppy's entry leaves it visible.
        spawner.m_visual = visual;
        spawner.m_turnGhostRef = Ghost;
        return root;
    }
}
