using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;

namespace Hopdown.Bench;

/// <summary>
/// One physics step of a tall world: 2,000 static tiles (50 rows of 40, every third row a coin
/// trigger) and 50 moving bodies that keep hopping: kinematic for a short sideways move, then
/// dynamic, falling back onto their row with contact messages. Reports the cost per step and the
/// bytes allocated per step once the scene is running.
/// </summary>
public sealed class PhysicsStepBench : IBenchmark
{
    public string Name => "physics-step";

    private const int COLUMNS = 40, ROWS = 50, BODIES = 50;

    private sealed class Hopper : Component
    {
        public int Offset;
        private Rigidbody2D m_body = null!;
        private int m_step;
        private Vector2 m_start;
        private float m_dir = 1f;
        public int Messages;

        protected override void Start() => m_body = GetComponent<Rigidbody2D>()!;

        protected override void FixedUpdate()
        {
            int phase = (m_step++ + Offset) % 40;
            if (phase == 0)
            {
                m_body.Velocity = Vector2.Zero;
                m_body.BodyType = RigidbodyType2D.KINEMATIC;
                m_start = m_body.Position;
                if (m_start.X > COLUMNS - 3) m_dir = -1f;
                if (m_start.X < 2) m_dir = 1f;
            }
            if (phase < 18)
            {
                float s = (phase + 1) / 18f;
                m_body.MovePosition(m_start + new Vector2(m_dir * s, 0.6f * MathF.Sin(s * MathF.PI)));
            }
            if (phase == 18) m_body.BodyType = RigidbodyType2D.DYNAMIC;
        }

        protected override void OnCollisionEnter2D(Collision2D collision) => Messages++;
        protected override void OnTriggerEnter2D(Collider2D other) => Messages++;
    }

    public void Run()
    {
        using var host = new HeadlessHost();
        for (int row = 0; row < ROWS; row++)
        {
            for (int x = 0; x < COLUMNS; x++)
            {
                var tile = new GameObject("tile");
                tile.Transform.Position = new Vector3(x, -row * 3f, 0f);
                var box = tile.AddComponent<BoxCollider2D>();
                if (row % 3 == 2) box.IsTrigger = true;
            }
        }
        var hoppers = new List<Hopper>();
        for (int i = 0; i < BODIES; i++)
        {
            var go = new GameObject("hopper");
            int row = i % ROWS;
            if (row % 3 == 2) row--;
            go.Transform.Position = new Vector3(2 + i * 7 % (COLUMNS - 4), -row * 3f + 1.2f, 0f);
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
            var h = go.AddComponent<Hopper>();
            h.Offset = i * 3;
            hoppers.Add(h);
        }
        host.Frames(400); // landed, hopping, pools warmed

        var (seconds, bytes) = BenchRegistry.Measure(host.Frame, iterations: 600);
        int messages = hoppers.Sum(h => h.Messages);
        Console.WriteLine(FormattableString.Invariant(
            $"{COLUMNS * ROWS} tiles, {BODIES} bodies: {seconds * 1e6:F1} us per physics step (one step per frame), {bytes} bytes allocated per step, {messages} enter messages"));
        if (bytes != 0) Console.WriteLine("FAIL: the steady-state step allocates");
    }
}
