using System.Collections;
using System.Numerics;
using Hopdown.Engine;

namespace Hopdown.Desktop;

/// <summary>What the program starts. For now a small demo scene that shows the engine at work.</summary>
public static class GameSetup
{
    public static void BuildGame()
    {
        var title = new GameObject("Title");
        title.AddComponent<DemoLabel>().Text = "HOPDOWN";
        var hopper = new GameObject("Hopper");
        hopper.Tag = "Demo";
        hopper.AddComponent<DemoHopper>();
    }
}

/// <summary>A label the demo renderer draws at the top of the screen.</summary>
public sealed class DemoLabel : Component
{
    public string Text = "";
}

/// <summary>Hops left and right on a routine, one tile per hop.</summary>
public sealed class DemoHopper : Component
{
    protected override void Start() => StartCoroutine(Hop());

    private IEnumerator Hop()
    {
        int dir = 1;
        float x = 0f;
        while (true)
        {
            float from = x, to = x + dir;
            for (float t = 0; t < 1f; t += Time.DeltaTime * 4f)
            {
                float arc = MathF.Sin(t * MathF.PI) * 0.6f;
                Transform.LocalPosition = new Vector3(from + (to - from) * t, arc, 0);
                yield return null;
            }
            x = to;
            Transform.LocalPosition = new Vector3(x, 0, 0);
            if (MathF.Abs(x) >= 2f) dir = -dir;
            yield return new WaitForSeconds(0.15f);
        }
    }
}
