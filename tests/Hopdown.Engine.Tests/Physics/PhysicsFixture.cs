/*
 * Supplies the physics tests with a message log and short builders for tiles and boxes. Recorder
 * turns the callbacks of its object into lines of text such as "enter tile0", so a test can
 * compare a whole history at once. Scene2D creates objects in the current host and names them, and
 * those names are what end up in the log.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;

namespace Hopdown.Engine.Tests.Physics;

/// <summary>Writes down every physics message its object receives.</summary>
internal sealed class Recorder : Component
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Holds the value from the latest enter only, as does the relative velocity; a later contact
    /// overwrites both.
    /// </summary>
    public Vector2 EnterNormal;
    public Vector2 EnterRelativeVelocity;
    public int Stays;

    /// <summary>
    /// Evaluated anew on each read, so it follows Events after a Clear. The prefix also matches
    /// "stay-trigger", so both kinds of stay are dropped.
    /// </summary>
    public IEnumerable<string> NonStay => Events.Where(e => !e.StartsWith("stay", StringComparison.Ordinal));

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        Events.Add("enter " + c.GameObject.Name);
        // Takes the first contact point only, which is enough where a flat side gives its points
        // one normal.
        EnterNormal = c.GetContact(0).Normal;
        EnterRelativeVelocity = c.RelativeVelocity;
    }

    protected override void OnCollisionStay2D(Collision2D c) { Events.Add("stay " + c.GameObject.Name); Stays++; }
    protected override void OnCollisionExit2D(Collision2D c) => Events.Add("exit " + c.Collider.Name);
    protected override void OnTriggerEnter2D(Collider2D other) => Events.Add("trigger-enter " + other.Name);
    protected override void OnTriggerStay2D(Collider2D other) { Events.Add("stay-trigger " + other.Name); Stays++; }
    protected override void OnTriggerExit2D(Collider2D other) => Events.Add("trigger-exit " + other.Name);
}

internal static class Scene2D
{
    /// <summary>
    /// Has no rigid body, so the tile is static. The default name is built from x alone: tiles at
    /// the same x in different rows share it.
    /// </summary>
    public static BoxCollider2D Tile(float x, float y, string? name = null)
    {
        var go = new GameObject(name ?? $"tile{x}");
        go.Transform.Position = new Vector3(x, y, 0f);
        return go.AddComponent<BoxCollider2D>();
    }

    /// <summary>A row of unit tiles at height <paramref name="y"/>, named "tile{x}".</summary>
    public static List<BoxCollider2D> Row(int fromX, int toX, float y)
    {
        var list = new List<BoxCollider2D>();
        // Both ends are included, so the tile at x sits at index x - fromX.
        for (int x = fromX; x <= toX; x++) list.Add(Tile(x, y));
        return list;
    }

    /// <summary>
    /// The object is placed before its body is added, so it starts at the given spot. Its name is
    /// what other recorders log.
    /// </summary>
    public static (Rigidbody2D body, BoxCollider2D box, Recorder rec) Box(string name, float x, float y, float size = 0.8f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size, size);
        var rec = go.AddComponent<Recorder>();
        return (rb, box, rec);
    }

    /// <summary>
    /// Reads the world position of the component's object and ignores any collider offset.
    /// </summary>
    public static Vector2 Pos(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);
}
