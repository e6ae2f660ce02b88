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
        var open = UiFactory.Button(UiFactory.At("ReplayViewerButton", hud, new Vector2(0f, 0f), new Vector2(3f, 3f), new Vector2(48f, 10f)), "REPLAYS", FILL, TEXT);
        if (open.GetComponentInChildren<Text>() is { } openText) openText.Wrap = false;
        var panel = UiFactory.At("ReplayViewer", hud, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(172f, 296f));
        UiFactory.Panel(panel, FILL, 1, TEXT);
        viewer.m_disableParent = panel.GameObject;
        open.OnClick.AddListener(() => panel.GameObject.SetActive(!panel.GameObject.ActiveSelf));

        float y = -4f;
        void Row(string name, string label, Action click)
        {
            var b = UiFactory.Button(UiFactory.At(name, panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(164f, 9f)), label, FILL, TEXT);
            b.OnClick.AddListener(click);
            y -= 9.5f;
        }
        // The worlds and puzzle levels two to a row: one to a row, the shipped ones pushed the
        // switches and the download button out of the panel.
        var choices = new List<(string name, string label, Action click)>();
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
            choices.Add(("World_" + world.Name, world.Name, () => viewer.SelectWorld(world)));
        }
        foreach (var puzzle in run.m_puzzleLevels)
        {
            if (puzzle?.m_visualRef is not { } level) continue;
            choices.Add(("Puzzle_" + level.Name, level.Name, () => viewer.SelectPuzzleChunk(level)));
        }
        for (int i = 0; i < choices.Count; i++)
        {
            var (name, label, click) = choices[i];
            var b = UiFactory.Button(UiFactory.At(name, panel.Transform, new Vector2(0.5f, 1f), new Vector2(i % 2 == 0 ? -41.5f : 41.5f, y), new Vector2(81f, 9f)), label, FILL, TEXT);
            if (b.GetComponentInChildren<Text>() is { } text) text.Wrap = false;
            b.OnClick.AddListener(click);
            if (i % 2 == 1 || i == choices.Count - 1) y -= 9.5f;
        }
        for (int i = 0; i < viewer.m_toggles.Length; i++)
        {
            int state = i;
            var rt = UiFactory.At("Toggle_" + (ReplayCompletionState)i, panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(164f, 8f));
            var label = UiFactory.Label(rt, "[ ] " + (ReplayCompletionState)i, TEXT, 1, TextAnchor.MIDDLE_LEFT);
            label.Wrap = false;
            label.RaycastTarget = true; // the text is what a finger presses
            var toggle = rt.GameObject.AddComponent<Toggle>();
            toggle.OnValueChanged.AddListener(on =>
            {
                viewer.m_toggles[state] = on;
                label.Value = (on ? "[x] " : "[ ] ") + (ReplayCompletionState)state;
            });
            y -= 8.5f;
        }
        var attempts = UiFactory.At("AttemptsField", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(164f, 9f));
        UiFactory.Panel(attempts, new Color(0.03f, 0.02f, 0.08f, 1f), 1, TEXT);
        var field = attempts.GameObject.AddComponent<InputField>();
        // Every attempt count an int holds: a daily challenge's date seed is a far attempt of its world.
        field.CharacterLimit = 10;
        field.TextComponent = UiFactory.Label(UiFactory.Fill("Text", attempts.Transform, 2f), "", TEXT, 1, TextAnchor.MIDDLE_LEFT);
        field.TextComponent.Wrap = false;
        var hint = UiFactory.Label(UiFactory.Fill("Placeholder", attempts.Transform, 2f), "ATTEMPT 0", new Color(0.5f, 0.6f, 0.7f, 1f), 1, TextAnchor.MIDDLE_LEFT);
        hint.Wrap = false;
        field.Placeholder = hint;
        viewer.m_attemptsInput = field;
        y -= 9.5f;
        Row("GetData", "DOWNLOAD", viewer.GetData);
        Text Line(string name, int rows = 1)
        {
            var t = UiFactory.Label(UiFactory.At(name, panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(164f, 8f * rows)), "", TEXT, 1, rows > 1 ? TextAnchor.UPPER_LEFT : TextAnchor.MIDDLE_LEFT);
            t.Wrap = rows > 1;
            y -= 8.5f * rows;
            return t;
        }

        var version = Line("Version");
        version.GameObject.AddComponent<VersionIDText>().m_text = version;
        var runCount = Line("RunCount");
        runCount.GameObject.AddComponent<RunCountText>().m_text = runCount;
        var seed = Line("Seed");
        seed.GameObject.AddComponent<SeedText>().m_text = seed;
        // A user id is a word longer than the panel is wide: "ID:" and the id split over two more lines,
        // hung from the top so they never reach up into the seed's line.
        var user = Line("UserID", rows: 3);
        user.GameObject.AddComponent<UserID_Text>().m_text = user;
        var lines = UiFactory.Label(UiFactory.At("DebugText", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(164f, 40f)), "", new Color(1f, 0.6f, 0.6f, 1f), 1, TextAnchor.LOWER_LEFT);
        if (ReplayManager.exists) ReplayManager.Instance!.HookDebugText(lines);
        panel.GameObject.SetActive(false);
    }
}
