/*
 * Plays one busy scripted scene twice and demands that the bodies end every step with exactly the
 * same position and rotation bits. RunScene builds a fresh host, applies its scripted actions at
 * fixed step numbers and returns the whole trace, so nothing in the script depends on time or
 * chance. Changing the order in which bodies are created or actions are applied changes the trace.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using static Hopdown.Engine.Tests.Physics.Scene2D;

namespace Hopdown.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Tiles, falling boxes, kinematic hops, impulses, ignores and a teleport, for 600 steps.</summary>
    private static List<int> RunScene()
    {
        using var host = new HeadlessHost();
        // Ten rows, from 0 down to -27. Tiles at x = -4, 0 and 4 are switched off, leaving gaps
        // through which bodies can fall to the next row.
        for (int y = 0; y > -30; y -= 3) Row(-6, 6, y).ForEach(t => { if ((int)t.Transform.Position.X % 4 == 0) t.Enabled = false; });
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 8; i++)
        {
            var (rb, box, _) = Box($"b{i}", -5f + i * 1.3f, 4f + i * 0.7f, 0.7f + 0.03f * i);
            if (i % 3 == 0) rb.FreezeRotation = false;
            // Body 2 already exists by the time i reaches 5.
            if (i == 5) Physics2D.IgnoreCollision(box, bodies[2].GetComponent<BoxCollider2D>()!);
            bodies.Add(rb);
        }
        var trace = new List<int>();
        for (int step = 0; step < 600; step++)
        {
            // The hopper changes every 60 steps: bodies 0 to 7 in turn, then 0 and 1 again.
            var hopper = bodies[step / 60 % bodies.Count];
            int phase = step % 60;
            if (phase == 0) { hopper.Velocity = Vector2.Zero; hopper.BodyType = RigidbodyType2D.KINEMATIC; }
            // Eighteen moves of 1/18 carry the hopper one unit right, rising 0.45 and sinking back
            // by the same amount.
            if (phase < 18) hopper.MovePosition(hopper.Position + new Vector2(1f / 18f, phase < 9 ? 0.05f : -0.05f));
            if (phase == 18) hopper.BodyType = RigidbodyType2D.DYNAMIC;
            // Fires at steps 0, 97, 194 and so on up to 582, hitting bodies 0 to 6 once each.
            if (step % 97 == 0) bodies[step % 8].AddForce(new Vector2(3f, 12f), ForceMode2D.IMPULSE);
            if (step == 300) bodies[7].Transform.Position = new Vector3(0.5f, 8f, 0f);
            host.Frame();
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                // Comparing bits is stricter than comparing floats, which would treat 0 and -0 as
                // equal.
                trace.Add(BitConverter.SingleToInt32Bits(p.X));
                trace.Add(BitConverter.SingleToInt32Bits(p.Y));
                trace.Add(BitConverter.SingleToInt32Bits(b.Rotation));
            }
        }
        return trace;
    }

    [Fact]
    public void SameScriptedSceneGivesBitIdenticalPositions()
    {
        var first = RunScene();
        var second = RunScene();
        Assert.Equal(first.Count, second.Count);
        Assert.True(first.SequenceEqual(second), "positions differ between two runs");
        // Something actually moved.
        Assert.True(first.Distinct().Count() > 1000);
    }
}
