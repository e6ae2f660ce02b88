using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// A small living scene drawn through the render model: a stretch of the meadow world with its
/// gradient sky and fog, the hopper hopping, a ghost reaching for it and coins turning. The
/// render test ("--render-test") and the render benchmark ("--render-bench") draw it.
/// </summary>
public static class ShowcaseScene
{
    /// <param name="wipe">Radius of the death-circle overlay (0..1), or negative for none.</param>
    public static Camera Build(bool pixelate = true, float wipe = -1f)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 9f;
        camera.BackgroundColor = Backdrop.MEADOW_SKY[0];
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        // A slight turn shows the tops and sides of the blocks, so the voxels read as 3D.
        cameraObject.Transform.Rotation = MathX.FromEuler(14f, -12f, 0f);
        cameraObject.Transform.Position = new Vector3(0f, -1.2f, 0f) - cameraObject.Transform.Forward * 30f;
        var effect = cameraObject.AddComponent<PostEffect>();
        effect.Enabled = false;

        Backdrop.Create(camera, Backdrop.MEADOW_SKY);

        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.LINEAR;
        RenderSettings.FogColor = Color.Lerp(Backdrop.MEADOW_SKY[2], Backdrop.MEADOW_SKY[3], 0.35f);
        RenderSettings.FogStartDistance = 28f;
        RenderSettings.FogEndDistance = 62f;

        var world = new GameObject("World");
        BuildLedges(world.Transform);
        BuildFarColumns(world.Transform);
        // Every tile merged into one batch per material, as the world's chunks are.
        var batch = new TriangleMesh();
        batch.RecursivelyAddMeshes(world);
        batch.AddMeshesToGameObject(world);

        var player = VoxelArt.Spawn("player", null, "Hopper");
        player.AddComponent<ShowcaseHopper>();
        player.Transform.Position = new Vector3(-3f, 3f, 0f);

        var ghost = new GameObject("Ghost");
        ghost.Transform.Position = new Vector3(2.6f, 2.4f, -0.5f);
        var glow = new GameObject("Glow", ghost.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0, 1.2f);
        var glowSprite = glow.AddComponent<SpriteRenderer>();
        glowSprite.Sprite = VoxelArt.Sprite("ghost_glow", pixelsPerUnit: 6f);
        var body = VoxelArt.Spawn("ghost", ghost.Transform, "Body");
        body.Transform.LocalScale = new Vector3(1.2f);
        var left = VoxelArt.Spawn("ghost_hand", ghost.Transform, "HandL");
        var right = VoxelArt.Spawn("ghost_hand", ghost.Transform, "HandR");
        var floater = ghost.AddComponent<ShowcaseGhost>();
        floater.m_left = left.Transform;
        floater.m_right = right.Transform;

        for (int i = 0; i < 3; i++)
        {
            var coin = VoxelArt.Spawn("coin", null, "Coin");
            coin.Transform.Position = new Vector3(-1f + i, 0.1f, 0f);
            coin.Transform.LocalScale = new Vector3(0.75f);
            coin.AddComponent<ShowcaseSpin>().m_phase = 2.4f + i * 0.15f; // faces turned to the camera early on
        }

        BuildCaption();
        if (wipe >= 0f) CameraPrefab.CircleWipe(wipe);

