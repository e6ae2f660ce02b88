using System.Numerics;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;

namespace Hopdown.Desktop.Tests;

/// <summary>
/// The window renderer leaves out faces of solid meshes turned away from the camera. Shipped
/// models at the game camera's angle and turned round: along every ray through the model, the
/// face met first must be one that is kept, so nothing that showed before is lost.
/// </summary>
public class TurnedAwayFacesTests
{
    public static TheoryData<string, bool, float, float, float, float> Poses => new()
    {
        // model, tile art (no back), yaw and pitch of the model, its x scale, then the camera's pitch
        { "player", false, 0f, 0f, 1f, 12f },
        { "player", false, 180f, 0f, 1f, 12f },
        { "player", false, 0f, 0f, -1f, 12f },         // mirrored: the character looking the other way
        { "coin", true, 0f, 0f, 1f, 12f },
        { "coin", true, 100f, 0f, 1f, 12f },           // spun past edge-on: its open back faces the camera
        { "coin", true, 180f, 20f, 1f, -12f },
        { "Meadow/grass", true, 0f, 0f, 1f, 12f },
        { "Meadow/grass", true, 0f, 0f, 1f, -30f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void TheFirstFaceAlongEveryRayIsKept(string model, bool tile, float yaw, float pitch, float scaleX, float cameraPitch)
    {
        var mesh = tile ? VoxelArt.TileMesh(model) : VoxelArt.Mesh(model);
        Assert.True(mesh.Solid);
        var world = Matrix4x4.CreateScale(scaleX, 1f, 1f) * Matrix4x4.CreateFromQuaternion(MathX.FromEuler(pitch, yaw, 0f));
        var camera = Matrix4x4.CreateFromQuaternion(MathX.FromEuler(cameraPitch, -10f, 0f)) * Matrix4x4.CreateTranslation(0, 0, -10f);
        Assert.True(Matrix4x4.Invert(camera, out var view));
        var worldView = world * view;
        bool mayLeaveOut = RaylibRenderer.MayLeaveOutTurnedAway(mesh.OpenFacing, worldView, out var away);

        var v = mesh.Vertices.Select(p => Vector3.Transform(p, worldView)).ToArray();
        var idx = mesh.Triangles;
        var n = mesh.Normals;
        bool Dropped(int t) => mayLeaveOut && RaylibRenderer.TurnedAway(n[idx[t]], away);
        int dropped = Enumerable.Range(0, idx.Length / 3).Count(t => Dropped(t * 3));

        float minX = v.Min(p => p.X), maxX = v.Max(p => p.X), minY = v.Min(p => p.Y), maxY = v.Max(p => p.Y);
        int hits = 0;
        const int RAYS = 97;
        for (int i = 0; i < RAYS; i++)
        for (int j = 0; j < RAYS; j++)
        {
            // Off the voxel grid's lines, so no ray runs along an edge.
            var ray = new Vector2(minX + (maxX - minX) * (i + 0.371f) / RAYS, minY + (maxY - minY) * (j + 0.629f) / RAYS);
            int nearest = -1;
            float depth = float.MaxValue;
            for (int t = 0; t < idx.Length; t += 3)
                if (Hit(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]], ray, out float z) && z < depth) (nearest, depth) = (t, z);
            if (nearest < 0) continue;
            hits++;
            Assert.False(Dropped(nearest), $"ray {ray} first meets a face that is left out");
        }
        Assert.True(hits > RAYS);
        // Turned round, a model open at the back loses nothing; at the game's angle a solid loses some faces.
        if (tile && MathF.Abs(yaw) >= 90f) Assert.Equal(0, dropped);
        if (MathF.Abs(yaw) < 90f) Assert.True(dropped > 0);
    }

    [Fact]
    public void KeptFacesCarryTheirOwnCornersAndNoOthers()
    {
        // Two models one after another, as a merged run writes them: the second starts where the first ended.
        var meshes = new[] { VoxelArt.Mesh("player"), VoxelArt.TileMesh("coin") };
        var worlds = new[] { Matrix4x4.CreateTranslation(1f, 2f, 0f), Matrix4x4.CreateFromQuaternion(MathX.FromEuler(0f, 30f, 0f)) * Matrix4x4.CreateTranslation(-3f, 0f, 1f) };
        var camera = Matrix4x4.CreateFromQuaternion(MathX.FromEuler(12f, -10f, 0f)) * Matrix4x4.CreateTranslation(0, 0, -10f);
        Assert.True(Matrix4x4.Invert(camera, out var view));
        int room = meshes.Sum(m => m.VertexCount);
        var pos = new Vector3[room];
        var nrm = new Vector3[room];
        var uv = new Vector2[room];
        var col = new Color32[room];
        var idx = new ushort[meshes.Sum(m => m.Triangles.Length)];
        var corner = new int[1024];
        int first = 0, at = 0;
        var expected = new List<(Vector3, Vector3, Vector2, Color32)>();
        for (int k = 0; k < meshes.Length; k++)
        {
            var mesh = meshes[k];
            Assert.True(RaylibRenderer.MayLeaveOutTurnedAway(mesh.OpenFacing, worlds[k] * view, out var away));
            var tri = mesh.Triangles;
            for (int t = 0; t < tri.Length; t += 3)
                if (!RaylibRenderer.TurnedAway(mesh.Normals[tri[t]], away))
                    for (int c = 0; c < 3; c++)
                    {
                        int v = tri[t + c];
                        expected.Add((Vector3.Transform(mesh.Vertices[v], worlds[k]), Vector3.TransformNormal(mesh.Normals[v], worlds[k]), mesh.Uv[v], mesh.Colors[v]));
                    }
            int start = first, startAt = at;
            first = RaylibRenderer.AppendKeptFaces(mesh, tri, tri.Length, worlds[k], away, pos, nrm, uv, col, idx, first, ref at, corner);
            // Each written corner is used by a kept face of this model, and none is written twice.
            var usedHere = idx[startAt..at].Select(i => (int)i).Distinct().Order().ToArray();
            Assert.Equal(Enumerable.Range(start, first - start), usedHere);
        }
        Assert.True(first < room, "some corners were left out with their faces");
        var drawn = idx[..at].Select(i => (pos[i], nrm[i], uv[i], col[i])).ToList();
        Assert.Equal(expected, drawn);
    }

    /// <summary>Whether the line along +Z through <paramref name="p"/> crosses the triangle, and where.</summary>
    private static bool Hit(Vector3 a, Vector3 b, Vector3 c, Vector2 p, out float z)
    {
        z = 0;
        float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        if (MathF.Abs(d) < 1e-9f) return false;
        float wa = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
        float wb = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
        float wc = 1f - wa - wb;
        if (wa < 0 || wb < 0 || wc < 0) return false;
        z = wa * a.Z + wb * b.Z + wc * c.Z;
        return true;
    }
}
