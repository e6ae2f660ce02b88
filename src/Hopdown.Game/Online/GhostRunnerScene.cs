using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

/// <summary>
/// The game scene's pieces for ghost runners: the race bar on the HUD with the icon template its
/// markers are copied from, where name labels go, the race line, and in development builds the
/// replay viewer.
/// </summary>
public static class GhostRunnerScene
{
    public static readonly Color BAR = new(0.08f, 0.07f, 0.16f, 0.55f);
    public static readonly Color ICON = new(0.72f, 0.86f, 1f, 0.9f);

    public static void Build(ChunkManager run, Transform hud, Transform worldCanvas, bool withLook)
    {
        if (!ReplayManager.exists) return;
        var replays = ReplayManager.Instance!;
        replays.m_labelParent = worldCanvas;

        // The bar across the top: the world from its top (left) to its bottom (right).
        var bar = UiFactory.At("RaceBar", hud, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(100f, 4f));
        UiFactory.Panel(bar, BAR, 0);
        var icon = UiFactory.At("GhostIcon", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6f, 6f));
        var img = icon.GameObject.AddComponent<Image>();
        img.Color = ICON;
        img.RaycastTarget = false;
        icon.GameObject.AddComponent<PlayerIcon>();
        icon.GameObject.SetActive(false);
        bar.GameObject.AddComponent<RaceBar>();
        replays.m_ghostIconRef = icon.GameObject;

        if (withLook)
        {
            var line = new GameObject("RaceLine");
            var block = new GameObject("Line", line.Transform);
            block.Transform.LocalScale = new Vector3(60f, 0.08f, 0.3f);
            GameScenes.Dress(block, new Color(0.72f, 0.86f, 1f, 1f));
            line.SetActive(false);
            replays.m_raceLine = line;
        }

        if (Application.IsDevelopmentBuild)
            ReplayViewerPanel.Build(hud, new GameObject("ReplayViewer").AddComponent<ReplayViewer>(), run);
    }
}

/// <summary>The race bar shows while it carries a runner's marker.</summary>
public sealed class RaceBar : Component
{
    private Image? m_image;

    protected override void Start() => m_image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        bool any = false;
        for (int i = 0; i < Transform.ChildCount && !any; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            any = child.ActiveSelf && child.GetComponent<PlayerIcon>() != null;
        }
        if (m_image != null) m_image.Enabled = any;
    }
}
