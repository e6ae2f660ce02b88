using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

/// <summary>
/// The developer's panel over the HUD (development builds only): a button that opens the replay
/// viewer's list of worlds and puzzle levels, one switch per completion state, the download
/// button, and the information texts (run count, seed, version, user id) with the debug text.
/// </summary>
public static class ReplayViewerPanel
{
    private static readonly Color FILL = new(0.08f, 0.07f, 0.16f, 0.85f);
    private static readonly Color TEXT = new(0.78f, 0.9f, 1f, 1f);

    public static void Build(Transform hud, ReplayViewer viewer, ChunkManager run)
    {
        var open = UiFactory.Button(UiFactory.At("ReplayViewerButton", hud, new Vector2(0f, 0f), new Vector2(3f, 3f), new Vector2(36f, 10f)), "REPLAYS", FILL, TEXT);
        var panel = UiFactory.At("ReplayViewer", hud, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 230f));
        UiFactory.Panel(panel, FILL, 1, TEXT);
        viewer.m_disableParent = panel.GameObject;
        open.OnClick.AddListener(() => panel.GameObject.SetActive(!panel.GameObject.ActiveSelf));

        float y = -4f;
        void Row(string name, string label, Action click)
        {
            var b = UiFactory.Button(UiFactory.At(name, panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(140f, 10f)), label, FILL, TEXT);
            b.OnClick.AddListener(click);
            y -= 11f;
        }
        var worlds = new List<Core.World.WorldData?>(run.m_worlds);
        worlds.AddRange(run.m_specialWorlds);
        worlds.Add(run.m_firstWorld);
        bool first = true;
        foreach (var w in worlds)
        {
            if (w == null) continue;
            var world = w;
            if (first) viewer.SelectWorld(world);
            first = false;
            Row("World_" + world.Name, world.Name, () => viewer.SelectWorld(world));
        }
        foreach (var puzzle in run.m_puzzleLevels)
        {
            if (puzzle?.m_visualRef is not { } level) continue;
            Row("Puzzle_" + level.Name, level.Name, () => viewer.SelectPuzzleChunk(level));
        }
        for (int i = 0; i < viewer.m_toggles.Length; i++)
        {
            int state = i;
            var rt = UiFactory.At("Toggle_" + (ReplayCompletionState)i, panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(140f, 9f));
            var label = UiFactory.Label(rt, "[ ] " + (ReplayCompletionState)i, TEXT);
            var toggle = rt.GameObject.AddComponent<Toggle>();
            toggle.OnValueChanged.AddListener(on =>
            {
                viewer.m_toggles[state] = on;
                label.Value = (on ? "[x] " : "[ ] ") + (ReplayCompletionState)state;
            });
            y -= 10f;
        }
        Row("GetData", "DOWNLOAD", viewer.GetData);

        var info = UiFactory.At("Info", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(140f, 40f));
        var lines = UiFactory.Label(info, "", TEXT, 1, TextAnchor.LOWER_LEFT);
        lines.Wrap = true;
        var runCount = UiFactory.Label(UiFactory.At("RunCount", panel.Transform, new Vector2(0f, 0f), new Vector2(4f, 44f), new Vector2(70f, 8f)), "", TEXT, 1, TextAnchor.LOWER_LEFT);
        runCount.GameObject.AddComponent<RunCountText>().m_text = runCount;
        var seed = UiFactory.Label(UiFactory.At("Seed", panel.Transform, new Vector2(1f, 0f), new Vector2(-4f, 44f), new Vector2(70f, 8f)), "", TEXT, 1, TextAnchor.LOWER_RIGHT);
        seed.GameObject.AddComponent<SeedText>().m_text = seed;
        var version = UiFactory.Label(UiFactory.At("Version", panel.Transform, new Vector2(0f, 0f), new Vector2(4f, 54f), new Vector2(70f, 8f)), "", TEXT, 1, TextAnchor.LOWER_LEFT);
        version.GameObject.AddComponent<VersionIDText>().m_text = version;
        var user = UiFactory.Label(UiFactory.At("UserID", panel.Transform, new Vector2(1f, 0f), new Vector2(-4f, 54f), new Vector2(70f, 8f)), "", TEXT, 1, TextAnchor.LOWER_RIGHT);
        user.GameObject.AddComponent<UserID_Text>().m_text = user;
        if (ReplayManager.exists) ReplayManager.Instance!.HookDebugText(lines);
        panel.GameObject.SetActive(false);
    }
}
