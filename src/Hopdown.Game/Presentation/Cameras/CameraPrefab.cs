using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Presentation.Cameras;

/// <summary>The camera's own pieces that the game scene hangs on it.</summary>
public static class CameraPrefab
{
    /// <summary>The closing circle after a death: drawn over everything in screen pixels, hidden until the death timer runs.</summary>
    public static MeshRenderer BuildDeathCircle()
    {
        var circle = CircleWipe(1f);
        circle.GameObject.Name = "DeathCircle";
        circle.GameObject.SetActive(false);
        return circle;
    }

    /// <summary>A full-screen closing circle, as the camera shows it after a death.</summary>
    public static MeshRenderer CircleWipe(float radius)
    {
        float w = Screen.Width, h = Screen.Height;
        var mesh = new Mesh("CircleWipe") { Vertices = [new(0, 0, 0), new(w, 0, 0), new(w, h, 0), new(0, h, 0)], Uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var go = new GameObject("DeathCircle");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Space = RenderSpace.SCREEN;
        // Over the world, under the interface: the revive offer and the screens stay readable.
        r.SortingOrder = 5;
        var mat = new Material(Shader.CircleWipe, "DeathCircle") { Color = Color.Hex("#0d0a1c") };
        mat.SetFloat(Material.FREQUENCY, radius);
        mat.SetFloat("_Aspect", w / h);
        mat.SetVector(CameraController.DEATH_CIRCLE_CENTRE, new System.Numerics.Vector4(0.5f, 0.5f, 0f, 0f));
        r.SharedMaterial = mat;
        return r;
    }
}
