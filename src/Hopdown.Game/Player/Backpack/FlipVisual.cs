using System.Runtime.CompilerServices;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;

namespace Hopdown.Game.Player.Backpack;

/// <summary>A small copy of a collected item's look that flips into the backpack, then waits in the pool.</summary>
public sealed class FlipVisual : Component, IPoolableObject
{
    public Prefab? m_prefabRef;

    private static readonly ConditionalWeakTable<GameObject, Prefab> s_templates = new();

    public void Reset() => GameObject.SetActive(true);

    public void MarkForDelete()
    {
        GameObject.SetActive(false);
        if (PoolManager.exists) PoolManager.Instance!.AddToPool(this);
        else GameObject.Destroy(GameObject);
    }

    public Prefab? GetPrefabRef() => m_prefabRef;
    public GameObject GetGameObject() => GameObject;
    public void SetPrefabRef(Prefab prefabRef) => m_prefabRef = prefabRef;

    /// <summary>
    /// A template that copies a live object (a ghost's look), one per object so its copies share a
    /// pool; every copy carries a <see cref="FlipVisual"/> so it finds its way back.
    /// </summary>
    public static Prefab TemplateOf(GameObject look) => s_templates.GetValue(look, static source => new Prefab(source.Name, () =>
    {
        var copy = GameObject.Instantiate(source);
        copy.SetActive(true);
        if (copy.GetComponent<FlipVisual>() == null) copy.AddComponent<FlipVisual>();
        copy.Transform.LocalScale = source.Transform.LocalScale;
        return copy;
    }));
}
