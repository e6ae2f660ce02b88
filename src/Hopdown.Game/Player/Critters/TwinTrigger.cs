using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Player.Critters;

/// <summary>An actor that hops exactly as asked: the twin's own moves are plain requests.</summary>
public sealed class TwinPlayer : PlayerController
{
    public override void Move(Vector3 dir, bool buffered, bool force) => base.Move(dir, buffered, force);
}

/// <summary>
/// A trigger that gives a character standing in it a twin: a copy of it one unit to its left that
/// repeats every fresh move request of the original (its retries do not count).
/// </summary>
public sealed class TwinTrigger : Component
{
    public readonly List<PlayerController> m_activatedPlayers = new();

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (!other.CompareTag(HopActors.PLAYER_TAG)) return;
        var actor = other.GetComponentInParent<PlayerController>();
        if (actor == null || m_activatedPlayers.Contains(actor) || actor.GetIsMoving()) return;
        m_activatedPlayers.Add(actor);
        // The player's twin is a TwinPlayer; a twin of a special actor (a puppy) stays its kind.
        var copy = actor.GetType() == typeof(PlayerController)
            ? GameObject.InstantiateAs<TwinPlayer>(actor, actor.Transform.Parent)
            : GameObject.Instantiate(actor, actor.Transform.Parent);
        var copyGo = copy.GameObject;
        copyGo.Name = actor.GameObject.Name + " Twin";
        copyGo.Transform.Position = actor.Transform.Position - Vector3.UnitX;
        if (copy.GetRigidBody() is { } body)
        {
            body.BodyType = RigidbodyType2D.DYNAMIC;
            body.Position = new Vector2(copyGo.Transform.Position.X, copyGo.Transform.Position.Y);
        }
        copy.m_isActivePlayer = false;
        copy.ClearMoveListeners();
        copy.SetFollowingGhost(null);
        copy.SetFollowingTurnGhost(null);
        copyGo.AddComponent<TwinLink>().Bind(actor, copy);
        m_activatedPlayers.Add(copy);
    }
}

/// <summary>Keeps a twin on its original's move requests, and lets go when the twin is destroyed.</summary>
public sealed class TwinLink : Component
{
    public PlayerController? m_source;
    private PlayerController? m_twin;

    public void Bind(PlayerController source, PlayerController twin)
    {
        m_source = source;
        m_twin = twin;
        source.OnPlayerMove += Repeat;
    }

    // Through the virtual slot, so a twin of a special actor hops by its own rules.
    private void Repeat(Vector3 dir)
    {
        if (m_twin.Exists()) m_twin!.Move(dir);
    }

    protected override void OnDestroy()
    {
        if (m_source != null) m_source.OnPlayerMove -= Repeat;
        m_source = null;
    }
}
