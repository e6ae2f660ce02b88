/*
 * Checks the path from font files to laid-out text: parsing colour tags, building glyphs and their
 * atlas, breaking and aligning lines, and connecting all this to the UI text component. GameFonts
 * loads the two variants of the game's font once, and the tests share them. The font and layout
 * tests call the code directly, while the component tests need a HeadlessHost for their objects.
 * Expected positions are whole pixels worked out from the glyph widths, so a change to the font's
 * grids can change them.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Tests.Fonts;

internal static class GameFonts
{
    /// <summary>The game's font files, found from the test's folder up to the repository.</summary>
    public static string Directory
    {
        // Climbs from the folder of the running test through its parents and returns the first one
        // that contains the font path. The loop ends with a null parent above the root, and then
        // the exception names the starting point.
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Hopdown.Game", "Content", "Fonts");
                // Qualified, because plain Directory here would mean this property.
                if (System.IO.Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("src/Hopdown.Game/Content/Fonts not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Loaded when the type is initialised. If the files are missing or malformed, each test that
    /// uses a font fails with a type initialisation error that wraps the real cause.
    /// </summary>
    public static readonly PixelFont Latin = PixelFont.Load(Directory, vietnamese: false);
    public static readonly PixelFont Vietnamese = PixelFont.Load(Directory, vietnamese: true);
}

public class RichTextTests
{
    /// <summary>
    /// Writes each run as [text] or [text|rrggbbaa], separated by spaces, so that one string
    /// compares the splitting and the colours together. No runs give an empty string.
    /// </summary>
    private static string Show(List<TextRun> runs) =>
        string.Join(" ", runs.Select(r => r.Color is { } c ? $"[{r.Text}|{Hex(c)}]" : $"[{r.Text}]"));

    /// <summary>
    /// Alpha is written too, so a tag with only six digits shows up as ending in ff.
    /// </summary>
    private static string Hex(Color c)
    {
        var c32 = c.ToColor32();
        return $"{c32.r:x2}{c32.g:x2}{c32.b:x2}{c32.a:x2}";
    }

    /// <summary>
    /// Closing a tag returns to the enclosing colour: z is green again after the blue y, and w has
    /// none. Tag names ignore case and the value may be quoted. A named colour, five digits or
    /// another tag stays as visible text, while a stray close vanishes and leaves x and y in one
    /// run.
    /// </summary>
    [Theory]
    [InlineData("plain", true, "[plain]")]
    [InlineData("a<color=#ff000080>b</color>c", true, "[a] [b|ff000080] [c]")]
    [InlineData("<color=#00ff00>x<color=#0000ff>y</color>z</color>w", true, "[x|00ff00ff] [y|0000ffff] [z|00ff00ff] [w]")]
    [InlineData("a<color=#ff0000>bc", true, "[a] [bc|ff0000ff]")]                         // unclosed: to the end
    [InlineData("<COLOR=\"#FF0000\">x</Color>", true, "[x|ff0000ff]")]
    [InlineData("a < b, <3 <color=red>x <color=#12345>y <b>", true, "[a < b, <3 <color=red>x <color=#12345>y <b>]")]
    [InlineData("x</color>y<color=#fff>", true, "[xy]")]                                   // stray close, empty tag
    [InlineData("<color=#f00>Bob</color>", false, "[<color=#f00>Bob</color>]")]             // a player's name
    [InlineData("", true, "")]
    public void ParsesColourRuns(string text, bool interpretTags, string expected)
    {
        Assert.Equal(expected, Show(RichText.Parse(text, interpretTags)));
    }
}

public class PixelFontTests
{
    [Fact]
    public void CoversAsciiLatin1AndVietnameseAndBoxesTheRest()
    {
        var font = GameFonts.Latin;
        // Starts after the space, as the Latin-1 range below starts after the no-break space:
        // neither has anything to draw.
        for (int cp = 0x21; cp <= 0x7E; cp++) Assert.True(font.HasGlyph(cp), $"U+{cp:X4}");
        for (int cp = 0xA1; cp <= 0xFF; cp++) Assert.True(font.HasGlyph(cp), $"U+{cp:X4}");
        // Each letter is a single precomposed UTF-16 unit, so looping over chars visits whole
        // letters.
        foreach (char c in "ăâđêôơưĂÂĐÊÔƠƯ" + "ạảấầẩẫậắằẳẵặẹẻẽếềểễệỉịọỏốồổỗộớờởỡợụủứừửữựỳỵỷỹ")
            Assert.True(font.HasGlyph(c), c.ToString());

        var box = font.GetGlyph('中');
        Assert.True(box.IsFallback);
        Assert.True(box.Width > 0 && box.Height > 0, "the fallback box is visible");
        // This code point lies beyond 16 bits and has no single char, so it is passed as a number.
        // Unknown characters share one box instance.
        Assert.Same(box, font.GetGlyph(0x1F600));
        Assert.False(font.GetGlyph('A').IsFallback);
    }

    [Fact]
    public void VietnameseLettersStackTheirMarksAboveTheBaseLetter()
    {
        var font = GameFonts.Vietnamese;
        var a = font.GetGlyph('a');
        var circumflex = font.GetGlyph('â');
        var stacked = font.GetGlyph('ấ');
        // a: 5 rows of x-height; â adds a gap and the circumflex; ấ's acute sits beside the circumflex, a row higher.
        Assert.Equal(-5, a.OffsetY);
        Assert.Equal(a.OffsetY - 3, circumflex.OffsetY);
        Assert.Equal(circumflex.OffsetY - 1, stacked.OffsetY);
        // Offset plus height is the bottom edge. As the bottoms agree, the loop below finds row y
        // of the plain letter further down in the stacked one, by the difference in height: four
        // rows here, so row 0 matches row 4. Columns shift by the difference in OffsetX.
        Assert.Equal(a.OffsetY + a.Height, stacked.OffsetY + stacked.Height); // same baseline

        // The body of the letter is the plain a.
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                Assert.Equal(a.GetPixel(x, y), stacked.GetPixel(x - stacked.OffsetX + a.OffsetX, y + stacked.Height - a.Height));

        // Stacked marks on capitals fit the taller line of the Vietnamese variant.
        var cap = font.GetGlyph('Ẫ');
        // Negating the offset gives the rows above the baseline, which must not exceed the ascent
        // or the marks would leave the line.
        Assert.True(-cap.OffsetY <= font.Ascent, $"Ẫ reaches {-cap.OffsetY} above the baseline, the line has {font.Ascent}");
        Assert.True(font.LineHeight > GameFonts.Latin.LineHeight);
        Assert.True(PixelFont.IsVietnamese("vi"));
        Assert.False(PixelFont.IsVietnamese("en"));

        // An accented i loses its dot: one mark pixel group above, not a dot and a mark.
        var iAcute = font.GetGlyph('í');
        // The dotless letter serves as the measure: the accent adds three rows to it, as the
        // circumflex does to the a.
        var dotless = font.GetGlyph('ı');
        Assert.Equal(dotless.OffsetY - 3, iAcute.OffsetY);
    }

    /// <summary>
    /// Each string holds the acute, the grave and the hook in that order; the end of the test
    /// relies on the hook being third.
    /// </summary>
    [Theory]
    [InlineData("ấầẩ")]
    [InlineData("ếềể")]
    [InlineData("ốồổ")]
    [InlineData("ẤẦẨ")]
    [InlineData("ẾỀỂ")]
    [InlineData("ỐỒỔ")]
    public void AToneOnACircumflexSitsBesideItNotALineAbove(string letters)
    {
        var font = GameFonts.Vietnamese;
        foreach (char c in letters)
        {
            var g = font.GetGlyph(c);
            // Only the one clear row between the letter and its marks: the tone touches the circumflex's rows.
            int emptyRows = Enumerable.Range(0, g.Height).Count(y => Enumerable.Range(0, g.Width).All(x => !g.GetPixel(x, y)));
            Assert.True(emptyRows <= 1, $"{c}: {emptyRows} empty rows inside the glyph (a mark floats apart)");
            Assert.True(-g.OffsetY <= PixelFont.CAP_HEIGHT + 5, $"{c} reaches {-g.OffsetY} above the baseline");
        }
        // The tone's highest pixel is at most one row over the circumflex alone.
        var hook = font.GetGlyph(letters[2]);
        // Finds the letter without its tone: full decomposition of ẩ gives a, circumflex, hook;
        // the first two are kept and composed again into â. This needs the circumflex to be the
        // first mark, as it is in all the rows.
        var bare = font.GetGlyph(letters[2].ToString().Normalize(System.Text.NormalizationForm.FormD)[..2].Normalize(System.Text.NormalizationForm.FormC)[0]);
        // The difference is positive when the hook reaches higher; up to two rows pass.
        Assert.True(bare.OffsetY - hook.OffsetY <= 2, $"{letters[2]} rises {bare.OffsetY - hook.OffsetY} rows over {(char)bare.Codepoint}");
    }

    [Fact]
    public void TheAtlasHoldsEveryGlyphWhereItsRectangleSays()
    {
        var font = GameFonts.Latin;
        var atlas = font.Atlas;
        Assert.Equal(atlas.Width * atlas.Height, atlas.Pixels.Length);
        // One flag for each atlas pixel, so that two glyphs claiming the same pixel are caught
        // even where both are blank.
        var taken = new bool[atlas.Width * atlas.Height];
        // Coverage is listed without the fallback box, so that is added. Glyphs of zero width,
        // which have no pixels to look up, are left out.
        foreach (var g in font.Coverage.Select(font.GetGlyph).Append(font.Fallback).Where(g => g.Width > 0))
        {
            var r = g.AtlasRect;
            Assert.Equal((g.Width, g.Height), (r.Width, r.Height));
            for (int y = 0; y < r.Height; y++)
                for (int x = 0; x < r.Width; x++)
                {
                    // Pixels are stored row by row from the top left: row times atlas width, plus
                    // column.
                    int i = (r.Y + y) * atlas.Width + r.X + x;
                    Assert.False(taken[i], $"U+{g.Codepoint:X4} overlaps another glyph");
                    taken[i] = true;
                    var p = atlas.Pixels[i];
                    // Set pixels are opaque white and the rest fully transparent, so blank parts
                    // of a rectangle are checked as well.
                    Assert.Equal(g.GetPixel(x, y) ? new Color32(255, 255, 255, 255) : default, p);
                }
        }
    }

    [Theory]
    [InlineData("palette\nX ffffff\ngrid A\nX.\nXX.\n", "fonts.txt:5:", "row is 3 pixels wide")]
    [InlineData("palette\nX ffffff\ngrid A\nX.\nX?\n", "fonts.txt:5:", "character '?' in column 2")]
    [InlineData("X ffffff\n", "fonts.txt:1:", "expected 'palette' or 'grid'")]
    [InlineData("palette\nX fff\n", "fonts.txt:2:", "rrggbb")]
    [InlineData("palette\nX ffffff\ngrid AB\nX\nX\nX\nX\nX\nX\nX\nX\nX\n", "fonts.txt:3:", "neither one character")]
    [InlineData("palette\nX ffffff\ngrid A\nX\n", "fonts.txt:3:", "has 1 rows")]
    public void BadGridFilesNameTheFileAndLine(string glyphs, string where, string problem)
    {
        // The marks come from the real file, so the error must stem from the glyph text.
        // "fonts.txt" is only the label that messages carry.
        var marks = File.ReadAllText(Path.Combine(GameFonts.Directory, PixelFont.MARKS_FILE));
        var e = Assert.Throws<FontFormatException>(() => PixelFont.FromText(glyphs, marks, false, "fonts.txt"));
        Assert.StartsWith(where, e.Message);
        Assert.Contains(problem, e.Message);
    }
}

public class TextLayoutTests
{
    // In the font an 'A' is 5 pixels wide with 1 of spacing, a space 3 with 1 of spacing.
    private const int A = 6, SPACE = 4;

    /// <summary>
    /// Two words take 18 + 4 + 17 = 39 of the 40 pixels, so the third wraps. Centring rounds down:
    /// 0.5 becomes 0 and 11.5 becomes 11. In 20 pixels three letters fit (17) and four do not (23),
    /// so eight split into 3, 3 and 2. Without a maximum width, right alignment uses the widest
    /// line, 11, which puts a lone A at 6.
    /// </summary>
    public static TheoryData<string, float, TextAlignment, bool, int[]> Cases => new()
    {
        // text, max width, alignment, wrap, x of each line's first glyph
        { "AAA AAA AAA", 40, TextAlignment.LEFT, true, new[] { 0, 0 } },
        { "AAA AAA AAA", 40, TextAlignment.CENTER, true, new[] { 0, 11 } },      // (40-39)/2, (40-17)/2
        { "AAA AAA AAA", 40, TextAlignment.RIGHT, true, new[] { 1, 23 } },
        { "AAA AAA AAA", 40, TextAlignment.LEFT, false, new[] { 0 } },          // no wrapping
        { "AAA AAA AAA", 0, TextAlignment.LEFT, true, new[] { 0 } },            // no width: one line
        { "AAAAAAAA", 20, TextAlignment.LEFT, true, new[] { 0, 0, 0 } },        // a word longer than the line splits
        { "A\n\nAA", 0, TextAlignment.RIGHT, true, new[] { 6, 0 } },           // breaks; empty line; aligned to the widest
        { "AAA    AAA", 20, TextAlignment.LEFT, true, new[] { 0, 0 } },         // the spaces at the break vanish
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WrapsAndAligns(string text, float maxWidth, TextAlignment alignment, bool wrap, int[] lineStarts)
    {
        var font = GameFonts.Latin;
        var layout = TextLayout.Layout(text, font, 1f, maxWidth, alignment, wrap);
        // An empty line has no glyph and so no entry among the starts, but it still counts as a
        // line.
        Assert.Equal(lineStarts.Length + (text.Contains("\n\n") ? 1 : 0), layout.LineCount);
        // Glyphs are grouped into lines by their top edge. That works because the texts hold only
        // the letter A; letters of different heights would split one line into several groups.
        var firsts = layout.Glyphs.GroupBy(g => g.Y).OrderBy(g => g.Key).Select(g => (int)g.Min(p => p.X)).ToArray();
        Assert.Equal(lineStarts, firsts);
        Assert.All(layout.Glyphs, g => Assert.True(!wrap || maxWidth <= 0 || g.X + g.Width <= maxWidth, $"glyph at {g.X} passes {maxWidth}"));
        Assert.Equal(layout.LineCount * font.LineHeight, layout.Height);
    }

    [Fact]
    public void MeasuresAndScalesOnWholePixels()
    {
        var font = GameFonts.Latin;
        var one = TextLayout.Layout("AAA AAA", font);
        // The last letter's spacing is taken off: 18 + 4 + 18 - 1 = 39.
        Assert.Equal(3 * A + SPACE + 3 * A - 1, one.Width);
        // The maximum width is in scaled pixels, so it doubles along with the scale; 78 fits in 80
        // and the text stays on one line.
        var two = TextLayout.Layout("AAA AAA", font, 2f, maxWidth: 2 * 40);
        Assert.Equal(one.Width * 2, two.Width);
        Assert.Equal(one.Glyphs.Select(g => (g.X * 2, g.Y * 2, g.Width * 2)), two.Glyphs.Select(g => (g.X, g.Y, g.Width)));
        var glyph = font.GetGlyph('A');
        // The source rectangle refers to the atlas and stays unscaled.
        Assert.Equal(glyph.AtlasRect, one.Glyphs[0].Source);
        Assert.Equal(font.Ascent - PixelFont.CAP_HEIGHT, one.Glyphs[0].Y); // a capital's top sits at the cap line
    }

    [Fact]
    public void VisibleCharactersCountShownCharactersNotTagsAndKeepTheLayout()
    {
        var font = GameFonts.Latin;
        const string text = "<color=#ff0000>AB</color> C\nD";
        var all = TextLayout.Layout(text, font);
        Assert.Equal(5, all.CharacterCount); // A, B, space, C, D
        Assert.Equal(new[] { 'A', 'B', 'C', 'D' }, all.Glyphs.Select(g => (char)g.Codepoint));
        // The space takes index 2 without producing a glyph, and the line break takes no index, so
        // D follows C directly.
        Assert.Equal(new[] { 0, 1, 3, 4 }, all.Glyphs.Select(g => g.Index));
        Assert.Equal(Color.Red, all.Glyphs[0].Color);
        Assert.Null(all.Glyphs[2].Color);

        Assert.Empty(TextLayout.Layout(text, font, visibleCharacters: 0).Glyphs);
        var three = TextLayout.Layout(text, font, visibleCharacters: 3);
        // The third visible character is the space, so only two glyphs are shown.
        Assert.Equal("AB", string.Concat(three.Glyphs.Select(g => (char)g.Codepoint)));
        var four = TextLayout.Layout(text, font, visibleCharacters: 4);
        Assert.Equal(all.Glyphs[2], four.Glyphs[2]); // C does not move as the text is revealed
        // The width is that of the whole text, not of the part revealed so far.
        Assert.Equal(all.Width, four.Width);

        // With tags off the tag is text, and counts.
        var literal = TextLayout.Layout("<b>", font, richText: false);
        Assert.Equal(3, literal.CharacterCount);
    }

    [Fact]
    public void DecomposedAccentsAreDrawnAsTheComposedLetter()
    {
        var font = GameFonts.Vietnamese;
        var composed = TextLayout.Layout("Việt", font);
        // The dot below and the circumflex follow the e as separate code points; they must be
        // joined into ệ before glyphs are looked up.
        var decomposed = TextLayout.Layout("Vie\u0323\u0302t", font);
        Assert.Equal(composed.Glyphs, decomposed.Glyphs);
        // Without this check, two layouts made of fallback boxes could also be equal.
        Assert.DoesNotContain(composed.Glyphs, g => font.GetGlyph(g.Codepoint).IsFallback);
    }
}

public class TextComponentFontsTests
{
    [Fact]
    public void TextComponentsMeasureWithThePixelFontOnceInstalled()
    {
        // The layouter is static and shared by all text components, so it is saved here and put
        // back in the finally block, even if an assertion fails.
        var previous = Hopdown.Engine.UI.Text.Layouter;
        using var host = new HeadlessHost();
        try
        {
            TextComponentFonts.Install(v => v == Hopdown.Engine.UI.FontVariant.VIETNAMESE ? GameFonts.Vietnamese : GameFonts.Latin);
            var go = new GameObject("label");
            var text = go.AddComponent<Hopdown.Engine.UI.Text>();
            text.RectTransform.SetSize(new System.Numerics.Vector2(40, 20));
            text.Value = "AAA <color=#ff0000>AAA</color> AAA";
            text.Scale = 1;
            Assert.Equal(11, text.CharacterCount);
            // Nine letters and two spaces make the 11 characters above. In 40 pixels the first two
            // words take 39 and the third moves to a second line.
            Assert.Equal(new System.Numerics.Vector2(39, 2 * GameFonts.Latin.LineHeight), text.PreferredSize);

            text.Alignment = Hopdown.Engine.UI.TextAnchor.MIDDLE_RIGHT;
            text.MaxVisibleCharacters = 5;
            var layout = TextComponentFonts.Layout(text, GameFonts.Latin);
            Assert.Equal(4, layout.Glyphs.Count); // AAA, space, then one red A
            // Alignment uses the full line, although only part of it is visible: 40 - 39 = 1.
            // Measuring just the visible "AAA A", 27 wide, would give 13 and make the text shift
            // while it is revealed.
            Assert.Equal(1, layout.Glyphs[0].X);  // right-aligned in 40: the first line is 39 wide
        }
        finally { Hopdown.Engine.UI.Text.Layouter = previous; }
    }

    /// <summary>
    /// Each row changes a single input of a layout that is already cached, so a failing row names
    /// the input that the cache fails to notice.
    /// </summary>
    [Theory]
    [InlineData("value")]
    [InlineData("width")]
    [InlineData("scale")]
    [InlineData("alignment")]
    [InlineData("wrap")]
    [InlineData("visible")]
    [InlineData("rich")]
    [InlineData("font")]
    public void ADrawnTextIsLaidOutAgainOnlyWhenSomethingItDependsOnChanged(string change)
    {
        using var host = new HeadlessHost();
        var text = new GameObject("label").AddComponent<Hopdown.Engine.UI.Text>();
        text.RectTransform.SetSize(new System.Numerics.Vector2(40, 20));
        text.Value = "AAA AAA";
        var first = TextComponentFonts.DrawLayout(text, GameFonts.Latin);
        Assert.Same(first, TextComponentFonts.DrawLayout(text, GameFonts.Latin));
        text.Value = new string("AAA AAA".ToCharArray()); // equal text, another string: still the same layout
        Assert.Same(first, TextComponentFonts.DrawLayout(text, GameFonts.Latin));

        // The font is an argument and not a property of the component, so that case changes this
        // local instead.
        var font = GameFonts.Latin;
        switch (change)
        {
            case "value": text.Value = "AAA AAA AAA"; break;
            case "width": text.RectTransform.SetSize(new System.Numerics.Vector2(20, 20)); break;
            case "scale": text.Scale = 2; break;
            case "alignment": text.Alignment = Hopdown.Engine.UI.TextAnchor.UPPER_RIGHT; break;
            case "wrap": text.Wrap = false; break;
            case "visible": text.MaxVisibleCharacters = 2; break;
            // This text has no tags and its glyphs stay the same, yet the changed setting alone
            // must give a new layout.
            case "rich": text.RichText = false; break;
            case "font": font = GameFonts.Vietnamese; break;
        }
        var second = TextComponentFonts.DrawLayout(text, font);
        Assert.NotSame(first, second);
        // A new object is not enough: its glyphs must match a layout computed directly from the
        // changed settings.
        Assert.Equal(TextComponentFonts.Layout(text, font).Glyphs, second.Glyphs);
        Assert.Same(second, TextComponentFonts.DrawLayout(text, font));
    }

    [Fact]
    public void ATextDrawnForTheFirstTimeTakesAGoneTextsLayoutAndACopyKeepsItsOwn()
    {
        using var host = new HeadlessHost();
        Hopdown.Engine.UI.Text Label(string value)
        {
            var t = new GameObject("label").AddComponent<Hopdown.Engine.UI.Text>();
            t.RectTransform.SetSize(new System.Numerics.Vector2(80, 20));
            t.Value = value;
            return t;
        }
        // Longer than any spare made in advance: the first such text needs a layout of its own.
        string page = string.Concat(Enumerable.Repeat("AAA AAA ", 100));
        var gone = Label(page);
        var its = TextComponentFonts.DrawLayoutOfAll(gone, GameFonts.Latin);
        EngineObject.Destroy(gone.GameObject);
        // Runs the frame that completes the destruction, after which the layout can pass to
        // another text.
        host.Frame();

        // Same length but other letters, so reuse is possible and glyphs left over from the old
        // text would show.
        var next = Label(page.Replace('A', 'B'));
        var layout = TextComponentFonts.DrawLayoutOfAll(next, GameFonts.Latin);
        Assert.Same(its, layout);
        Assert.Equal(TextComponentFonts.Layout(next, GameFonts.Latin).Glyphs, layout.Glyphs);

        // The copy is made after its source was drawn, when the source already holds a layout. If
        // both shared it, drawing the copy's single letter would overwrite the source's page,
        // which the last two checks would reveal.
        var copy = EngineObject.Instantiate(next.GameObject).GetComponent<Hopdown.Engine.UI.Text>()!;
        copy.Value = "C";
        Assert.Single(TextComponentFonts.DrawLayoutOfAll(copy, GameFonts.Latin).Glyphs);
        Assert.Same(layout, TextComponentFonts.DrawLayoutOfAll(next, GameFonts.Latin));
        Assert.Equal(TextComponentFonts.Layout(next, GameFonts.Latin).Glyphs, layout.Glyphs);
    }
}
