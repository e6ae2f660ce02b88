/*
 * Checks pixel grid text from both sides. One test parses a well-formed text and follows a grid
 * into a texture and a recoloured copy. The other parses one broken text per case and checks the
 * file, line and problem carried by the exception.
 */
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.Tests.Rendering;

public class PixelGridTests
{
    private const string GOOD = """
        # a comment
        depth 3
        palette
        a ff0000
        b 00ff0080 +1
        grid first
        .ab
        ba.
        grid
        aa.
        """;

    [Fact]
    public void ParsesPaletteRowsAndSeveralGrids()
    {
        var grids = PixelGrid.ParseAll(GOOD, "art.txt");
        Assert.Equal(2, grids.Count);
        var g = grids[0];
        Assert.Equal(("first", 3, 2, 3), (g.Name, g.Width, g.Height, g.Depth));
        Assert.False(g.IsSolid(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), g.GetPixel(1, 0));
        // Eight hex digits carry alpha, 80 hex being 128, while the six digits of 'a' give 255.
        Assert.Equal(new Color32(0, 255, 0, 128), g.GetPixel(0, 1));
        Assert.Equal(1, g.RaiseAt(2, 0));
        // The second grid has no name, so it takes the file name without its extension plus its
        // index, 1.
        Assert.Equal("art_1", grids[1].Name);

        var tex = g.ToTexture();
        Assert.Equal(g.GetPixel(1, 0), tex.GetPixel(1, 0)); // row 0 is the top row in both
        Assert.Equal(default, tex.GetPixel(2, 1));

        // Recolouring returns a new grid: g is read again below and still has its red.
        var recoloured = g.WithColors(new Dictionary<char, Color32> { ['a'] = new(1, 2, 3, 255) });
        Assert.Equal(new Color32(1, 2, 3, 255), recoloured.GetPixel(1, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), g.GetPixel(1, 0));
    }

    [Theory]
    [InlineData("palette\na ff0000\ngrid\naa\naxa\n", 5, "'x' in column 2 is not in the palette")]
    [InlineData("palette\na ff0000\ngrid\naa\naaa\n", 5, "row is 3 pixels wide but the grid's first row is 2")]
    [InlineData("palette\na ff00\ngrid\na\n", 2, "colour")]
    [InlineData("palette\na ff0000\na 00ff00\ngrid\na\n", 3, "defined twice")]
    [InlineData("palette\n. ff0000\ngrid\na\n", 2, "always transparent")]
    [InlineData("palette\na ff0000 big\ngrid\na\n", 2, "unknown palette option")]
    [InlineData("depth 0\npalette\na ff0000\ngrid\na\n", 1, "depth")]
    [InlineData("palette\na ff0000\n", 2, "no 'grid' section")]
    [InlineData("aaa\n", 1, "expected 'palette'")]
    public void ErrorsNameTheFileAndLine(string text, int line, string problem)
    {
        var e = Assert.Throws<PixelGridException>(() => PixelGrid.Parse(text, "bad.txt"));
        Assert.Equal(("bad.txt", line), (e.File, e.Line));
        Assert.StartsWith($"bad.txt:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
