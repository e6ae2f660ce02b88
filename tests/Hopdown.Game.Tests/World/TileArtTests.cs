/*
 * Checks that tiles, player and hazards can be told apart by colour, and that tile looks are
 * parsed, shared and applied properly. Tile colours are held against the hazard and player colours
 * with a plain RGB distance, while figures are held against the sky with the perceptual CIEDE2000
 * distance, itself tested on reference pairs. The parser tests use a small shared grid in place of
 * art files. The last test generates a dense world and compares the mesh each tile wears with what
 * stands above it.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Presentation;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Tests.World;

public class TileArtTests
{
    private static readonly Color32 PLAYER_ORANGE = Color.Hex("#ff8c2e").ToColor32();

    /// <summary>
    /// Straight-line distance over the 0 to 255 channels, ignoring alpha. Two reds of 255 and 225
    /// are 30 apart, which is under the limit of 60 used below.
    /// </summary>
    private static float Distance(Color32 a, Color32 b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b;
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }

    [Fact]
    public void EveryShippedTileIsDrawnAndKeepsClearOfTheHazardAndPlayerColours()
    {
        var library = WorldLibrary.Load();
        var problems = new List<string>();
        foreach (var world in library.All)
        {
            // Each world has its own hazard colour, so a template used in several worlds has to
            // keep clear of all of theirs.
            var hazard = world.m_hazardColour.ToColor32();
            foreach (var template in world.m_groundObjects.Where(t => t != null).Select(t => t!.Name).Distinct())
            {
                var look = TileArt.LookFor(template);
                // Without a look there are no colours to compare, so the gap is noted and the loop
                // moves on.
                if (look == null) { problems.Add($"{world.Name}: {template} has no look"); continue; }
                // These are the colours of the finished meshes, shading included, not just the
                // palette entries.
                foreach (var c in look.Top.Colors.Concat(look.Body.Colors).Distinct())
                {
                    if (Distance(c, hazard) < 60f) problems.Add($"{template}: #{c.r:x2}{c.g:x2}{c.b:x2} reads as a hazard");
                    if (Distance(c, PLAYER_ORANGE) < 60f) problems.Add($"{template}: #{c.r:x2}{c.g:x2}{c.b:x2} hides the player");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>CIEDE2000 distance below which a figure starts to melt into the sky behind it.</summary>
    private const double READABLE = 20.0;

    [Fact]
    public void ThePlayerAndTheHazardsStandOutFromEveryBackdropBandOfEveryWorld()
    {
        using var host = new HeadlessHost();
        // Each figure is judged by a single palette key of its art: 'o' for the player and 'r' for
        // the hazards. Renaming a key in the art breaks this lookup.
        var figures = new List<(string what, Color32 colour)> { ("player", VoxelArt.Grid("player").Palette['o'].Color) };
        foreach (var art in new[] { "spikes", "timed_spikes", "fireball" })
            figures.Add((art, VoxelArt.Grid(art).Palette['r'].Color));
        var skies = WorldLibrary.Load().All.Select(w => (w.Name, w, w.m_hazardColour)).ToList();
        // The hub is no entry of the library, so its look is added by hand and held to the same
        // rule.
        var house = new GameObject("House").AddComponent<HouseManager>().m_houseLook;
        skies.Add(("the hub", house, house.m_hazardColour));

        var problems = new List<string>();
        foreach (var (name, world, hazard) in skies)
        {
            var bands = new[] { world.m_startColour, world.m_midColour, world.m_midLowerColour, world.m_endColour };
            var checks = figures.Append(("hazard colour", hazard.ToColor32())).Distinct().ToList();
            // The backdrop blends between neighbouring bands: every shade on the way counts.
            for (int band = 0; band < 3; band++)
                for (int step = 0; step <= 16; step++)
                {
                    // Steps 0 to 16 give 17 shades for each pair of bands, both ends included;
                    // step 8 is the even mix.
                    var sky = Color.Lerp(bands[band], bands[band + 1], step / 16f).ToColor32();
                    foreach (var (what, colour) in checks)
                    {
                        double d = Ciede2000.Distance(colour, sky);
                        if (d < READABLE) problems.Add($"{name}: {what} against #{sky.r:x2}{sky.g:x2}{sky.b:x2} (bands {band}-{band + 1}): {d:F1}");
                    }
                }
        }
        // Neighbouring steps can round to the same colour and repeat a message, hence the
        // Distinct.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    // Reference pairs of the formula's published test data (L*, a*, b*), and the distances they give.
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 0.0, 0.0, 50.0, -1.0, 2.0, 2.3669)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void TheColourDistanceMatchesItsReferenceValues(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // Compared to three decimal places.
        Assert.Equal(expected, Ciede2000.Distance((l1, a1, b1), (l2, a2, b2)), 3);
        // Swapping the colours must not change the distance.
        Assert.Equal(expected, Ciede2000.Distance((l2, a2, b2), (l1, a1, b1)), 3);
    }

    /// <summary>
    /// Four by four cells: one row of 'a' above three rows of 'b'. Recolouring 'a' therefore
    /// changes only part of the grid.
    /// </summary>
    private static readonly PixelGrid TWO_TONE = PixelGrid.Parse("palette\na 112233\nb 445566\ngrid\naaaa\nbbbb\nbbbb\nbbbb\n", "two_tone.txt");

    [Fact]
    public void LooksRecolourSharedGridsAndShareTheirMeshes()
    {
        // The callback answers each grid name with TWO_TONE, so no art file is read. Red names
        // both grids, RedToo and Plain only a body, and only the first two replace key 'a'.
        var looks = TileArt.ParseLooks(
            "# two worlds, one grid\ntile Red\ntop g\nbody g\na ff0000\n\ntile RedToo\nbody g\na ff0000\ntile Plain\nbody g\n",
            "tiles.txt", _ => TWO_TONE);
        Assert.Equal(new[] { "Red", "RedToo", "Plain" }, looks.Select(l => l.Template));
        static bool Red(Color32 c) => c.r > 150 && c.g == 0 && c.b == 0; // shaded, but red
        Assert.Contains(looks[0].Top.Colors, Red);
        // Plain shares the grid but keeps its palette: the recolouring of one tile must not leak
        // into the grid itself.
        Assert.DoesNotContain(looks[2].Top.Colors, Red);
        // RedToo's body matches Red's top although they belong to different tiles and different
        // surfaces.
        Assert.Same(looks[0].Top, looks[1].Body); // same grid, same colours: one mesh
        Assert.NotSame(looks[0].Body, looks[2].Body);
        Assert.Same(looks[2].Top, looks[2].Body); // no top grid: the body everywhere
    }

    [Theory]
    [InlineData("a ff0000\n", 1)]                 // a colour before any tile
    [InlineData("tile A\nbody g\nzz ff0000\n", 3)] // not one key
    [InlineData("tile A\nbody g\na red\n", 3)]     // not a colour
    [InlineData("\ntile A\n", 2)]                  // no grid at all
    [InlineData("tile A\nbody\n", 2)]              // a word missing
    public void ABadLooksFileNamesTheLine(string text, int line)
    {
        var e = Assert.Throws<PixelGridException>(() => TileArt.ParseLooks(text, "tiles.txt", _ => TWO_TONE));
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void OnlyTheTopTileOfAColumnWearsTheTopSurface()
    {
        using var host = new HeadlessHost();
        // The walk keeps ledges apart; with its spacing cut to the cell itself, short gaps stack tiles.
        var world = WorldFixtures.FixtureWorld();
        // With a single ground template, a difference between two tiles' meshes can come only from
        // their position.
        world.m_groundObjects = new List<Prefab?> { TemplateRegistry.PlainTile("MeadowTurf", Color.Green) };
        world.m_minYGap = 1;
        world.m_maxYGap = 3;
        var gen = WorldFixtures.Generate(host, world, 5, configure: g => g.m_blockingCheck = 1);
        var grid = gen.m_grid;
        int covered = 0, open = 0;
        for (int y = 0; y < grid.m_height; y++)
            for (int x = 0; x < grid.m_maxWidth; x++)
            {
                var tile = grid.GetGroundObject(x, y);
                var skin = tile?.GetComponent<TileSkin>();
                if (skin == null) continue;
                // Rows grow downwards, so y - 1 is the cell above and "under" means the tile is
                // covered. For row 0 this asks for row -1, which must answer null and not throw.
                bool under = grid.GetGroundObject(x, y - 1) != null;
                // Compares mesh identity: the tile has to wear the skin's own shared mesh, not an
                // equal copy.
                Assert.Same(under ? skin.m_body : skin.m_top, tile!.GetComponent<MeshFilter>()!.SharedMesh);
                if (under) covered++; else open++;
            }
        // Both cases must occur, or half of the rule would go unchecked.
        Assert.True(covered > 0 && open > 0, $"{covered} covered, {open} open");
    }
}