        if (pixelate)
        {
            var look = new GameObject("PixelLook");
            look.AddComponent<ApplyPostEffect>().m_material = PostEffect.CreateMaterial();
        }
        return camera;
    }

    /// <summary>
    /// The render benchmark's scene: the showcase camera, sky, fog and pixel look over a world of
    /// 10×140 tiles batched in chunks of 10 rows, with the camera falling through it.
    /// </summary>
    public static Camera BuildTallWorld()
    {
        var camera = Build(pixelate: true);
        var old = GameObject.Find("World");
        if (old != null) EngineObject.Destroy(old);
        for (int chunk = 0; chunk < 14; chunk++)
        {
            var root = new GameObject("Chunk " + chunk);
            for (int y = chunk * 10; y < chunk * 10 + 10; y++)
                for (int x = 0; x < 10; x++)
                {
                    bool wall = x == 0 || x == 9;
                    if (!wall && (x + y * 3) % 7 < 3) continue; // gaps to fall through
                    string art = wall ? "Meadow/stone" : y % 4 == 0 ? "Meadow/grass" : "Meadow/dirt";
                    VoxelArt.Spawn(art, root.Transform, "Tile", tile: true).Transform.Position = new Vector3(x - 4.5f, -y, 0);
                }
            var batch = new TriangleMesh();
            batch.RecursivelyAddMeshes(root);
            batch.AddMeshesToGameObject(root);
        }
        camera.GameObject.AddComponent<ShowcaseFall>();
        return camera;
    }

    private static readonly Texture2D s_white = new(1, 1, [new Color32(255, 255, 255, 255)], "White");

    /// <summary>The title and a line of rich text on a flat panel with a darker 1-pixel border, in screen pixels.</summary>
    private static void BuildCaption()
    {
        float w = Screen.Width, h = Screen.Height;
        var ui = new GameObject("Caption");
        Label(ui.Transform, "HOPDOWN", new Vector2(w / 2, h - 34), 4f, Color.Yellow, order: 2);

        const float panelW = 252f, panelH = 48f;
        var centre = new Vector2(w / 2, 52f);
        Panel(ui.Transform, centre, new Vector2(panelW + 2, panelH + 2), Color.Hex("#141026"), 0);
        Panel(ui.Transform, centre, new Vector2(panelW, panelH), Color.Hex("#2c2450"), 1);
        Label(ui.Transform, "Hop down, grab <color=#ffd84aff>coins</color>\nand dodge the <color=#bcd4f5ff>ghosts</color>!", centre, 2f, Color.White, order: 3);
    }

    private static TextRenderer Label(Transform parent, string text, Vector2 at, float scale, Color color, int order)
    {
        TextRenderer Make(string name, string shown, Vector2 p, Color c, int o, bool rich)
        {
            var go = new GameObject(name, parent);
            go.Transform.Position = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), 0);
            var t = go.AddComponent<TextRenderer>();
            t.Space = RenderSpace.SCREEN;
            t.Text = shown;
            t.FontScale = scale;
            t.Color = c;
            t.SortingOrder = o;
            t.RichText = rich;
            t.Alignment = Hopdown.Engine.Fonts.TextAlignment.CENTER;
            return t;
        }
        // A hard shadow one font pixel down-right keeps the text readable over the sky.
        Make("Shadow", Hopdown.Engine.Fonts.RichText.Visible(text, true), at + new Vector2(scale, -scale), Color.Hex("#120e22"), order, rich: false);
        return Make("Label", text, at, color, order + 1, rich: true);
    }

    private static void Panel(Transform parent, Vector2 centre, Vector2 size, Color color, int order)
    {
        var go = new GameObject("Panel", parent);
        go.Transform.Position = new Vector3(centre.X, centre.Y, 0);
        go.Transform.LocalScale = new Vector3(size.X, size.Y, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(s_white, 1f);
        sr.Color = color;
        sr.Space = RenderSpace.SCREEN;
        sr.SortingOrder = order;
    }

    private static void BuildLedges(Transform parent)
    {
        // Rows of the meadow, top first: 'g' grass, 'd' earth, 's' stone, '.' air. Columns -5..5.
        string[] rows =
        {
            "s.........s",
            "s.........s",
            "sgggg.....s",
            "sddd......s",
            "s.........s",
            "s..ggggg..s",
            "s...ddd...s",
            "s.........s",
            "s.....ggggs",
            "s......ddds",
            "s.........s",
            "sgg.......s",
            "sdd.......s",
        };
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < rows[r].Length; c++)
            {
                string? art = rows[r][c] switch { 'g' => "Meadow/grass", 'd' => "Meadow/dirt", 's' => "Meadow/stone", _ => null };
                if (art == null) continue;
                var tile = VoxelArt.Spawn(art, parent, "Tile", tile: true);
                tile.Transform.Position = new Vector3(c - 5, 4 - r, 0);
            }
        }
    }

    private static void BuildFarColumns(Transform parent)
    {
        // Stone pillars far behind the play area: the fog fades them into the sky.
        float[] xs = { -7f, -2.5f, 3f, 8f };
        float[] zs = { 14f, 24f, 18f, 30f };
        for (int i = 0; i < xs.Length; i++)
        {
            for (int y = -10; y < 3 - i % 2 * 3; y++)
            {
                var t = VoxelArt.Spawn("Meadow/stone", parent, "FarStone", tile: true);
                t.Transform.Position = new Vector3(xs[i], y, zs[i]);
            }
            var top = VoxelArt.Spawn("Meadow/grass", parent, "FarGrass", tile: true);
            top.Transform.Position = new Vector3(xs[i], 3 - i % 2 * 3, zs[i]);
        }
    }
}

