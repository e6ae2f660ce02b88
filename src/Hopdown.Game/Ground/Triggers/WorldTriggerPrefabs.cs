using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;

namespace Hopdown.Game.Ground.Triggers;

/// <summary>The world triggers' templates.</summary>
public static class WorldTriggerPrefabs
{
    /// <summary>Wide enough for any world and the falls beside it; a falling player cannot pass it in one step.</summary>
    public static readonly Vector2 FINISH_SIZE = new(400f, 3f);

    private static Prefab? s_newLevel;

    /// <summary>The finish trigger below each world.</summary>
    public static Prefab NewLevelTrigger => s_newLevel ??= new Prefab("NewLevelTrigger", () =>
    {
        var go = new GameObject("NewLevelTrigger");
        BoxCollider2D.AddTrigger(go, FINISH_SIZE);
        go.AddComponent<NewLevelTrigger>();
        return go;
    });
}
