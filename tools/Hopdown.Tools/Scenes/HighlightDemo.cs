using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Screens;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// A scripted run for the highlights ("--highlight-demo"), on throwaway saved data past the first
/// run. First, at the hub, a recorder captures three coloured bands held in front of the camera
/// (green over the top 3.5%, red down to 70% of the height, blue below) and the program prints
/// "highlight demo: bands PATH WxH": a frame cut from the wrong place starts in green or blue, an
/// upside-down one in blue. Then a grave summons a ghost whose chase starts a highlight; the
/// ghost catches the player, the run-end experience step shows the polaroid looping, a tap on it writes the
/// GIF, and the program prints "highlight demo: wrote PATH with N frames". Screenshots and copies
/// of the GIFs go beside --screenshot.
/// </summary>
public sealed class HighlightDemo : Component
{
    public const string PREFIX = "highlights-";
    public const string BANDS_FILE = "HOP_bands_check";

    /// <summary>Where the written GIFs are copied (the saved data is thrown away at exit); none to keep nothing.</summary>
    private static string? s_keepFolder;

    public static void Build(string? screenshotPath)
    {
        s_keepFolder = screenshotPath == null ? null : Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
        // Past the first run, in the control group, so highlights may record.
        Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 3);
        // A player back from a few runs: the first run from the house would stop for its typed tutorial.
        Preferences.SetInt(ChunkManager.RUN_COUNT_KEY, 3);
        Preferences.SetString(ReplayManager.USER_ID_KEY,
            ReplayManager.CreateUserID("Demo", new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc), 7, SplitTestID.CONTROL));
        Preferences.Save();
        GameScenes.Boot(new GameScenes.Settings { m_levels = PuzzleLevels.None });
        var director = new GameObject("HighlightDemo");
        GameObject.DontDestroyOnLoad(director);
        director.AddComponent<HighlightDemo>();
    }

    protected override void Start() => StartCoroutine(Script());

    private static void Shot(string name)
    {
        Log.Info("highlight demo: " + name);
        ScreenshotRequests.Request(PREFIX + name + ".png");
    }

    private static void Say(string line) => Console.WriteLine("highlight demo: " + line);

    /// <summary>The file's path as the check will find it: a copy in the kept folder, or where it was written.</summary>
    private static string Keep(string path)
    {
        if (s_keepFolder == null) return path;
        string copy = Path.Combine(s_keepFolder, Path.GetFileName(path));
        File.Copy(path, copy, overwrite: true);
        return copy;
    }

    private static ChunkManager? Run => ChunkManager.exists ? ChunkManager.Instance : null;
    private static PlayerController? Player => Run?.m_activePlayer as PlayerController;

    private static IEnumerator Until(Func<bool> condition, float realSeconds)
    {
        double end = Time.RealtimeSinceStartup + realSeconds;
        while (!condition() && Time.RealtimeSinceStartup < end) yield return null;
    }

    private IEnumerator Script()
    {
        yield return Until(() => Run is { m_startedUp: true } && Player != null, 30f);
        yield return new WaitForSeconds(0.5f);
        yield return BandsCheck();
        Run!.StartGame();
        yield return Until(() => Run!.GetIsWorldActive() && Player!.GetIsPlaying() && Player.GetIsGrounded(), 60f);
        yield return new WaitForSeconds(1f);
        var player = Player!;
        var highlights = HighlightManager.Instance!;
        // The end screen stays up: no revive screen comes to reload the game.
        if (GameObject.FindObjectOfType<HealthManager>() is { } health) health.m_reviveWaitTime = 1000f;

        yield return HopOnto(player, HazardPrefabs.Grave);
        yield return Until(() => highlights.m_recording, 10f);
        if (!highlights.m_recording) { Fail("no highlight started when the ghost gave chase"); yield break; }
        yield return Until(() => player.GetFollowingGhost() is { m_finishedSpawning: true }, 10f);
        for (int i = 0; i < 3; i++)
        {
            yield return HopAway(player);
            yield return new WaitForSeconds(0.45f);
        }
        player.m_health = 1;
        yield return Until(() => !player.GetIsAlive(), 30f);

        // The camera's death timer ends the highlight; the run's end reaches the experience screen,
        // which offers the highlight once its counting is done.
        yield return Until(() => !highlights.m_recording, 10f);
        var levelUp = GameObject.FindObjectOfType<Hopdown.Game.Progression.LevelUpPanel>(includeInactive: true);
        if (levelUp != null && !levelUp.GameObject.ActiveSelf) RunEndServices.Experience.Show(levelUp);
        var polaroid = highlights.m_polaroidController!;
        yield return Until(() => levelUp != null && levelUp.m_finished && polaroid.GetIsShowing(), 30f);
        if (!polaroid.GetIsShowing() || levelUp == null || !levelUp.GameObject.ActiveInHierarchy) { Fail("the experience screen shows no polaroid"); yield break; }
        int frames = highlights.m_pastHighlight?.m_recorder?.GetFrames().Count ?? 0;
        yield return new WaitForSecondsRealtime(0.6f);
        Shot("1-end-screen");
        int shown = polaroid.GetShownFrameCount();
        yield return new WaitForSecondsRealtime(0.5f);
        if (polaroid.GetShownFrameCount() <= shown) { Fail("the polaroid does not play its frames"); yield break; }
        Shot("2-end-screen-later");

        string? saved = null;
        string? failed = null;
        highlights.OnHighlightSaved += p => saved = p;
        highlights.OnHighlightSaveFailed += r => failed = r;
        polaroid.m_button!.OnClick.Invoke();
        yield return new WaitForSecondsRealtime(0.2f);
        Shot("3-saving");
        yield return Until(() => saved != null || failed != null, 60f);
        if (saved == null) { Fail("the GIF was not written: " + (failed ?? "no answer")); yield break; }
        yield return new WaitForSecondsRealtime(0.8f);
        Shot("4-ready-to-share");
        Say("wrote " + Keep(saved) + " with " + frames.ToString(CultureInfo.InvariantCulture) + " frames");
        yield return null;
        yield return null;
        Application.Quit();
    }

    private static void Fail(string why)
    {
        Say("FAILED: " + why);
        Application.Quit();
    }

    /// <summary>Coloured bands in front of the camera, recorded as the highlights record (square, 5% under the top).</summary>
    private IEnumerator BandsCheck()
    {
        var camera = Camera.Main!;
        // Only the camera's picture: the interface is drawn after it and would cover the bands.
        var canvases = GameObject.FindObjectsOfType<Canvas>().Where(c => c.GameObject.ActiveSelf).ToList();
        foreach (var canvas in canvases) canvas.GameObject.SetActive(false);
        float h = camera.OrthographicSize, w = h * camera.Aspect;
        var bands = new[]
        {
            Band(camera, "Blue", new Color(0f, 0f, 1f, 1f), 0f, 0.7f, w),
            Band(camera, "Red", new Color(1f, 0f, 0f, 1f), 0.7f, 0.965f, w),
            Band(camera, "Green", new Color(0f, 1f, 0f, 1f), 0.965f, 1f, w),
        };
        var recorder = camera.GameObject.AddComponent<Recorder>();
        int side = camera.PixelWidth / 4;
        recorder.Setup(false, side, side, 15, 0.5f, 0);
        recorder.m_squareCrop = true;
        recorder.SaveFolder = Application.PersistentDataPath;
        string? saved = null;
        recorder.OnFileSaved += p => saved = p;
        recorder.Record();
        yield return new WaitForSecondsRealtime(0.6f);
        recorder.Pause();
        Shot("5-bands");
        yield return null;
        recorder.Save(BANDS_FILE);
        yield return Until(() => saved != null, 30f);
        foreach (var band in bands) Destroy(band);
        foreach (var canvas in canvases) canvas.GameObject.SetActive(true);
        Destroy(recorder);
        if (saved == null) { Fail("the bands were not written"); yield break; }
        Say("bands " + Keep(saved) + " " + side.ToString(CultureInfo.InvariantCulture) + "x" + side.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A flat slab across the view from v0 to v1 of its height (0 at the bottom).</summary>
    private static GameObject Band(Camera camera, string name, Color colour, float v0, float v1, float halfWidth)
    {
        float h = camera.OrthographicSize;
        var band = new GameObject("Band" + name, camera.Transform);
        band.Transform.LocalPosition = new Vector3(0f, -h + h * (v0 + v1), 2f);
        band.Transform.LocalRotation = Quaternion.Identity;
        band.Transform.LocalScale = new Vector3(halfWidth * 2.2f, 2f * h * (v1 - v0), 1f);
        var mesh = new Mesh("Band") { Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)] };
        // Both windings, so the slab shows whichever way the renderer culls.
        mesh.Triangles = new List<int> { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 }.ToArray();
        band.AddComponent<MeshFilter>().SharedMesh = mesh;
        band.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit, "Band") { Color = colour };
        return band;
    }

    /// <summary>Puts a hazard on the tile a hop to one side would land on, and makes that hop.</summary>
    private static IEnumerator HopOnto(PlayerController player, Prefab hazard)
    {
        yield return Until(() => player.GetIsGrounded() && !player.GetIsMoving(), 5f);
        var run = Run!;
        var grid = run.m_grid;
        var standing = grid.GetGroundObject(player.Transform.Position - Vector3.UnitY);
        if (standing == null) { Log.Warning("highlight demo: the player stands on no tile"); yield break; }
        foreach (int dir in new[] { 1, -1 })
        {
            int x = standing.m_indexX + dir, above = Math.Max(standing.m_indexY - 1, 0);
            if (!grid.GetIsValid(x, above) || grid.GetIsBlockingTile(x, above)) continue;
            var landing = grid.GetNextDropOptimized(x, above);
            if (landing == null) continue;
            if (landing.m_spawnedObj.Exists()) Destroy(landing.m_spawnedObj!);
            run.SpawnChildObject(landing, hazard);
            player.Move(new Vector3(dir, 0f, 0f));
            yield break;
        }
        Log.Warning("highlight demo: no way down beside the player");
    }

    private static IEnumerator HopAway(PlayerController player)
    {
        yield return Until(() => player.GetIsGrounded() && !player.GetIsMoving(), 3f);
        var grid = Run!.m_grid;
        grid.CalculateIndex(player.Transform.Position, out int x, out int y);
        int dir = !grid.GetIsBlockingTile(x - 1, y) && grid.GetIsValid(x - 1, y) ? -1 : 1;
        player.Move(new Vector3(dir, 0f, 0f));
    }
}
