/*
 * Runs each shipped voxel art text file through the grid loader and the mesher, one test case per
 * file, so a failing case names its file.
 */
using Hopdown.Engine.Rendering;
using Hopdown.Game.Ground;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Tests.Presentation;

public class ArtTests
{
    /// <summary>
    /// Relative paths in ordinal order keep the case names and their sequence independent of where
    /// the folder lies and of how the file system lists it.
    /// </summary>
    public static IEnumerable<object[]> ArtFiles() =>
        Directory.EnumerateFiles(VoxelArt.Folder, "*.txt", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != TileArt.LOOKS_FILE) // tile looks, not grids: see TileArtTests
            .Select(f => Path.GetRelativePath(VoxelArt.Folder, f))
            .Order(StringComparer.Ordinal)
            .Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void ShippedArtParsesWithinSizeAndMeshes(string file)
    {
        foreach (var grid in PixelGrid.LoadAll(Path.Combine(VoxelArt.Folder, file)))
        {
            Assert.InRange(grid.Width, 4, 20);
            Assert.InRange(grid.Height, 4, 20);
            var mesh = VoxelMesher.Build(grid);
            Assert.True(mesh.VertexCount > 0, $"{file}: no voxels");
            Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        }
    }
}
