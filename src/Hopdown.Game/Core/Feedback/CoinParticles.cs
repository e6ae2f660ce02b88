using Hopdown.Engine.Core;
using Hopdown.Engine.Particles;

namespace Hopdown.Game.Core.Feedback;

/// <summary>A particle burst that removes its object once it and all its children have finished.</summary>
public sealed class CoinParticles : Component
{
    public ParticleSystem? m_particles;

    protected override void Start() => m_particles ??= GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (m_particles != null && m_particles.IsAlive(withChildren: true)) return;
        Destroy(GameObject);
    }
}
