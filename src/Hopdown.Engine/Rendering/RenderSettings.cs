using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Rendering;

public enum FogMode { LINEAR = 1, EXPONENTIAL = 2, EXPONENTIAL_SQUARED = 3 }

/// <summary>
/// Scene-wide look: distance fog, applied by the world shader to everything drawn with it.
/// Distance is the depth in front of the camera; linear fog is clear before
/// <see cref="FogStartDistance"/> and fully <see cref="FogColor"/> past <see cref="FogEndDistance"/>.
/// </summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public static FogMode FogMode { get; set; } = FogMode.LINEAR;
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300f;
    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>How much of the fog colour a point at <paramref name="depth"/> takes (0 clear .. 1 fog).</summary>
    public static float FogAmount(float depth)
    {
        if (!Fog) return 0f;
        float visible = FogMode switch
        {
            FogMode.LINEAR => FogEndDistance <= FogStartDistance ? (depth >= FogEndDistance ? 0f : 1f)
                : (FogEndDistance - depth) / (FogEndDistance - FogStartDistance),
            FogMode.EXPONENTIAL => MathF.Exp(-FogDensity * depth),
            _ => MathF.Exp(-(FogDensity * depth) * (FogDensity * depth)),
        };
        return 1f - Math.Clamp(visible, 0f, 1f);
    }

    public static void Reset()
    {
        Fog = false;
        FogColor = new Color(0.5f, 0.5f, 0.5f);
        FogMode = FogMode.LINEAR;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        FogDensity = 0.01f;
    }
}