/// <summary>Hops one tile left or right along a ledge, back and forth.</summary>
public sealed class ShowcaseHopper : Component
{
    protected override void Start() => StartCoroutine(Hop());

    private IEnumerator Hop()
    {
        int dir = 1;
        var basePos = Transform.Position;
        float x = basePos.X;
        while (true)
        {
            float from = x, to = x + dir;
            for (float t = 0; t < 1f; t += Time.DeltaTime * 4f)
            {
                float arc = MathF.Sin(t * MathF.PI) * 0.7f;
                float squash = 1f + MathF.Sin(t * MathF.PI) * 0.12f;
                Transform.Position = new Vector3(from + (to - from) * t, basePos.Y + arc, basePos.Z);
                Transform.LocalScale = new Vector3(1f / squash, squash, 1f);
                yield return null;
            }
            x = to;
            Transform.Position = new Vector3(x, basePos.Y, basePos.Z);
            Transform.LocalScale = new Vector3(1.12f, 0.88f, 1f);
            yield return new WaitForSeconds(0.08f);
            Transform.LocalScale = Vector3.One;
            if (x >= -1f || x <= -4f) dir = -dir;
            yield return new WaitForSeconds(0.25f);
        }
    }
}

/// <summary>Bobs in the air and reaches out with both hands.</summary>
public sealed class ShowcaseGhost : Component
{
    public Transform? m_left, m_right;
    private Vector3 m_home;

    protected override void Start() => m_home = Transform.Position;

    protected override void Update()
    {
        float t = (float)Time.GameTime;
        Transform.Position = m_home + new Vector3(MathF.Sin(t * 0.7f) * 0.3f, MathF.Sin(t * 2f) * 0.25f, 0);
        float reach = 0.15f + 0.15f * MathF.Sin(t * 3f);
        if (m_left != null)
        {
            m_left.LocalPosition = new Vector3(-0.95f - reach, -0.1f + 0.1f * MathF.Sin(t * 3f + 1f), -0.2f);
            m_left.LocalRotation = MathX.FromEuler(0, 0, 20f + 10f * MathF.Sin(t * 3f));
        }
        if (m_right != null)
        {
            m_right.LocalPosition = new Vector3(0.95f + reach, -0.1f + 0.1f * MathF.Sin(t * 3f), -0.2f);
            m_right.LocalRotation = MathX.FromEuler(0, 0, -20f - 10f * MathF.Sin(t * 3f));
        }
    }
}

/// <summary>Moves the camera down the world and back to the top.</summary>
public sealed class ShowcaseFall : Component
{
    private Vector3 m_start;

    protected override void Start() => m_start = Transform.Position;

    protected override void Update()
    {
        float depth = (float)(Time.GameTime * 6.0 % 130.0);
        Transform.Position = m_start - new Vector3(0, depth, 0);
    }
}

/// <summary>Turns about the vertical axis and bobs a little (coins).</summary>
public sealed class ShowcaseSpin : Component
{
    public float m_phase;
    private Vector3 m_home;

    protected override void Start() => m_home = Transform.Position;

    protected override void Update()
    {
        float t = (float)Time.GameTime + m_phase;
        Transform.LocalRotation = MathX.FromEuler(0, t * 120f, 0);
        Transform.Position = m_home + new Vector3(0, MathF.Sin(t * 2.5f) * 0.08f, 0);
    }
}
