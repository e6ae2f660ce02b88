using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Tests.Presentation;

/// <summary>
/// Where a text's laid-out lines fall on the screen, against the rectangle that holds it, the
/// panel drawn behind it and its canvas: what a player sees as a cut or spilled line.
/// </summary>
internal static class TextFitCheck
{
    /// <summary>Rounding room, in canvas units.</summary>
    private const float SLACK = 0.51f;

    /// <summary>The ink of a text's glyphs, in world space, placed inside its rectangle as the canvas draws them; null when nothing is drawn.</summary>
    public static Rect? Ink(Text text)
    {
        var layout = TextComponentFonts.Layout(text, TextComponentFonts.FontFor(text.Font), -1);
        var r = text.RectTransform.LocalRect;
        int row = (int)text.Alignment / 3;
        float top = row switch { 0 => r.YMax, 1 => r.Y + (r.Height + layout.Height) * 0.5f, _ => r.Y + layout.Height };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var g in layout.Glyphs)
        {
            if (g.Width <= 0 || g.Height <= 0) continue;
            x0 = MathF.Min(x0, r.X + g.X); x1 = MathF.Max(x1, r.X + g.X + g.Width);
            y0 = MathF.Min(y0, top - g.Y - g.Height); y1 = MathF.Max(y1, top - g.Y);
        }
        if (x0 > x1) return null;
        var m = text.Transform.LocalToWorld;
        var a = Vector3.Transform(new Vector3(x0, y0, 0f), m);
        var b = Vector3.Transform(new Vector3(x1, y1, 0f), m);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Every shown text under <paramref name="root"/> whose lines leave its panel or the canvas, as
    /// readable lines; with <paramref name="boxes"/>, also a line wider than its own rectangle (a
    /// window's rows are its insets: a line past them runs into the window's edge).
    /// </summary>
    public static List<string> Faults(GameObject root, string where, bool boxes = false)
    {
        var faults = new List<string>();
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            if (!text.Enabled || text.Value.Length == 0 || text.Color.a <= 0.01f) continue;
            var canvas = text.GetComponentInParent<Canvas>();
            if (canvas == null || canvas.RenderMode != CanvasRenderMode.SCREEN_SPACE) continue;
            if (Ink(text) is not { } ink) continue;
            // A card slid away past the edge is not shown; one partly out is cut.
            if (!ink.Overlaps(RootRect(canvas))) continue;
            float slack = SLACK * MathF.Max(MathF.Abs(text.Transform.LossyScale.X), 1e-4f);
            string name = $"{where}: {Path(text)} \"{text.Value.Replace("\n", "/")}\"";
            // A scrolled list's rows pass out of the screen under its mask: only its panel counts.
            if (!Scrolled(text) && !Inside(ink, RootRect(canvas), slack)) faults.Add($"{name} leaves the screen ({Show(ink)} in {Show(RootRect(canvas))})");
            var box = text.RectTransform.WorldBounds;
            if (boxes && !Inside(new Rect(ink.X, box.Y, ink.Width, 0f), new Rect(box.X, box.Y, box.Width, 0f), slack))
                faults.Add($"{name} is wider than its box ({Show(ink)} in {Show(box)})");
            if (Panel(text) is { } panel && !Inside(ink, panel.RectTransform.WorldBounds, slack))
                faults.Add($"{name} leaves its panel {panel.GameObject.Name} ({Show(ink)} in {Show(panel.RectTransform.WorldBounds)})");
        }
        return faults;
    }

    private static string Show(Rect r) => FormattableString.Invariant($"x {r.X:0.#}..{r.XMax:0.#}, y {r.Y:0.#}..{r.YMax:0.#}");

    private static bool Scrolled(Text text)
    {
        for (var t = text.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollRect>() != null || t.GameObject.GetComponent<Mask>() != null) return true;
        return false;
    }

    private static Rect RootRect(Canvas canvas)
    {
        var c = canvas;
        while (!c.IsRootCanvas && c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is { } up) c = up;
        return c.GetComponent<RectTransform>()!.WorldBounds;
    }

    /// <summary>The nearest drawn panel behind a text: an ancestor's picture that is not see-through.</summary>
    private static Image? Panel(Text text)
    {
        for (var t = text.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() != null) return null;
            var image = t.GameObject.GetComponent<Image>();
            if (image != null && image.Enabled && image.Color.a >= 0.5f) return image;
        }
        return null;
    }

    private static bool Inside(Rect inner, Rect outer, float slack) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    public static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t != null && names.Count < 4; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
