using Hopdown.Engine.Core;

namespace Hopdown.Game.Core;

/// <summary>Callback with no arguments for "something finished" events.</summary>
public delegate void OnEventFinished();

/// <summary>An object that returns to the <see cref="PoolManager"/> instead of being destroyed.</summary>
public interface IPoolableObject
{
    /// <summary>The object's own re-initialisation; the pool never calls it.</summary>
    void Reset();
    /// <summary>Returns the object to the pool (deactivate, then AddToPool).</summary>
    void MarkForDelete();
    Prefab? GetPrefabRef();
    GameObject GetGameObject();
    /// <summary>Called once by the pool when it makes the instance.</summary>
    void SetPrefabRef(Prefab prefabRef);
}

/// <summary>Idle instances per template, handed out last-in first-out.</summary>
public sealed class PoolManager : MonoSingleton<PoolManager>
{
    public readonly Dictionary<Prefab, List<GameObject>> m_objectPool = new(ReferenceEqualityComparer.Instance);

    /// <summary>An idle instance of the template, else a new one; the caller positions and activates it.</summary>
    public GameObject GetPooledObject(Prefab prefabRef)
    {
        if (m_objectPool.TryGetValue(prefabRef, out var list))
        {
            // Skip instances destroyed behind the pool's back (a scene unload, a stray Destroy).
            while (list.Count > 0)
            {
                var last = list[^1];
                list.RemoveAt(list.Count - 1);
                if (last.Exists()) return last;
            }
        }
        return InstantiateRef(prefabRef);
    }

    public void AddToPool(IPoolableObject poolObj)
    {
        var key = poolObj.GetPrefabRef();
        if (key == null)
        {
            Log.Warning($"AddToPool: '{poolObj.GetGameObject().Name}' has no template; destroying it");
            Destroy(poolObj.GetGameObject());
            return;
        }
        if (!m_objectPool.TryGetValue(key, out var list))
        {
            list = new List<GameObject>();
            m_objectPool[key] = list;
        }
        list.Add(poolObj.GetGameObject());
    }

    public GameObject InstantiateRef(Prefab prefabRef)
    {
        var go = prefabRef.Instantiate(Transform);
        go.GetComponent<IPoolableObject>()?.SetPrefabRef(prefabRef);
        return go;
    }
}

/// <summary>A pair of templates: where <see cref="a"/> would be spawned, <see cref="b"/> is spawned instead.</summary>
[Serializable]
public sealed class GameObjectPair
{
    public Prefab? a;
    public Prefab? b;

    public GameObjectPair() { }
    public GameObjectPair(Prefab a, Prefab b) { this.a = a; this.b = b; }
}
