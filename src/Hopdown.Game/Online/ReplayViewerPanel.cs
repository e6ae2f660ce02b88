using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

/// <summary>
/// The developer's panel over the HUD (development builds only): a button that opens the replay
/// viewer's list of worlds and puzzle levels, one switch per completion state, the download
/// button with a test design event beside it, and the information texts (run count, seed,
/// version, user id) with the debug text.
/// </summary>
public static class ReplayViewerPanel
{
    private static readonly Color FILL = new(0.08f, 0.07f, 0.16f, 0.85f);
    private static readonly Color TEXT = new(0.78f, 0.9f, 1f, 1f);
    /// <summary>The design event the panel's test button sends.</summary>
    public const string TEST_EVENT = "Developer:TestEvent";

    public static void Build(Transform hud, ReplayViewer viewer, ChunkManager run)
    {
        // Bottom right: the frame-rate overlay's lines run up the left edge.
        var open = UiFactory.Button(UiFactory.At("ReplayViewerButton", hud, new Vector2(1f, 0f), new Vector2(-3f, 3f), new Vector2(48f, 10f)), "REPLAYS", FILL, TEXT);
        if (open.GetComponentInChildren<Text>() is { } openText) openText.Wrap = false;
        var panel = UiFactory.At("ReplayViewer", hud, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(172f, 296f));
        UiFactory.Panel(panel, FILL, 1, TEXT);
        viewer.m_disableParent = panel.GameObject;
        open.OnClick.AddListener(() =>
        {
            // Over the screens and hub buttons built after it, and its own button over the panel.
            panel.Transform.SetAsLastSibling();
            open.Transform.SetAsLastSibling();
            panel.GameObject.SetActive(!panel.GameObject.ActiveSelf);
        });

        float y = -4f;
        // The worlds and puzzle levels two to a row: one to a row, the shipped ones pushed the
        // switches and the download button out of the panel.
        int column = 0;
        RectTransform Cell(string name)
        {
            var rt = UiFactory.At(name, panel.Transform, new Vector2(0.5f, 1f), new Vector2(column == 0 ? -41.5f : 41.5f, y), new Vector2(81f, 9f));
            column = 1 - column;
            if (column == 0) y -= 9.5f;
            return rt;
        }
        Button HalfButton(string name, string label, out Text text)
        {
            var b = UiFactory.Button(Cell(name), label, FILL, TEXT);
            text = b.GetComponentInChildren<Text>()!;
            text.Wrap = false;
            return b;
        }
        var worlds = new List<Core.World.WorldData?>(run.m_worlds);
        worlds.AddRange(run.m_specialWorlds);
        worlds.Add(run.m_firstWorld);
        bool first = true;
        foreach (var world in worlds)
        {
            if (world == null) continue;
            var b = HalfButton("World_" + world.Name, "", out var text);
            var choice = b.GameObject.AddComponent<WorldDataButton>();
            choice.m_text = text;
            choice.Initialize(world);
            b.OnClick.AddListener(choice.OnClick);
            if (first) viewer.SelectWorld(world);
            first = false;
        }
        foreach (var puzzle in run.m_puzzleLevels)
        {
            if (puzzle?.m_visualRef is not { } level) continue;
            var b = HalfButton("Puzzle_" + level.Name, "", out var text);
            var choice = b.GameObject.AddComponent<PuzzleChunkButton>();
            choice.m_text = text;
            choice.Initialize(level, null);
            b.OnClick.AddListener(choice.OnClick);
            if (first) viewer.SelectPuzzleChunk(level);
            first = false;
        }
        if (column == 1) { column = 0; y -= 9.5f; }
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
        HalfButton("GetData", "DOWNLOAD", out _).OnClick.AddListener(viewer.GetData);
        // A design event on demand, to see it reach the analytics log and the server's mirror.
        var fire = HalfButton("FireAnalytics", "TEST EVENT", out _);
        var analytics = fire.GameObject.AddComponent<FireAnalyticsButton>();
        analytics.m_eventName = TEST_EVENT;
        fire.OnClick.AddListener(analytics.OnClick);
        Text Line(string name, int rows = 1)
        {
            var t = UiFactory.Label(UiFactory.At(name, panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(164f, 8f * rows)), "", TEXT, 1, rows > 1 ? TextAnchor.UPPER_LEFT : TextAnchor.MIDDLE_LEFT);
            t.Wrap = rows > 1;
            y -= 8.5f * rows;
            return t;
        }

        viewer.m_worldText = Line("Selection");
        if (viewer.m_puzzleChunk != null) viewer.SelectPuzzleChunk(viewer.m_puzzleChunk);
        else viewer.SelectWorld(viewer.m_selectedWorldData);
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
