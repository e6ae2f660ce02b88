using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Presentation.DevOverlays;

/// <summary>Development aid: the frame rate, its running average and the fog and graphics-tier settings.</summary>
public sealed class TextFPS : Component
{
    private static readonly string[] TIER_NAMES = { "Tier1", "Tier2", "Tier3" };
    public const string FORMAT = "FPS: {0}\n{1}\n{2}\nFogEnabled: {3}\nFogStart: {4}\nFogEnd: {5}\nFogMode: {6}";

    public Text? m_text;
    public int m_quantity;
    public float m_currentAvgFPS;

    protected override void Awake() => m_text ??= GetComponent<Text>();

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        // A frame that took no time (the very first) has no rate: leave it out of the average.
        if (dt <= 0f) return;
        float fps = 1f / dt;
        float average = UpdateCumulativeMovingAverageFPS(fps);
        if (m_text == null) return;
        m_text.Value = FORMAT.SafeFormat(fps.ToString("0.00", CultureInfo.InvariantCulture), average.ToString("0.00", CultureInfo.InvariantCulture),
            TIER_NAMES[Math.Clamp(Graphics.Tier, 0, 2)], RenderSettings.Fog, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogMode);
    }

    /// <summary>Adds one sample to the running average and returns the new average.</summary>
    public float UpdateCumulativeMovingAverageFPS(float newFPS)
    {
        m_currentAvgFPS += (newFPS - m_currentAvgFPS) / (m_quantity + 1);
        m_quantity++;
        return m_currentAvgFPS;
    }
}

/// <summary>Development aid: replays recorded touches as markers on the screen, each at its moment.</summary>
public sealed class TouchHeatmap : Component
{
    /// <summary>One recorded touch: where, as fractions of the screen, and when, in seconds into the level.</summary>
    public sealed class HeatmapPress
    {
        public Vector2 m_pressPercentage;
        public float m_pressTime;
    }

    /// <summary>A JSON array of objects with "event" ("(x,y)") and "levelTime" (seconds).</summary>
    public string? m_heatmapData;
    public Prefab? m_pressRef;
    public List<HeatmapPress> m_presses = new();
    public float m_dt;
    public int m_index;

    protected override void Start()
    {
        m_presses.Clear();
        if (string.IsNullOrEmpty(m_heatmapData)) return;
        JsonNode root;
        try { root = JsonNode.Parse(m_heatmapData); }
        catch (FormatException e)
        {
            Log.Warning("Touch heatmap: the touch data is not JSON: " + e.Message);
            return;
        }
        var presses = new List<HeatmapPress>();
        foreach (var item in root.Items)
        {
            if (!TryGetVector2(item["event"].Kind == JsonKind.String ? item["event"].AsString : "", out var at)) continue;
            presses.Add(new HeatmapPress { m_pressPercentage = at, m_pressTime = item["levelTime"].AsFloat });
        }
        // A stable sort: presses at the same moment keep the file's order.
        m_presses.AddRange(presses.OrderBy(p => p.m_pressTime));
    }

    protected override void Update()
    {
        m_dt += Time.DeltaTime;
        while (m_index < m_presses.Count && m_dt >= m_presses[m_index].m_pressTime)
        {
            var press = m_presses[m_index++];
            if (m_pressRef == null) continue;
            var marker = m_pressRef.Instantiate(Transform);
            marker.Transform.Position = new Vector3(Screen.Width * press.m_pressPercentage.X, Screen.Height * press.m_pressPercentage.Y, 0f);
        }
    }

    /// <summary>"(x,y)": drops the brackets and reads the two numbers with a full stop as decimal separator.</summary>
    public static Vector2 GetVector2(string rString) => TryGetVector2(rString, out var v) ? v : Vector2.Zero;

    public static bool TryGetVector2(string rString, out Vector2 value)
    {
        value = Vector2.Zero;
        if (rString.Length < 2) return false;
        var parts = rString.Substring(1, rString.Length - 2).Split(',');
        if (parts.Length != 2
            || !float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        value = new Vector2(x, y);
        return true;
    }
}

/// <summary>Development aid on desktop: two fields and a button that resize the window.</summary>
public sealed class ResolutionSetter : Component
{
    public InputField? m_widthField, m_heightField;

    protected override void Start()
    {
        if (Engine.Platform.Application.PlatformName is "Android" or "IPhonePlayer")
        {
            Destroy(GameObject);
            return;
        }
        if (m_widthField != null) m_widthField.Text = Screen.Width.ToString(CultureInfo.InvariantCulture);
        if (m_heightField != null) m_heightField.Text = Screen.Height.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick()
    {
        if (!int.TryParse(m_widthField?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(m_heightField?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)) return;
        Screen.SetResolution(w, h, false);
    }
}
