using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Presentation;

/// <summary>The sky: a quad of four colour bands hung far in front of the camera, moving with it.</summary>
public static class Backdrop
{
    /// <summary>The meadow's dusk, top to bottom: the sky before a world sets its own.</summary>
    public static readonly Color[] MEADOW_SKY =
    {
        Color.Hex("#1d1a3f"), Color.Hex("#3d2f6b"), Color.Hex("#8a4f86"), Color.Hex("#e5876a"),
    };

    public static MeshRenderer Create(Camera camera, Color[] colors)
    {
        var go = new GameObject("Backdrop", camera.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0, camera.FarClipPlane * 0.9f);
        float w = camera.OrthographicSize * camera.Aspect * 1.1f, h = camera.OrthographicSize * 1.1f;
        var mesh = new Mesh("Backdrop");
        var verts = new Vector3[8];
        var cols = new Color32[8];
        for (int i = 0; i < 4; i++)
        {
            float y = h - i * (2f * h / 3f);
            verts[i * 2] = new Vector3(-w, y, 0);
            verts[i * 2 + 1] = new Vector3(w, y, 0);
            cols[i * 2] = cols[i * 2 + 1] = colors[i].ToColor32();
        }
        mesh.Vertices = verts;
        mesh.Colors = cols;
        mesh.Triangles = [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6];
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Backdrop, "Backdrop");
        return r;
    }
}
