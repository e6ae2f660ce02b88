using System.Globalization;
using System.Numerics;
using System.Text;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Player.Face;

/// <summary>
/// The face laid over the character's body: one voxel picture per expression under a turning
/// part, and the animation states that switch between them.
/// <code>
/// Face        (FaceController)
///   Sprite    turns with the hops (Animator: Default, Blink, Land, Fall, Death, RabbitSurprised)
///     Open, Closed, Happy, Dead, Wide   one expression each (Content/Art/Face)
/// </code>
/// </summary>
public static class FacePrefab
{
    /// <summary>Palette keys of the eyes in the character's art; the worn model leaves them out.</summary>
    public const string FACE_KEYS = "wk";
    /// <summary>The body colour the eye pixels take on the worn model.</summary>
    public const char BODY_KEY = 'o';
    private static readonly string[] s_expressions = { "Open", "Closed", "Happy", "Dead", "Wide" };

    /// <summary>The character's art without its eyes (they become body colour and stand out no more).</summary>
    public static PixelGrid BodyOf(PixelGrid grid)
    {
        if (!grid.Palette.ContainsKey(BODY_KEY)) return grid;
        var text = new StringBuilder();
        text.Append("depth ").Append(grid.Depth.ToString(CultureInfo.InvariantCulture)).Append('\n').Append("palette\n");
        // The eye pixels keep how far they stand out, under the body colour: the body's front
        // stays where it was, so what is drawn in front of the character does not change.
        var raised = new Dictionary<int, char>();
        foreach (var (key, entry) in grid.Palette)
        {
            if (FACE_KEYS.Contains(key))
            {
                if (entry.Raise != 0 && !raised.ContainsKey(entry.Raise)) raised[entry.Raise] = FreeKey(grid, raised.Count);
                continue;
            }
            var c = entry.Color;
            text.Append(key).Append(' ').Append(c.r.ToString("x2", CultureInfo.InvariantCulture))
                .Append(c.g.ToString("x2", CultureInfo.InvariantCulture)).Append(c.b.ToString("x2", CultureInfo.InvariantCulture));
            if (entry.Raise != 0) text.Append(" +").Append(entry.Raise.ToString(CultureInfo.InvariantCulture));
            text.Append('\n');
        }
        var body = grid.Palette[BODY_KEY].Color;
        foreach (var (raise, key) in raised)
            text.Append(key).Append(' ').Append(body.r.ToString("x2", CultureInfo.InvariantCulture))
                .Append(body.g.ToString("x2", CultureInfo.InvariantCulture)).Append(body.b.ToString("x2", CultureInfo.InvariantCulture))
                .Append(" +").Append(raise.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("grid\n");
        for (int y = 0; y < grid.Height; y++)
        {
            for (int x = 0; x < grid.Width; x++)
            {
                char k = grid.KeyAt(x, y);
                if (!FACE_KEYS.Contains(k)) text.Append(k);
                else text.Append(grid.Palette[k].Raise is var r and not 0 ? raised[r] : BODY_KEY);
            }
            text.Append('\n');
        }
        return PixelGrid.Parse(text.ToString(), grid.SourceFile);
    }

    /// <summary>A palette key the grid does not use.</summary>
    private static char FreeKey(PixelGrid grid, int skip)
    {
        foreach (char c in "123456789")
            if (!grid.Palette.ContainsKey(c) && skip-- == 0) return c;
        throw new InvalidOperationException(grid.SourceFile + ": no free palette key");
    }

    private static Mesh? s_body;

    /// <summary>The default character's worn model (its art without the eyes).</summary>
    public static Mesh BodyMesh => s_body ??= VoxelMesher.Build(BodyOf(VoxelArt.Grid(PlayerPrefab.MODEL)));

    /// <summary>Builds the face under <paramref name="parent"/>, centred on the body model and just in front of it.</summary>
    public static FaceController Build(Transform parent, Vector3 localPosition)
    {
        var face = new GameObject("Face", parent);
        face.Transform.LocalPosition = localPosition;
        var sprite = new GameObject("Sprite", face.Transform);
        foreach (var name in s_expressions)
        {
            var part = VoxelArt.Spawn("Face/" + name.ToLowerInvariant(), sprite.Transform, name);
            part.SetActive(name == "Open");
        }
        var animator = sprite.AddComponent<Animator>();
        animator.AddState(Show(FaceController.DEFAULT, 0.05f, "Open"));
        animator.AddState(Show(FaceController.BLINK, 0.14f, "Closed"));
        animator.AddState(Show(FaceController.LAND, 0.35f, "Happy"));
        animator.AddState(Show(FaceController.FALL, 0.4f, "Wide"));
        animator.AddState(Show(FaceController.RABBIT_SURPRISED, 0.9f, "Wide"));
        animator.AddState(Hold(FaceController.DEATH, "Dead"));
        var controller = face.AddComponent<FaceController>();
        controller.m_sprite = sprite;
        controller.m_spriteAnimator = animator;
        return controller;
    }

    /// <summary>Shows one expression for a while, then the open eyes.</summary>
    private static AnimationClip Show(string state, float length, string expression)
    {
        var clip = new AnimationClip(state, length);
        foreach (var name in s_expressions)
            clip.Active(name, (0f, name == expression), (length, name == "Open"));
        return clip;
    }

    /// <summary>Shows one expression and keeps it.</summary>
    private static AnimationClip Hold(string state, string expression)
    {
        var clip = new AnimationClip(state, 0.05f);
        foreach (var name in s_expressions) clip.Active(name, (0f, name == expression), (0.05f, name == expression));
        return clip;
    }
}
