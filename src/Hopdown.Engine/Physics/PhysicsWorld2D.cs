/*
 * Keeps an Aether world in step with the engine's transforms and turns its contacts into collision
 * and trigger messages. Registration works through Attach and Detach, which choose the Aether body
 * that carries a collider's fixture: that of the nearest Rigidbody2D at or above it, or a static
 * body of its own. Simulate uses the version stamps left there to spot transforms moved by code,
 * steps the world, and fills m_pairs. DispatchEvents must follow it, because it compares m_pairs
 * with m_lastPairs and then swaps the two lists. Queries share their mask, point and result
 * fields, so a caller takes the results before starting another query.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Hopdown.Engine.Physics;

/// <summary>
/// The 2D simulation of one engine loop, over Aether.Physics2D. Created on first use and
/// registered as the loop's physics stepper. Each fixed step it:
///   1. follows transforms that code moved (teleports) and colliders whose shape changed;
///   2. applies gravity scales and kinematic moves, and steps the simulation;
///   3. writes body positions back to their transforms;
///   4. gathers the touching pairs, sorted by the colliders' registration order.
/// Then <see cref="DispatchEvents"/> compares them with the previous step's pairs and sends, in
/// this order, every exit and then every enter or stay, pair by pair in that sorted order, the
/// earlier-registered collider's side first. Nothing depends on hash order.
///
/// Contacts: kinematic bodies make none with static colliders or other kinematic bodies (they
/// still report triggers with both); a pair whose collider is disabled, destroyed, moved apart,
/// ignored, or whose body changed type stops touching and reports an exit. Destroyed objects get
/// no messages.
/// </summary>
public sealed class PhysicsWorld2D : IPhysicsStepper
{
    internal const float DENSITY = 1f;
    internal const float FRICTION = 0.4f;
    internal const float MIN_SIZE = 0.001f;
    /// <summary>Longest ray cast, in units; "no limit" means this.</summary>
    public const float MAX_RAY_DISTANCE = 100_000f;

    /// <summary>
    /// Kept per thread, so loops on different threads do not replace one another's world.
    /// </summary>
    [ThreadStatic] private static PhysicsWorld2D? s_current;

    private readonly EngineLoop m_loop;
    private readonly World m_world;
    /// <summary>
    /// In registration order, which removal preserves; the step visits bodies in this order.
    /// </summary>
    private readonly List<Rigidbody2D> m_bodies = new();
    /// <summary>
    /// Order changes on removal, because RemoveStatic fills the gap with the last entry; each
    /// collider stores its own slot in m_staticIndex.
    /// </summary>
    private readonly List<Collider2D> m_static = new();
    /// <summary>
    /// Keys come from IgnoreKey. Each pair is also recorded in both colliders' m_ignoring sets,
    /// which is how ForgetIgnores finds the keys to drop.
    /// </summary>
    private readonly HashSet<long> m_ignored = new();
    /// <summary>
    /// Holds the newest pairs from CollectPairs until DispatchEvents swaps it with m_lastPairs;
    /// after that it holds outdated pairs until the next step clears it.
    /// </summary>
    private List<PairRecord> m_pairs = new();
    private List<PairRecord> m_lastPairs = new();
    /// <summary>
    /// Refers to the list CollectPairs filled last. The swap in DispatchEvents leaves it alone, so
    /// IsTouching gives the same answer during and after the messages.
    /// </summary>
    private List<PairRecord> m_touching;
    /// <summary>
    /// One object is refilled for each delivery, so its contents hold good just for the duration of
    /// a handler's call.
    /// </summary>
    private readonly Collision2D m_collision = new();
    private int m_nextPairId;
    private float m_lastDt = Time.FIXED_DELTA;

    // Reused query state, so steps and casts allocate nothing.
    private readonly QueryReportFixtureDelegate m_kinematicQuery;
    /// <summary>
    /// The fixture whose overlaps CollectPairs is looking for; KinematicTriggerQuery reads it
    /// because the query callback receives just the other fixture.
    /// </summary>
    private Fixture? m_queryFixture;
    private readonly QueryReportFixtureDelegate m_pointQuery;
    private readonly RayCastReportFixtureDelegate m_rayQuery;
    private readonly QueryReportFixtureDelegate m_boxQuery;
    private readonly List<RaycastHit2D> m_rayHits = new();
    private readonly List<Collider2D> m_overlaps = new();
    private AVec m_queryPoint;
    private Vector2 m_rayOrigin, m_rayDir;
    private float m_rayLength;
    private int m_queryMask;
    private bool m_queryTriggers;

    private PhysicsWorld2D(EngineLoop loop)
    {
        m_loop = loop;
        m_world = new World(new AVec(0f, Physics2D.GRAVITY_Y));
        // Aether asks this before it lets two fixtures make contact. The casts rely on
        // BuildFixture having put the collider in every fixture's Tag.
        m_world.ContactManager.ContactFilter = (a, b) => !IsIgnored((Collider2D)a.Tag, (Collider2D)b.Tag);
        // Starts on the empty list, so IsTouching answers false before the first step.
        m_touching = m_pairs;
        m_kinematicQuery = KinematicTriggerQuery;
        m_pointQuery = PointQuery;
        m_rayQuery = RayQuery;
        m_boxQuery = BoxQuery;
        loop.AddPhysics(this);
    }

    /// <summary>The world of the running loop, made and registered on first use.</summary>
    public static PhysicsWorld2D Current
    {
        get
        {
            var loop = EngineLoop.RequireCurrent();
            // A world left from an earlier loop on this thread is replaced, since its bodies
            // belong to that loop's objects.
            if (s_current == null || !ReferenceEquals(s_current.m_loop, loop)) s_current = new PhysicsWorld2D(loop);
            return s_current;
        }
    }

    /// <summary>The running loop's world if it has one (never creates).</summary>
    internal static PhysicsWorld2D? Existing
    {
        get
        {
            var s = s_current;
            // Comparing the loops makes a world left from an earlier loop count as absent, so
            // queries come back empty instead of hitting its colliders.
            return s != null && ReferenceEquals(s.m_loop, EngineLoop.Current) ? s : null;
        }
    }

    public int BodyCount => m_bodies.Count;
    public int StaticColliderCount => m_static.Count;

    // ---- registration ----------------------------------------------------------------------

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.m_body != null) return;
        var t = rb.Transform;
        var p = t.Position;
        var body = m_world.CreateBody(new AVec(p.X, p.Y), AngleOf(t.Rotation), Rigidbody2D.ToAether(rb.BodyType));
        rb.ConfigureNewBody(body);
        // Records the starting pose as both seen and written; otherwise the first step would take
        // it for a teleport, or write an unchanged pose back to the transform.
        rb.m_seenVersion = t.Version;
        rb.m_lastWritten = new Vector2(p.X, p.Y);
        rb.m_lastWrittenAngle = body.Rotation;
        rb.m_bodyIndex = m_bodies.Count;
        m_bodies.Add(rb);

        // Take over the colliders below that now have this as their nearest body.
        var colliders = rb.GameObject.GetComponentsInChildren<Collider2D>();
        foreach (var c in colliders)
        {
            // Colliders without a fixture are not registered at present; they find their body
            // through AddCollider later.
            if (c.m_fixture == null || ReferenceEquals(c.m_rigidbody, rb)) continue;
            // A collider under a nested Rigidbody2D stays with that one: with bodies on both a
            // root and its arm, a collider on the hand belongs to the arm.
            if (!ReferenceEquals(FindBody(c, null), rb)) continue;
            // A collider that was static leaves its own body asleep here. Attaching to a
            // Rigidbody2D does not touch that body, which waits until the collider is static again
            // or is dropped.
            Detach(c);
            Attach(c, rb);
        }
        // BuildFixture updates the mass per collider taken over; this call also covers a body that
        // took over none.
        rb.ApplyMass();
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (rb.m_body == null) return;
        // Has to run while m_body is still set, as the next lines clear it.
        rb.StoreStateBeforeRemoval();
        var body = rb.m_body;
        rb.m_body = null;
        // Colliders move to the next body up, or become static.
        for (int i = rb.m_colliders.Count - 1; i >= 0; i--)
        {
            // Walks backwards because Detach removes the collider from this same list; going
            // forwards would skip entries.
            var c = rb.m_colliders[i];
            Detach(c);
            Attach(c, FindBody(c, rb));
        }
        rb.m_colliders.Clear();
        // Comes after the colliders have moved, since Detach still takes their fixtures off this
        // body.
        m_world.Remove(body);
        // Searches instead of using m_bodyIndex, because RemoveAt shifts the later bodies without
        // renumbering them.
        int idx = m_bodies.IndexOf(rb);
        if (idx >= 0) m_bodies.RemoveAt(idx);
        rb.m_bodyIndex = -1;
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.m_fixture != null) return;
        // A collider gets a new id whenever it is registered, so switching it off and on moves it
        // to the end of the pair order. Moving between bodies goes through Attach directly and
        // keeps the id.
        c.m_pairId = ++m_nextPairId;
        Attach(c, FindBody(c, null));
    }

    /// <summary>
    /// For a live static collider this just puts its body to sleep; DropSleepingBody removes that
    /// body when the collider is destroyed later.
    /// </summary>
    internal void RemoveCollider(Collider2D c) => Detach(c);

    /// <summary>A destroyed collider's disabled body leaves the world for good.</summary>
    internal void DropSleepingBody(Collider2D c)
    {
        if (c.m_sleepingBody is not { } body) return;
        c.m_sleepingBody = null;
        if (body.World == m_world) m_world.Remove(body);
    }

    /// <summary>
    /// Climbs from the collider's own object to the root and returns the first Rigidbody2D that has
    /// an Aether body. Those without one are passed over, so a collider can belong to a body
    /// further up. Null means the collider is static.
    /// </summary>
    private static Rigidbody2D? FindBody(Collider2D c, Rigidbody2D? except)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.m_body != null && !ReferenceEquals(rb, except)) return rb;
        }
        return null;
    }

    /// <summary>
    /// Expects a collider without a fixture. With a Rigidbody2D the fixture joins that body; with
    /// null the collider's sleeping body is woken if it still fits, or else a new static body is
    /// made.
    /// </summary>
    private void Attach(Collider2D c, Rigidbody2D? rb)
    {
        Body host;
        if (rb != null)
        {
            host = rb.m_body!;
            rb.m_colliders.Add(c);
        }
        else
        {
            var t = c.Transform;
            var p = t.Position;
            if (c.m_sleepingBody is { } sleeping)
            {
                // Cleared first, because the sleeping body is either woken or removed from the
                // world below.
                c.m_sleepingBody = null;
                // ComputeKey reads m_rigidbody, which Detach left null, so the key is relative to
                // the collider's own body, as the sleeping key was.
                var key = ComputeKey(c);
                var fixture = sleeping.FixtureList.Count == 1 ? sleeping.FixtureList[0] : null;
                // The body is reused when it still carries its one fixture and the shape is
                // unchanged. A collider resized while switched off gives a different key and gets
                // a new body.
                if (fixture != null && key.Equals(c.m_sleepingKey) && sleeping.World == m_world)
                {
                    // Pose and trigger flag are brought up to date before the body is enabled, so
                    // it does not reappear where it was switched off.
                    sleeping.SetTransform(new AVec(p.X, p.Y), AngleOf(t.Rotation));
                    fixture.IsSensor = c.IsTrigger;
                    sleeping.Enabled = true;
                    c.m_staticIndex = m_static.Count;
                    m_static.Add(c);
                    c.m_hostBody = sleeping;
                    c.m_rigidbody = null;
                    c.m_fixture = fixture;
                    c.m_shapeKey = key;
                    c.m_seenVersion = t.Version;
                    return;
                }
                if (sleeping.World == m_world) m_world.Remove(sleeping);
            }
            host = m_world.CreateBody(new AVec(p.X, p.Y), AngleOf(t.Rotation), nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            host.Tag = c;
            host.IgnoreCCD = true; // only bodies that ask for it sweep; see Rigidbody2D.ContinuousCollision
            c.m_staticIndex = m_static.Count;
            m_static.Add(c);
        }
        // The host body and m_rigidbody must be set before the next call: ComputeKey reads
        // m_rigidbody and BuildFixture adds the fixture to the host.
        c.m_hostBody = host;
        c.m_rigidbody = rb;
        BuildFixture(c, ComputeKey(c));
        c.m_seenVersion = c.Transform.Version;
    }

    /// <summary>
    /// Does nothing without a fixture. What happens to the host depends on whose it is: a
    /// Rigidbody2D's body loses one fixture, while a collider's own static body sleeps or is
    /// removed.
    /// </summary>
    private void Detach(Collider2D c)
    {
        if (c.m_fixture == null) return;
        var host = c.m_hostBody!;
        // PendingDestroy counts as destroyed, so a collider on its way out does not leave a
        // sleeping body behind.
        if (c.m_rigidbody == null && !c.IsDestroyed && !c.PendingDestroy)
        {
            // Switched off, not destroyed: the body sleeps disabled in the world until switched on.
            host.Enabled = false;
            c.m_sleepingBody = host;
            c.m_sleepingKey = c.m_shapeKey;
            // The sleeping body keeps the fixture itself; a null here is what marks the collider
            // as switched off for AddCollider, IsTouching and Detach.
            c.m_fixture = null;
            RemoveStatic(c);
            c.m_hostBody = null;
            return;
        }
        host.Remove(c.m_fixture);
        c.m_fixture = null;
        if (c.m_rigidbody != null)
        {
            c.m_rigidbody.m_colliders.Remove(c);
            // The fixture has gone from the body by now, so the mass is worked out from the
            // colliders that remain.
            c.m_rigidbody.ApplyMass();
        }
        else
        {
            m_world.Remove(host);
            RemoveStatic(c);
        }
        c.m_hostBody = null;
        c.m_rigidbody = null;
    }

    /// <summary>
    /// Removes in constant time by moving the last entry into the gap. From [a, b, c, d], removing
    /// b puts d in slot 1, sets d's index to 1 and drops slot 3.
    /// </summary>
    private void RemoveStatic(Collider2D c)
    {
        int i = c.m_staticIndex;
        int last = m_static.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(m_static[i], c))
        {
            var moved = m_static[last];
            m_static[i] = moved;
            moved.m_staticIndex = i;
            m_static.RemoveAt(last);
        }
        // Must come last: when the collider is itself the last entry, the swap above has just
        // written its old index back.
        c.m_staticIndex = -1;
    }

    private static void BuildFixture(Collider2D c, in ShapeKey key)
    {
        // Tag leads from an Aether fixture back to its collider in contacts, filters and queries,
        // so it is set before the fixture joins a body.
        var fixture = new Fixture(c.CreateShape(key))
        {
            Tag = c,
            IsSensor = c.IsTrigger,
            Friction = FRICTION,
            Restitution = 0f,
        };
        c.m_hostBody!.Add(fixture);
        c.m_fixture = fixture;
        c.m_shapeKey = key;
        c.m_rigidbody?.ApplyMass();
    }

    /// <summary>The shape's placement relative to the body that carries it.</summary>
    private static ShapeKey ComputeKey(Collider2D c)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        // Sizes use the absolute scale while the offset keeps its sign, so mirroring moves the
        // shape across without turning its size negative. With x scale -2, an offset of 1 becomes
        // -2 and the width doubles.
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var localOffset = c.Offset * new Vector2(s.X, s.Y);
        // A static collider's own body already has the transform's position and rotation, so just
        // the offset and scale remain.
        if (c.m_rigidbody == null) return c.ComputeShapeKey(localOffset, 0f, scale);

        // A collider below its body: express its placement in the body's frame.
        var body = c.m_rigidbody.m_body!;
        var p = t.Position;
        float angle = AngleOf(t.Rotation);
        var worldCenter = new Vector2(p.X, p.Y) + Rotate(localOffset, angle);
        // Uses the body's pose, not its transform's, so the body has to be synced before its
        // colliders.
        var bp = body.Position;
        float bodyAngle = body.Rotation;
        // Undoes the body's position and then its rotation. A collider centred at (12, 1) on a
        // body at (10, 0) gives (2, 1), or (1, -2) if the body is turned by 90 degrees.
        var local = Rotate(worldCenter - new Vector2(bp.X, bp.Y), -bodyAngle);
        return c.ComputeShapeKey(local, angle - bodyAngle, scale);
    }

    private static void Resync(Collider2D c)
    {
        c.m_seenVersion = c.Transform.Version;
        if (c.m_rigidbody == null)
        {
            var t = c.Transform;
            var p = t.Position;
            var host = c.m_hostBody!;
            var pos = new AVec(p.X, p.Y);
            float angle = AngleOf(t.Rotation);
            // The version also changes when just the scale did, so an unchanged pose is left
            // alone.
            if (host.Position != pos || host.Rotation != angle) host.SetTransform(pos, angle);
        }
        var key = ComputeKey(c);
        // A collider that moved without changing shape, or together with its body, keeps its
        // fixture and the contacts on it.
        if (key == c.m_shapeKey) return;
        // Replacing the fixture drops its contacts, but the collider keeps its pair id: a pair
        // that touches again at the coming step still counts as a stay, not an exit and an enter.
        c.m_hostBody!.Remove(c.m_fixture!);
        BuildFixture(c, key);
    }

    // ---- ignored pairs -------------------------------------------------------------------

    private static long IgnoreKey(Collider2D a, Collider2D b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        // Sorting the ids gives (a, b) and (b, a) the same key: ids 7 and 3 both ways put 3 in the
        // high half and 7 in the low half.
        if (x > y) (x, y) = (y, x);
        // The cast to uint stops a negative id from spreading its sign bits over the high half.
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>
    /// The count test spares the contact filter a hash lookup per candidate pair while nothing is
    /// ignored.
    /// </summary>
    internal bool IsIgnored(Collider2D a, Collider2D b) => m_ignored.Count > 0 && m_ignored.Contains(IgnoreKey(a, b));

    internal void SetIgnored(Collider2D a, Collider2D b, bool ignore)
    {
        if (ReferenceEquals(a, b)) return;
        long key = IgnoreKey(a, b);
        bool changed = ignore ? m_ignored.Add(key) : m_ignored.Remove(key);
        // Repeating a setting ends here, so contacts are not filtered again for nothing.
        if (!changed) return;
        if (ignore)
        {
            (a.m_ignoring ??= new()).Add(b);
            (b.m_ignoring ??= new()).Add(a);
        }
        else
        {
            a.m_ignoring?.Remove(b);
            b.m_ignoring?.Remove(a);
        }
        // Existing contacts are re-filtered and near pairs looked for again at the next step.
        Refilter(a.m_fixture);
        Refilter(b.m_fixture);
    }

    private static void Refilter(Fixture? f)
    {
        if (f == null) return;
        // Changing the group flags the fixture's contacts for filtering; put it back at once.
        short g = f.CollisionGroup;
        // Steps down at the top of the range, where adding one would overflow: 32767 becomes 32766
        // for a moment.
        f.CollisionGroup = (short)(g == short.MaxValue ? g - 1 : g + 1);
        f.CollisionGroup = g;
    }

    /// <summary>
    /// Drops every ignored pair the collider is part of, from the world's set and from the other
    /// colliders' sets.
    /// </summary>
    internal void ForgetIgnores(Collider2D c)
    {
        if (c.m_ignoring == null) return;
        foreach (var other in c.m_ignoring)
        {
            m_ignored.Remove(IgnoreKey(c, other));
            // Changes the other collider's set, not the one being enumerated; SetIgnored refuses a
            // collider paired with itself, so the two cannot be the same.
            other.m_ignoring?.Remove(c);
        }
        c.m_ignoring = null;
    }

    // ---- the step ----------------------------------------------------------------------------

    public void Simulate(float dt)
    {
        // Move targets are turned into velocities by dividing by dt, so it has to be positive.
        if (dt <= 0f) return;
        m_lastDt = dt;
        // Comes first so the step starts from poses set by code instead of overwriting them.
        SyncFromTransforms();

        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            var body = rb.m_body!;
            // Taken before the solver alters it, so a pair reports the speed of impact: a body
            // falling at -10 onto a floor reports 10 units per second of approach, though the step
            // may have stopped it.
            rb.m_stepStartVelocity = Rigidbody2D.ToNum(body.LinearVelocity);
            // A move target set on a disabled or static body is dropped here and does not wait for
            // the body to become movable.
            if (!body.Enabled || rb.BodyType == RigidbodyType2D.STATIC) { rb.m_hasMoveTarget = false; continue; }
            // Multiplying by the mass makes the acceleration independent of it: a scale of 0.5
            // adds -20 units per second squared to any body. A scale of 1 is left to the world's
            // own gravity.
            if (rb.BodyType == RigidbodyType2D.DYNAMIC && rb.GravityScale != 1f)
                body.ApplyForce(new AVec(0f, Physics2D.GRAVITY_Y * rb.GravityScale * body.Mass));
            if (rb.m_hasMoveTarget)
            {
                rb.m_velocityBeforeMove = rb.m_stepStartVelocity;
                var p = body.Position;
                // The velocity that covers the distance in one step, so the body travels there and
                // can push others on the way. From x = 1 to 1.2 with a dt of 0.02 it is 10.
                body.LinearVelocity = new AVec((rb.m_moveTarget.X - p.X) / dt, (rb.m_moveTarget.Y - p.Y) / dt);
            }
        }

        m_world.Step(dt);

        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            var body = rb.m_body!;
            if (rb.m_hasMoveTarget)
            {
                // Land exactly on the target, and keep the body's own velocity.
                rb.m_hasMoveTarget = false;
                body.SetTransform(Rigidbody2D.ToA(rb.m_moveTarget), body.Rotation);
                body.LinearVelocity = Rigidbody2D.ToA(rb.m_velocityBeforeMove);
            }
            if (!body.Enabled || rb.BodyType == RigidbodyType2D.STATIC) continue;
            // Follows the landing above, so the transform receives the exact target.
            WriteBack(rb, body);
        }

        CollectPairs();
    }

    private void SyncFromTransforms()
    {
        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            var t = rb.Transform;
            if (t.Version != rb.m_seenVersion)
            {
                rb.m_seenVersion = t.Version;
                var p = t.Position;
                var pos = new AVec(p.X, p.Y);
                float angle = AngleOf(t.Rotation);
                var body = rb.m_body!;
                // The version can change without affecting the 2D pose, for instance through scale
                // or z; the body is then left undisturbed.
                if (body.Position != pos || body.Rotation != angle)
                {
                    body.SetTransform(pos, angle);
                    // Makes the teleported pose the baseline for WriteBack, which then writes just
                    // what the step itself changes.
                    rb.m_lastWritten = new Vector2(p.X, p.Y);
                    rb.m_lastWrittenAngle = angle;
                }
            }
            // Visited after the body has its new pose, because ComputeKey measures the colliders
            // against it.
            var cs = rb.m_colliders;
            for (int k = 0; k < cs.Count; k++)
                if (cs[k].Transform.Version != cs[k].m_seenVersion) Resync(cs[k]);
        }
        for (int i = 0; i < m_static.Count; i++)
        {
            var c = m_static[i];
            if (c.Transform.Version != c.m_seenVersion) Resync(c);
        }
    }

    /// <summary>
    /// Copies the body's pose to its transform if it differs from the last one written. A resting
    /// body writes nothing, so its transform's version does not change and no resync follows.
    /// </summary>
    private static void WriteBack(Rigidbody2D rb, Body body)
    {
        var t = rb.Transform;
        var pos = Rigidbody2D.ToNum(body.Position);
        float angle = body.Rotation;
        bool moved = pos != rb.m_lastWritten;
        bool turned = !rb.FreezeRotation && angle != rb.m_lastWrittenAngle;
        if (!moved && !turned) return;
        if (moved)
        {
            // The simulation has no z, so the transform's own value is kept.
            var old = t.Position;
            t.Position = new Vector3(pos.X, pos.Y, old.Z);
            rb.m_lastWritten = pos;
        }
        if (turned)
        {
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            rb.m_lastWrittenAngle = angle;
        }
        // Stamped after the writes, or the next step would take them for a teleport made by code.
        rb.m_seenVersion = t.Version;
        // Children moved with the body; their placement relative to it did not change.
        var cs = rb.m_colliders;
        // A stamp of -1 is kept, so a collider marked that way still differs from its transform
        // and is resynced at the next step.
        for (int k = 0; k < cs.Count; k++)
            if (cs[k].m_seenVersion != -1) cs[k].m_seenVersion = cs[k].Transform.Version;
    }

    // ---- touching pairs ------------------------------------------------------------------------

    internal struct PairRecord
    {
        public Collider2D A, B;            // A has the lower pair id
        /// <summary>
        /// Captured when the pair is gathered, so an exit still reaches the object that carried the
        /// collider even if it has changed body since. Null on the side of a static collider.
        /// </summary>
        public GameObject? BodyObjectA, BodyObjectB;
        /// <summary>
        /// Copies, because a collider registered again gets a new id while the previous step's
        /// record must keep the one it touched under.
        /// </summary>
        public int IdA, IdB;
        public bool Trigger;
        public Vector2 Normal;             // from A towards B
        public Vector2 RelativeVelocity;   // B's velocity minus A's
        /// <summary>
        /// From 0 to 2, and 0 for triggers; it tells how many of the points below are meaningful.
        /// </summary>
        public int PointCount;
        public Vector2 P0, P1;
    }

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every step.
    private static readonly Comparison<PairRecord> s_pairOrder =
        static (x, y) => CompareKeys(x.IdA, x.IdB, x.Trigger, y.IdA, y.IdB, y.Trigger);

    /// <summary>
    /// The one ordering shared by the sort, the binary search and the merges in DispatchEvents,
    /// which fail if they disagree. By lower id, then higher id, then solid before trigger: (1, 5,
    /// solid), (1, 5, trigger), (2, 3, solid).
    /// </summary>
    private static int CompareKeys(int a1, int b1, bool t1, int a2, int b2, bool t2)
    {
        if (a1 != a2) return a1 < a2 ? -1 : 1;
        if (b1 != b2) return b1 < b2 ? -1 : 1;
        if (t1 != t2) return t1 ? 1 : -1;
        return 0;
    }

    private void CollectPairs()
    {
        m_pairs.Clear();
        var head = m_world.ContactList;
        // The contact list is a ring around a head that is no contact itself, so the walk ends on
        // returning to it.
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            // Aether also keeps contacts for fixtures that are merely near each other; those are
            // skipped.
            if (!c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            bool trigger = fa.IsSensor || fb.IsSensor;
            Vector2 n = default, p0 = default, p1 = default;
            int count = 0;
            // A sensor's contact carries no manifold, so a trigger pair keeps a zero normal and no
            // points.
            if (!trigger)
            {
                c.GetWorldManifold(out var normal, out var points);
                count = Math.Min(c.Manifold.PointCount, 2);
                n = new Vector2(normal.X, normal.Y);
                p0 = new Vector2(points[0].X, points[0].Y);
                p1 = new Vector2(points[1].X, points[1].Y);
            }
            AddPair((Collider2D)fa.Tag, (Collider2D)fb.Tag, trigger, n, count, p0, p1);
        }

        // The engine pairs nothing without a dynamic body; kinematic triggers are found here.
        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            var body = rb.m_body!;
            if (!body.Enabled || body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic) continue;
            body.GetTransform(out ATransform xf);
            var cs = rb.m_colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var f = cs[k].m_fixture;
                if (f == null) continue;
                f.Shape.ComputeAABB(out AABB aabb, ref xf, 0);
                m_queryFixture = f;
                m_world.QueryAABB(m_kinematicQuery, ref aabb);
            }
        }
        m_queryFixture = null;

        // Find and DispatchEvents both rely on this order.
        m_pairs.Sort(s_pairOrder);
        m_touching = m_pairs;
    }

    private bool KinematicTriggerQuery(Fixture other)
    {
        var f = m_queryFixture!;
        var otherBody = other.Body;
        // Returning true means carry on with the query, so each rejected fixture is skipped
        // without ending the search.
        if (ReferenceEquals(otherBody, f.Body)) return true;
        if (otherBody.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return true; // the engine's own contact
        if (!f.IsSensor && !other.IsSensor) return true;
        var ca = (Collider2D)f.Tag;
        var cb = (Collider2D)other.Tag;
        // Between two kinematic bodies, the pass of the earlier-registered collider reports.
        if (otherBody.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic && ca.m_pairId > cb.m_pairId) return true;
        // These pairs do not pass through the contact filter, so ignored ones must be turned away
        // here.
        if (IsIgnored(ca, cb)) return true;
        f.Body.GetTransform(out ATransform xfA);
        otherBody.GetTransform(out ATransform xfB);
        // The query matched bounding boxes, which can overlap while the shapes are apart, so the
        // shapes themselves are tested.
        if (ShapesOverlap(f.Shape, ref xfA, other.Shape, ref xfB))
            AddPair(ca, cb, true, default, 0, default, default);
        return true;
    }

    /// <summary>
    /// Whether two shapes overlap (touching within their skins counts). Boxes and circles go
    /// through the contact routines, which allocate nothing; the general distance test allocates
    /// per call, which a kinematic trigger inside a tile would pay every step.
    /// </summary>
    private static bool ShapesOverlap(nkast.Aether.Physics2D.Collision.Shapes.Shape a, ref ATransform xfA,
        nkast.Aether.Physics2D.Collision.Shapes.Shape b, ref ATransform xfB)
    {
        var m = new Manifold();
        switch (a, b)
        {
            case (nkast.Aether.Physics2D.Collision.Shapes.PolygonShape pa, nkast.Aether.Physics2D.Collision.Shapes.PolygonShape pb):
                Collision.CollidePolygons(ref m, pa, ref xfA, pb, ref xfB);
                return m.PointCount > 0;
            case (nkast.Aether.Physics2D.Collision.Shapes.PolygonShape pa, nkast.Aether.Physics2D.Collision.Shapes.CircleShape cb):
                Collision.CollidePolygonAndCircle(ref m, pa, ref xfA, cb, ref xfB);
                return m.PointCount > 0;
            case (nkast.Aether.Physics2D.Collision.Shapes.CircleShape ca, nkast.Aether.Physics2D.Collision.Shapes.PolygonShape pb):
                // The routine wants the polygon first, so the arguments change places; the result
                // is the same, as just the point count is used.
                Collision.CollidePolygonAndCircle(ref m, pb, ref xfB, ca, ref xfA);
                return m.PointCount > 0;
            case (nkast.Aether.Physics2D.Collision.Shapes.CircleShape ca, nkast.Aether.Physics2D.Collision.Shapes.CircleShape cb):
                Collision.CollideCircles(ref m, ca, ref xfA, cb, ref xfB);
                return m.PointCount > 0;
            default:
                return Collision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
        }
    }

    private void AddPair(Collider2D a, Collider2D b, bool trigger, Vector2 normal, int count, Vector2 p0, Vector2 p1)
    {
        if (a.m_pairId > b.m_pairId)
        {
            (a, b) = (b, a);
            // The normal must keep pointing from A towards B after the swap. The contact points
            // are in world space and need no change.
            normal = -normal;
        }
        // Read after the swap, so the relative velocity needs no sign change. A collider without a
        // Rigidbody2D counts as standing still.
        var va = a.m_rigidbody?.m_stepStartVelocity ?? Vector2.Zero;
        var vb = b.m_rigidbody?.m_stepStartVelocity ?? Vector2.Zero;
        m_pairs.Add(new PairRecord
        {
            A = a,
            B = b,
            BodyObjectA = a.m_rigidbody?.GameObject,
            BodyObjectB = b.m_rigidbody?.GameObject,
            IdA = a.m_pairId,
            IdB = b.m_pairId,
            Trigger = trigger,
            Normal = normal,
            RelativeVelocity = vb - va,
            PointCount = count,
            P0 = p0,
            P1 = p1,
        });
    }

    internal bool IsTouching(Collider2D a, Collider2D b)
    {
        // The last step's list may still hold a collider switched off since; without a fixture it
        // no longer counts as touching.
        if (a.m_fixture == null || b.m_fixture == null || ReferenceEquals(a, b)) return false;
        int x = a.m_pairId, y = b.m_pairId;
        if (x > y) (x, y) = (y, x);
        // The kind of contact is part of the key, so both kinds are looked up.
        return Find(m_touching, x, y, false) >= 0 || Find(m_touching, x, y, true) >= 0;
    }

    /// <summary>
    /// Binary search that needs the list in CompareKeys order; returns -1 if the pair is absent or
    /// the list is empty.
    /// </summary>
    private static int Find(List<PairRecord> list, int idA, int idB, bool trigger)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var m = list[mid];
            int cmp = CompareKeys(m.IdA, m.IdB, m.Trigger, idA, idB, trigger);
            if (cmp == 0) return mid;
            if (cmp < 0) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    // ---- messages ----------------------------------------------------------------------------

    private enum Phase { ENTER, STAY, EXIT }

    /// <summary>
    /// Merges two sorted lists, so each index just moves forward. With (1,4), (2,3) before and
    /// (2,3), (2,6) now, it sends an exit for (1,4), then a stay for (2,3) and an enter for (2,6).
    /// </summary>
    public void DispatchEvents()
    {
        var now = m_pairs;
        var before = m_lastPairs;

        // Exits first: pairs touching at the last step and not now.
        for (int i = 0, j = 0; i < before.Count; i++)
        {
            var p = before[i];
            while (j < now.Count && CompareKeys(now[j].IdA, now[j].IdB, now[j].Trigger, p.IdA, p.IdB, p.Trigger) < 0) j++;
            // The trigger flag takes part in the match, so a pair that turns from solid to trigger
            // gets an exit for the one and an enter for the other.
            bool still = j < now.Count && CompareKeys(now[j].IdA, now[j].IdB, now[j].Trigger, p.IdA, p.IdB, p.Trigger) == 0;
            if (!still) Deliver(p, Phase.EXIT);
        }
        // Then enters and stays, in pair order.
        for (int i = 0, j = 0; i < now.Count; i++)
        {
            var p = now[i];
            while (j < before.Count && CompareKeys(before[j].IdA, before[j].IdB, before[j].Trigger, p.IdA, p.IdB, p.Trigger) < 0) j++;
            bool was = j < before.Count && CompareKeys(before[j].IdA, before[j].IdB, before[j].Trigger, p.IdA, p.IdB, p.Trigger) == 0;
            Deliver(p, was ? Phase.STAY : Phase.ENTER);
        }

        // The swap waits until both passes are done; the older list is kept for reuse and emptied
        // by the next CollectPairs.
        m_lastPairs = now;
        m_pairs = before;
    }

    private void Deliver(in PairRecord p, Phase phase)
    {
        SendSide(p.A, p.B, p.BodyObjectA, p, phase, isA: true);
        SendSide(p.B, p.A, p.BodyObjectB, p, phase, isA: false);
    }

    private void SendSide(Collider2D self, Collider2D other, GameObject? bodyObject, in PairRecord p, Phase phase, bool isA)
    {
        // Silences just this side; the surviving collider still gets its message about the
        // destroyed one.
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        if (go.IsDestroyed) return;
        if (!p.Trigger)
        {
            // The normal handed out points from the other collider towards the receiver. For a box
            // A on a floor B the stored normal is (0, -1): the box gets (0, 1) and the floor (0,
            // -1).
            var normal = isA ? -p.Normal : p.Normal;
            // The receiver gets the other's velocity minus its own, whichever side it is.
            var rel = isA ? p.RelativeVelocity : -p.RelativeVelocity;
            // A pair that has parted has no contact points, so those recorded at the earlier step
            // are withheld.
            int count = phase == Phase.EXIT ? 0 : p.PointCount;
            m_collision.Set(self, other, normal, rel, count, p.P0, p.P1);
        }
        SendToObject(go, other, p.Trigger, phase);
        // A collider on a child object reports to the body's object as well; when both are the
        // same object, the message goes out once.
        if (bodyObject != null && !ReferenceEquals(bodyObject, go) && !bodyObject.IsDestroyed)
        {
            // Filled again so the body's handlers do not depend on what the first object's
            // handlers left in the shared instance.
            if (!p.Trigger) m_collision.Set(self, other, isA ? -p.Normal : p.Normal, isA ? p.RelativeVelocity : -p.RelativeVelocity,
                phase == Phase.EXIT ? 0 : p.PointCount, p.P0, p.P1);
            SendToObject(bodyObject, other, p.Trigger, phase);
        }
    }

    private void SendToObject(GameObject go, Collider2D other, bool trigger, Phase phase)
    {
        var components = go.m_components;
        // Components added by a handler get no message for this event, while the second loop test
        // copes with components being removed.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            // Tested right before each call, because an earlier handler may have switched off or
            // destroyed this component.
            if (!c.m_live || c.IsDestroyed) continue;
            try
            {
                if (trigger)
                {
                    switch (phase)
                    {
                        case Phase.ENTER: c.InvokeTriggerEnter(other); break;
                        case Phase.STAY: c.InvokeTriggerStay(other); break;
                        default: c.InvokeTriggerExit(other); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case Phase.ENTER: c.InvokeCollisionEnter(m_collision); break;
                        case Phase.STAY: c.InvokeCollisionStay(m_collision); break;
                        default: c.InvokeCollisionExit(m_collision); break;
                    }
                }
            }
            catch (Exception e)
            {
                // Logged and passed over, so one failing handler does not keep the message from
                // the remaining components or pairs.
                Log.Exception(e, $"{c.GetType().Name}.{(trigger ? "OnTrigger" : "OnCollision")}{phase}2D on '{go.Name}'");
            }
        }
    }

    // ---- queries ---------------------------------------------------------------------------

    private bool Accepts(Fixture f)
    {
        var c = (Collider2D)f.Tag;
        if (c.IsDestroyed || (!m_queryTriggers && f.IsSensor)) return false;
        // The mask keeps the shift within 0 to 31: layer 3 tests bit value 8. Layer 31 is the sign
        // bit, hence the comparison with 0 and not with a positive result.
        return (m_queryMask & (1 << (c.GameObject.Layer & 31))) != 0;
    }

    /// <summary>Every hit along the ray, nearest first (ties: older collider first).</summary>
    internal List<RaycastHit2D> CastRay(Vector2 origin, Vector2 direction, float distance, int layerMask, bool hitTriggers)
    {
        m_rayHits.Clear();
        float len = direction.Length();
        // Written as a negated test so that a NaN length is refused too, along with a zero
        // direction.
        if (!(len > 1e-12f) || float.IsNaN(distance) || distance < 0f) return m_rayHits;
        m_rayDir = direction / len;
        m_rayOrigin = origin;
        // Turns an infinite distance into a finite one, which the end point below needs.
        m_rayLength = MathF.Min(distance, MAX_RAY_DISTANCE);
        m_queryMask = layerMask;
        m_queryTriggers = hitTriggers;

        // A ray that starts inside a collider hits it at distance 0.
        m_overlaps.Clear();
        m_queryPoint = new AVec(origin.X, origin.Y);
        // The tree search takes a box, so the point is given a tiny one; PointQuery then tests the
        // exact point.
        var box = new AABB(new AVec(origin.X - 1e-4f, origin.Y - 1e-4f), new AVec(origin.X + 1e-4f, origin.Y + 1e-4f));
        m_world.QueryAABB(m_pointQuery, ref box);
        foreach (var c in m_overlaps)
            m_rayHits.Add(new RaycastHit2D(c, origin, -m_rayDir, 0f, 0f));

        // A distance of 0 still reports the colliders around the origin, but there is no segment
        // to cast.
        if (m_rayLength > 0f)
        {
            var end = origin + m_rayDir * m_rayLength;
            m_world.RayCast(m_rayQuery, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        }
        // Aether reports hits in no useful order, and List.Sort does not keep equal items in
        // place, so ties are settled by id.
        m_rayHits.Sort(static (x, y) =>
        {
            int d = x.Distance.CompareTo(y.Distance);
            return d != 0 ? d : x.Collider!.InstanceId.CompareTo(y.Collider!.InstanceId);
        });
        m_overlaps.Clear();
        return m_rayHits;
    }

    private bool PointQuery(Fixture f)
    {
        if (Accepts(f) && f.TestPoint(ref m_queryPoint)) m_overlaps.Add((Collider2D)f.Tag);
        return true;
    }

    private float RayQuery(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accepts(f)) return -1f; // ignore this fixture and go on
        var c = (Collider2D)f.Tag;
        // Already reported at distance 0 as containing the origin. Returning 1 leaves the ray at
        // full length, so later hits are collected too, not just the nearest.
        if (m_overlaps.Contains(c)) return 1f;
        // Aether gives the hit as a share of the segment: 0.25 of a ray 8 units long is a distance
        // of 2.
        float dist = fraction * m_rayLength;
        m_rayHits.Add(new RaycastHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), dist, fraction));
        return 1f;
    }

    /// <summary>Colliders overlapping the point, oldest first.</summary>
    internal List<Collider2D> OverlapPoint(Vector2 point, int layerMask, bool hitTriggers)
    {
        m_overlaps.Clear();
        m_queryMask = layerMask;
        m_queryTriggers = hitTriggers;
        m_queryPoint = new AVec(point.X, point.Y);
        var box = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        m_world.QueryAABB(m_pointQuery, ref box);
        m_overlaps.Sort(static (x, y) => x.InstanceId.CompareTo(y.InstanceId));
        return m_overlaps;
    }

    /// <summary>
    /// The shape and pose of the current OverlapBox call, kept in fields because BoxQuery receives
    /// just a fixture.
    /// </summary>
    private nkast.Aether.Physics2D.Collision.Shapes.PolygonShape? m_boxShape;
    private ATransform m_boxXf;

    /// <summary>Colliders overlapping a box (rotated by <paramref name="angle"/> degrees), oldest first.</summary>
    internal List<Collider2D> OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask, bool hitTriggers)
    {
        m_overlaps.Clear();
        // A negative size counts as positive, and a zero size is raised to a minimum so the box
        // keeps some area.
        var half = new Vector2(MathF.Max(MathF.Abs(size.X), MIN_SIZE), MathF.Max(MathF.Abs(size.Y), MIN_SIZE)) * 0.5f;
        m_queryMask = layerMask;
        m_queryTriggers = hitTriggers;
        // A box query treats the box's own skin as part of it: shrink by the skin so touching edges do not count.
        float skin = nkast.Aether.Physics2D.Settings.PolygonRadius;
        // The floor applies again after the skin is taken off: a size of 0 gives a half extent of
        // 0.0005, which would go negative, and 0.001 is used instead.
        var verts = nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(MathF.Max(half.X - skin, MIN_SIZE), MathF.Max(half.Y - skin, MIN_SIZE));
        m_boxShape = new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(verts, 0f);
        m_boxXf = new ATransform(new AVec(center.X, center.Y), angle * MathX.DEG2RAD);
        m_boxShape.ComputeAABB(out AABB aabb, ref m_boxXf, 0);
        m_world.QueryAABB(m_boxQuery, ref aabb);
        m_overlaps.Sort(static (x, y) => x.InstanceId.CompareTo(y.InstanceId));
        return m_overlaps;
    }

    private bool BoxQuery(Fixture f)
    {
        if (!Accepts(f)) return true;
        f.Body.GetTransform(out ATransform xf);
        // The tree matched bounding boxes, which for a rotated box are larger than the box itself,
        // so the shapes decide.
        if (ShapesOverlap(m_boxShape!, ref m_boxXf, f.Shape, ref xf)) m_overlaps.Add((Collider2D)f.Tag);
        return true;
    }

    // ---- helpers -------------------------------------------------------------------------------

    /// <summary>Rotation about z, in radians, of a rotation that is (mostly) about z.</summary>
    internal static float AngleOf(Quaternion q)
    {
        // Gives an exact 0 for an unrotated transform, which keeps the equality tests on angles
        // dependable.
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        // The result lies between -pi and pi. For a quarter turn, with Z and W both about 0.7071,
        // it is Atan2(1, 0), or pi / 2.
        return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        // Returns the vector untouched, so unrotated colliders gain no rounding error that could
        // alter their shape key.
        if (radians == 0f) return v;
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        // Turns counterclockwise: (1, 0) by pi / 2 gives (0, 1).
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }
}
