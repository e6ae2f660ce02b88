using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Platform;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Face;

namespace Hopdown.Game.Collections;

/// <summary>
/// A costume that raises dust where its wearer lands heavily. Each landing takes a finished copy
/// of its particle system, or makes one at the scene root, so the dust stays where it was raised
/// while the player moves on; the copies go with the costume.
/// </summary>
public class LandParticleCostume : CostumeController
{
    /// <summary>How far below the wearer's centre the dust starts: at the feet.</summary>
    public static readonly Vector3 FEET = new(0f, -0.45f, 0f);

    public readonly List<ParticleSystem> m_particles = new();

    public override void OnHeavyLand()
    {
        if (m_heavyLandParticles == null) return;
        var copy = m_particles.Find(p => p.Exists() && !p.IsPlaying && !p.IsAlive());
        if (copy == null)
        {
            var source = m_heavyLandParticles.GameObject;
            var go = GameObject.Instantiate(source, null);
            go.Transform.Rotation = source.Transform.Rotation;
            go.SetActive(true);
            copy = go.GetComponent<ParticleSystem>();
            if (copy == null) return;
            m_particles.Add(copy);
        }
        var wearer = GetComponentInParent<PlayerController>();
        copy.Transform.Position = (wearer != null ? wearer.Transform.Position : Transform.Position) + FEET;
        copy.Play(true);
    }

    protected override void OnDestroy()
    {
        if (Application.IsQuitting) return;
        foreach (var p in m_particles)
            if (p.Exists()) Destroy(p.GameObject);
        m_particles.Clear();
    }
}
