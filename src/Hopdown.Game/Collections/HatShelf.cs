using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Presentation.Parallax;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Collections;

/// <summary>
/// A row of the hats a world was beaten with, as models only. Five to a shelf; the rest go to
/// copies of the shelf stacked beside it.
/// </summary>
public class HatShelf : Component, IHatShelf
{
    public const int MAX_HATS_PER_SHELF = 5;

    public Vector3 m_hatOffset = new(0.6f, 0f, 0f);
    public Vector3 m_shelfSpawnOffset = new(0f, 2f, 0f);
    /// <summary>The overflow shelf this one made, or none.</summary>
    public HatShelf? m_overflow;

    /// <param name="shelfCount">-1 on a shortcut platform, 0 on the end-of-world wall, one more than the parent's on an overflow copy.</param>
    public void Initialize(IReadOnlyList<string>? hatsBeatenBy, int shelfCount)
    {
        if (hatsBeatenBy == null) return;
        if (hatsBeatenBy.Count > MAX_HATS_PER_SHELF)
        {
            var copy = GameObject.Instantiate(GameObject, Transform.Parent);
            copy.Transform.Rotation = Transform.Rotation;
            copy.Transform.Position = shelfCount <= 0 ? Transform.Position + m_shelfSpawnOffset : Transform.Position - 2f * m_shelfSpawnOffset;
            // The copy starts bare: the hats placed on this shelf are not its own.
            foreach (var child in copy.Transform.Children.ToList())
                if (child.GameObject.GetComponent<HatShelfItem>() != null) GameObject.Destroy(child.GameObject);
            m_overflow = copy.GetComponent<HatShelf>();
            m_overflow?.Initialize(hatsBeatenBy.Skip(MAX_HATS_PER_SHELF).ToList(), shelfCount + 1);
        }
        var prizes = PrizePanel.exists ? PrizePanel.Instance : null;
        int placed = 0;
        foreach (var name in hatsBeatenBy.Take(MAX_HATS_PER_SHELF))
        {
            var template = prizes?.GetUnlockableObject(name)?.m_visualRef;
            if (template == null) continue;
            var model = template.Instantiate(Transform);
            model.AddComponent<HatShelfItem>().m_hatName = name;
            var hat = model.GetComponent<Hat>();
            var offset = hat?.m_shortcutDisplayOffset ?? Vector3.Zero;
            if (hat != null)
            {
                // Only decoration: the hat's rules never run on a shelf.
                hat.Enabled = false;
                GameObject.Destroy(hat);
            }
            model.Transform.LocalPosition = m_hatOffset * placed + offset;
            placed++;
        }
    }
}

/// <summary>Marks a hat model standing on a shelf.</summary>
public sealed class HatShelfItem : Component
{
    public string m_hatName = "";
}

/// <summary>The wall beside the end-of-world cloud: its shelf shows the hats that beat the world.</summary>
public class WallController : Component, IWallController
{
    public HatShelf? m_hatShelf;

    public void Initialize(WorldInfo? worldInfo)
    {
        if (m_hatShelf == null) return;
        bool any = worldInfo != null && worldInfo.m_hatsBeatenBy.Count > 0;
        m_hatShelf.GameObject.SetActive(any);
        if (any) m_hatShelf.Initialize(worldInfo!.m_hatsBeatenBy, 0);
    }
}
