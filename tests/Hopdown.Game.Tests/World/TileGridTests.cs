using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Tests.World;

public class TileGridTests
{
    [Theory]
    [InlineData(9, 0.5f, 0f, 4, 0)]    // halfway rounds to the even column (0), then + width / 2
    [InlineData(9, 1.5f, 0f, 6, 0)]    // 1.5 rounds to 2
    [InlineData(9, -2.5f, -3.5f, 2, 4)] // -2.5 to -2, 3.5 to 4
    [InlineData(40, 0f, -99f, 20, 99)]
    public void CalculateIndexRoundsHalvesToEven(int width, float px, float py, int x, int y)
    {
        var grid = new TileGrid { m_initialPos = new Vector3(10f, 0f, 2f) };
        grid.Create(width, 100);
        grid.CalculateIndex(new Vector3(10f + px, py, 7f), out int ix, out int iy);
        Assert.Equal((x, y), (ix, iy));
        Assert.Equal(new Vector3(10f + (x - width / 2), -y, 2f), grid.CalculatePosition(x, y));
    }

    [Fact]
    public void DropQueriesAndPassableTiles()
    {
        using var host = new HeadlessHost();
        var gen = GridFixture.FromRows(
            "#..",
            "...",
            "o.#",
            "#..");
        var grid = gen.m_grid;
        // The optimised drop takes the first tile of any kind; the real drop falls through passable ones.
        Assert.IsType<PassableTile>(grid.GetNextDropOptimized(0, 1));
        Assert.Same(GridFixture.At(gen, 0, 3), grid.GetNextDrop(0, 1));
        Assert.Same(GridFixture.At(gen, 0, 0), grid.GetNextDrop(0, 0)); // a solid start cell is its own landing
        Assert.Null(grid.GetNextDrop(1, 0));   // nothing below: the last row tested is outside the grid
        Assert.Null(grid.GetNextDropOptimized(1, 0));
        Assert.Null(grid.GetNextDropOptimized(5, 0));
        Assert.False(grid.GetIsBlockingTile(0, 2));
        Assert.False(grid.GetIsBlockingTile(-1, 0));

        // A destroyed tile reads as an empty cell everywhere.
        EngineObject.Destroy(GridFixture.At(gen, 2, 2).GameObject);
        host.Frame();
        Assert.Null(grid.GetGroundObject(2, 2));
        Assert.Null(grid.GetNextDropOptimized(2, 0));
        Assert.False(grid.GetIsBlockingTile(grid.CalculatePosition(2, 2)));
    }

    [Fact]
    public void AFallLooksFifteenRowsDown()
    {
        using var host = new HeadlessHost();
        var rows = Enumerable.Repeat(".", 20).ToArray();
        rows[16] = "#";
        var gen = GridFixture.FromRows(rows);
        Assert.Null(gen.m_grid.GetNextDropOptimized(0, 1)); // rows 1..15 are empty
        Assert.NotNull(gen.m_grid.GetNextDropOptimized(0, 2));
        Assert.Null(gen.m_grid.GetNextDrop(0, 0));          // lands nowhere within 15 rows
        Assert.NotNull(gen.m_grid.GetNextDrop(0, 1));       // row 16 is the 15th row below row 1
    }

    [Fact]
    public void SpikedTilesHaveNoLinksButAreLinkedTo()
    {
        using var host = new HeadlessHost();
        var gen = GridFixture.FromRows(
            ".#.",
            "#.#");
        var top = GridFixture.At(gen, 1, 0);
        var left = GridFixture.At(gen, 0, 1);
        left.SpawnChild(WorldFixtures.Spikes);
        Assert.True(left.GetHasSpikes());

        var links = new List<GroundObject>();
        left.GetLinkedObjects(gen.m_grid, links);
        Assert.Empty(links);
        top.GetLinkedObjects(gen.m_grid, links);
        Assert.Equal("0,1 2,1", GridFixture.Cells(links));
        Assert.Equal(links, top.m_nodeLinks!.m_toNodes);
        Assert.Equal(links, top.m_toLinks);
        Assert.Equal(left.Transform.Position + new Vector3(0, 0.5f, 0), left.m_spawnedObj!.Transform.Position);
    }
}
