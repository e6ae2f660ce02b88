using System.Globalization;
using Hopdown.Desktop.Platform;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Tools.Replays;
using Hopdown.Tools.Scenes;
using Hopdown.Tools.Sound;
using Hopdown.Tools.World;

namespace Hopdown.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var line = Options.Parse(args);
        if (line.Errors.Count > 0)
        {
            foreach (var error in line.Errors) Console.Error.WriteLine($"hopdown: {error}");
            Console.Error.WriteLine("hopdown: see --help for every option");
            return 2;
        }
        if (line.Options is not { } options) return line.Print();
        ChunkManager.s_publicRacesSwitch = options.Races;
        // The developer's widgets and replay viewer are asked for, never implied by the build.
        Hopdown.Engine.Platform.Application.IsDevelopmentBuild = options.Dev;

        switch (options.Mode)
        {
            case RunMode.WORLD:
                return WorldTool.Run(options.World!, options.Seed, options.Small, options.DumpWorld,
                    options.ScreenshotPath is { } picture ? (gen, world) => WorldPicture.Save(gen, world, picture) : null);
            case RunMode.RECORD_RUNS:
                return Writing($"write the recorded runs into {options.RecordRunsFolder}", () => RunRecorder.RecordShippedRuns(options.RecordRunsFolder!, RunRecorder.SHIPPED_PER_WORLD));
            case RunMode.EXPORT_SOUNDS:
                return Writing($"write the sounds into {options.ExportSoundsFolder}", () => SoundExport.Run(options.ExportSoundsFolder!));
        }
        // Texts measure and lay out with our pixel font (loaded on first use from Content/Fonts).
        Hopdown.Engine.Fonts.TextComponentFonts.Install();
        ChooseDataFolder(options);
        if (options.Mode is RunMode.GAME or RunMode.HEADLESS && options.World is { } only && !WorldTool.IsShippedWorld(only, out var unknown))
        {
            // An unknown name is refused before the game starts.
            Console.Error.WriteLine($"hopdown: {unknown}");
            return 2;
        }
        if (options.Mode == RunMode.HEADLESS) return RunHeadless(options);
        if (options.Mode == RunMode.FONT_SHEET) return Writing($"write the font sheet to {options.FontSheetPath}", () => WriteFontSheet(options.FontSheetPath!));

        Action build;
        if (options.Mode == RunMode.WORLD_VIEW)
        {
            // An unknown name is refused before a window opens.
            var library = WorldTool.LoadLibrary();
            if (WorldTool.Find(library, options.World!, out var error) is not { } world)
            {
                Console.Error.WriteLine($"hopdown: {error}");
                return 2;
            }
            build = () => WorldView.Build(library, world, options.Seed, options.Small, options.Zoom, options.StepFrames);
        }
        else
        {
            build = options.Mode switch
            {
                RunMode.SOUND_TEST => SoundTest.Build,
                RunMode.UI_TEST => () => UiTestScene.Build(autoplay: options.Autoplay),
                RunMode.COLLECTION_TEST => CollectionTestScene.Build,
                RunMode.GHOST_DEMO => GhostDemo.Build,
                RunMode.HIGHLIGHT_DEMO => () => HighlightDemo.Build(options.ScreenshotPath),
                RunMode.CHALLENGE_DEMO => () => ChallengeDemo.Build(options.Get("server")),
                RunMode.TILE_DEMO => TileDemo.Build,
                RunMode.CREATURE_DEMO => CreatureDemo.Build,
                RunMode.FRIENDS_DEMO => FriendsDemo.Build,
                RunMode.RENDER_TEST => () => ShowcaseScene.Build(pixelate: options.Pixelate, wipe: options.Wipe),
                RunMode.RENDER_BENCH => () => ShowcaseScene.BuildTallWorld(),
                RunMode.PLATFORM_DEMO => () => PlatformDemo.Build(options.PlatformDemo!),
                RunMode.READABILITY => ReadabilityScene.Build,
                _ => () => GameSetup.BuildGame(showBoot: !options.Has("keys"), onlyWorld: options.World),
            };
        }
        if (options.Mode is RunMode.GAME or RunMode.PLATFORM_DEMO or RunMode.HIGHLIGHT_DEMO or RunMode.CHALLENGE_DEMO)
        {
            DesktopPlatform.Install(options.Video);
            var game = build;
            build = () =>
            {
                if (options.Hats != null) GameSetup.WearHats(options.Hats);
                game();
                DesktopPlatform.OnLaunched();
            };
        }

        if (!DesktopHost.DisplayAvailable())
        {
            Console.Error.WriteLine("hopdown: no display available (set DISPLAY, or run under xvfb-run -a); use --headless to run without a window");
            return 3;
        }
        // The game's saves go to disk on a worker (a frame does not wait for the disk; quitting waits for the writes),
        // and the highlight buffers take their memory in the first seconds of play.
        if (options.Mode == RunMode.GAME)
        {
            Hopdown.Engine.Platform.Preferences.Store.WriteBehind = true;
            Hopdown.Game.Presentation.Highlights.RecorderFramePool.FillAhead = true;
        }
        using var host = new DesktopHost(options) { WarmUp = options.Mode == RunMode.GAME ? GameSetup.WarmUp : null };
        return host.Run(build);
    }

    /// <summary>
    /// A demo runs on a throwaway data folder, chosen before anything is stored: it must leave the
    /// player's own achievements, scores, answers and server address alone. Then "--server URL"
    /// is kept in the folder in use.
    /// </summary>
    public static void ChooseDataFolder(Options options)
    {
        bool throwaway = options.Mode is RunMode.PLATFORM_DEMO or RunMode.HIGHLIGHT_DEMO or RunMode.CHALLENGE_DEMO or RunMode.CREATURE_DEMO;
        if (throwaway) PlatformDemo.UseTemporaryDataFolder();
        if (options.Get("server") is not { } server) return;
        Hopdown.Game.Online.ServerAddress.SetPlayerAddress(server, out _);
        bool kept = !throwaway;
        Console.WriteLine(server.Length == 0 ? "game server: back to the configured one" : kept ? $"game server: {server} (kept for later launches)" : $"game server: {server} (for this demo only)");
    }

    /// <summary>Runs a tool that writes files; a folder or file it may not write ends it with a message and exit code 1.</summary>
    private static int Writing(string what, Func<int> tool)
    {
        try { return tool(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Console.Error.WriteLine($"hopdown: could not {what}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Writes a picture of the pixel font (both variants, 1x and 2x) and exits; needs no window.</summary>
    private static int WriteFontSheet(string path)
    {
        var (w, h, pixels) = Hopdown.Engine.Fonts.FontSheet.Render(
            Hopdown.Engine.Fonts.PixelFont.ForLanguage("en"), Hopdown.Engine.Fonts.PixelFont.ForLanguage("vi"));
        Hopdown.Engine.Fonts.FontSheet.WritePng(path, w, h, pixels);
        Console.WriteLine($"font sheet: {path} ({w}x{h})");
        return 0;
    }

    private static int RunHeadless(Options options)
    {
        using var host = new HeadlessHost();
        if (options.Get("keys") is { } keyText) host.ScriptedInput = Hopdown.Tools.Player.KeyScript.Parse(keyText).Apply;
        GameSetup.BuildGame(showBoot: false, onlyWorld: options.World);
        host.Frames(options.Frames);
        Console.WriteLine(FormattableString.Invariant($"headless: ran {options.Frames} frames, {Time.FixedStepCount} fixed steps"));
        return 0;
    }
}
