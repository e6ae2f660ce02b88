/*
 * Turns the command line into one Options object or into error messages, and runs nothing itself.
 * CommandLineOptions holds the options as static fields and lists them in two tables: s_modes,
 * whose entries pick the RunMode, and s_rules, which says in which modes an adjusting option is
 * accepted. Command builds the root command from these tables and Parse applies it: each option's
 * parser checks its own value, CheckCombination checks how the given options go together, and only
 * a result without errors reaches Read, which fills the fields. Static fields initialize in the
 * order they are written, so their order here matters.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;
using Hopdown.Desktop.Platform;
using Hopdown.Tools.Player;

namespace Hopdown.Desktop;

/// <summary>What the program runs; each comes from one option, the game from none.</summary>
public enum RunMode
{
    /// <summary>
    /// WORLD_VIEW has no option of its own: ModeOf turns WORLD into it when --voxel is given too. A
    /// new member needs an entry in s_modes to be reachable, and one in s_window if it opens a
    /// window, or the options meant for windows are refused with it.
    /// </summary>
    GAME, HEADLESS, WORLD, WORLD_VIEW, EXPORT_SOUNDS, FONT_SHEET, SOUND_TEST, UI_TEST, COLLECTION_TEST, GHOST_DEMO, HIGHLIGHT_DEMO, TILE_DEMO, CREATURE_DEMO, RENDER_TEST, RENDER_BENCH, PLATFORM_DEMO, READABILITY, RECORD_RUNS, FRIENDS_DEMO, CHALLENGE_DEMO,
}

/// <summary>
/// The desktop program's command line, read by System.CommandLine: one option picks what runs
/// (the game when none does), the others adjust it. Options that conflict or do nothing for what
/// runs, and malformed values, are refused with a message rather than ignored.
/// </summary>
public sealed class Options
{
    public RunMode Mode = RunMode.GAME;
    /// <summary>Run this many frames, then exit; -1 runs until the window closes.</summary>
    public int Frames = -1;
    public string? ScreenshotPath;
    /// <summary>"--shots 60,240": the frames at which extra screenshots are taken.</summary>
    public IReadOnlyList<int> Shots = Array.Empty<int>();
    /// <summary>
    /// Read overwrites these only when --size was given. The same numbers stand in the help text of
    /// --size, so change both together.
    /// </summary>
    public int Width = 540, Height = 960;
    /// <summary>
    /// Set for the world tool and viewer, but also for a played game: --world with --headless or
    /// --keys leaves Mode at HEADLESS or GAME. Test Mode, not this field, to learn what runs.
    /// </summary>
    public string? World;
    /// <summary>
    /// Null when --seed was not given, which keeps an explicit --seed 0 apart from no seed.
    /// </summary>
    public int? Seed;
    public bool Small, DumpWorld;
    /// <summary>
    /// Both defaults survive because Read assigns them only when their options were given; the help
    /// texts of --zoom and --step-frames quote them as (10) and (20).
    /// </summary>
    public int Zoom = 10, StepFrames = 20;
    public string? FontSheetPath, ExportSoundsFolder;
    public bool Mute, Autoplay;
    /// <summary>"--uncapped": frames as fast as they come, then as many of an empty window, and both rates printed.</summary>
    public bool Uncapped;
    public bool Pixelate = true;
    /// <summary>Radius of the render test's death circle (0..1), or negative for none.</summary>
    public float Wipe = -1f;
    /// <summary>The "--keys" script, already checked to parse.</summary>
    public string? Keys;
    /// <summary>The "--hats" list: asset names worn from the first slot on.</summary>
    public string? Hats;
    /// <summary>What the desktop's stand-in for rewarded videos does ("--video").</summary>
    public VideoStandInMode Video = VideoStandInMode.Available;
    /// <summary>The stand-in "--platform-demo" opens over the game.</summary>
    public string? PlatformDemo;
    /// <summary>"--record-runs DIR": where the recorded shipped runs go.</summary>
    public string? RecordRunsFolder;
    /// <summary>"--races": public races from the start (a developer switch until the crown is worn).</summary>
    public bool Races;
    /// <summary>"--dev": the developer's overlays and buttons (frame rate and fog overlay, touch heatmap, resolution setter, the replay viewer).</summary>
    public bool Dev;

    /// <summary>
    /// Raw text of the explicitly given options, keyed by name without the leading dashes: "--size
    /// 540x960" is stored as "size" with "540x960". Read fills it last; defaults are not in it, so
    /// Has answers whether the user typed the option.
    /// </summary>
    private readonly Dictionary<string, string> m_given = new(StringComparer.Ordinal);

    public bool Headless => Mode == RunMode.HEADLESS;

    /// <summary>Whether "--<paramref name="name"/>" was given.</summary>
    public bool Has(string name) => m_given.ContainsKey(name);

    /// <summary>The text given with "--<paramref name="name"/>" ("true" for a flag), or null.</summary>
    public string? Get(string name) => m_given.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyList<int> GetShots() => Shots;

    /// <summary>Reads the command line. On errors <see cref="ParsedCommandLine.Options"/> is null; so it is for "--help".</summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args) => CommandLineOptions.Parse(args);

    internal void SetGiven(string name, string text) => m_given[name] = text;
}

/// <summary>A read command line: the options to run with, or the errors, or neither when "--help" (or "--version") asks only to print.</summary>
public sealed record ParsedCommandLine(Options? Options, IReadOnlyList<string> Errors, ParseResult Result)
{
    /// <summary>Prints the help (or version) text; answers the exit code.</summary>
    public int Print() => Result.Invoke();
}

/// <summary>Every option of the desktop program, and the rules for which go together.</summary>
public static class CommandLineOptions
{
    /// <summary>
    /// The modes in which window options such as --size and --mute do something. It must stay above
    /// s_rules, which spreads it into new arrays while the static fields initialize.
    /// </summary>
    private static readonly RunMode[] s_window =
    {
        RunMode.GAME, RunMode.WORLD_VIEW, RunMode.SOUND_TEST, RunMode.UI_TEST, RunMode.COLLECTION_TEST, RunMode.GHOST_DEMO, RunMode.HIGHLIGHT_DEMO, RunMode.TILE_DEMO, RunMode.CREATURE_DEMO, RunMode.RENDER_TEST, RunMode.RENDER_BENCH,
        RunMode.PLATFORM_DEMO, RunMode.READABILITY, RunMode.FRIENDS_DEMO, RunMode.CHALLENGE_DEMO,
    };

    // What runs.
    public static readonly Option<bool> Headless = Flag("--headless", "Run the game without a window or sound: 600 frames, or --frames N.");
    public static readonly Option<string> World = Text("--world", "NAME", "Generate one shipped world (Meadow, Caverns, ...) and print its layout hash; with --voxel, show it in a window; with --headless or --keys, play the game with every world of the run this one.");
    /// <summary>
    /// Not in s_modes, because it does not pick a mode but changes what --world means. Command
    /// therefore adds it by hand, and CheckCombination has a separate check for it.
    /// </summary>
    public static readonly Option<bool> Voxel = Flag("--voxel", "With --world: draw the world through the render model in a window, a stand-in player stepping down it.");
    public static readonly Option<string> ExportSounds = Text("--export-sounds", "DIR", "Write every sound and music track as a WAV file into DIR, then exit.");
    public static readonly Option<string> FontSheet = Text("--font-sheet", "PATH", "Write a picture of the pixel font to PATH (PNG), then exit.");
    public static readonly Option<bool> SoundTest = Flag("--sound-test", "Play every sound once and each music track for a bar, then exit.");
    public static readonly Option<bool> UiTest = Flag("--ui-test", "Open the interface test scene.");
    public static readonly Option<bool> CollectionTest = Flag("--collection-test", "Open the collection grids (hats, then costumes) over the shipped items, on throwaway saved data.");
    public static readonly Option<bool> GhostDemo = Flag("--ghost-demo", "Play the scripted run of graves, ghosts and hazards, with a screenshot at each moment beside --screenshot.");
    public static readonly Option<bool> CreatureDemo = Flag("--creature-demo", "Meet the turn-based ghost, a rabbit, a puppy and the spiky boss, with a screenshot at each beside --screenshot.");
    public static readonly Option<bool> HighlightDemo = Flag("--highlight-demo", "Play a run until a ghost catches the player, tap the highlight on the experience screen, and print the GIF written; screenshots beside --screenshot; on throwaway saved data.");
    public static readonly Option<bool> ChallengeDemo = Flag("--challenge-demo", "With --server URL: play today's daily challenge at level 5 against the server's rivals (on this machine's server, fourteen made-up ones are stored first), claim the reward and see the leaderboard; screenshots beside --screenshot; on throwaway saved data.");
    public static readonly Option<bool> TileDemo = Flag("--tile-demo", "Visit a section of every special tile, the geyser and the spring, with a screenshot at each beside --screenshot.");
    public static readonly Option<bool> FriendsDemo = Flag("--friends-demo", "Show the friends screens in the game over scripted server replies, with a screenshot of each beside --screenshot; on throwaway saved data.");
    public static readonly Option<bool> RenderTest = Flag("--render-test", "Open the render test scene: a stretch of meadow, the hopper, a ghost and coins.");
    public static readonly Option<bool> RenderBench = Flag("--render-bench", "Fall through a tall test world as fast as frames come, and print frames per second.");
    /// <summary>The stand-ins "--platform-demo" can open.</summary>
    public static readonly string[] PLATFORM_DEMOS = { "video", "rating", "achievements", "leaderboard", "banner" };
    /// <summary>
    /// PlatformDemoName reads PLATFORM_DEMOS at once, for the help text and the accepted values, so
    /// that array has to be initialized before this field.
    /// </summary>
    public static readonly Option<string> PlatformDemo = PlatformDemoName();
    public static readonly Option<string> RecordRuns = Text("--record-runs", "DIR", "Make DIR hold three runs of every world and rare twin as Replay_{0}.txt with replays.json (the shipped runs): listed runs that still replay to their end are kept, the rest recorded by the automatic player on fresh installations headless, each kept once it replays; then exit.");
    public static readonly Option<bool> Readability = Flag("--readability", "With --screenshot PATH: a picture per world beside PATH, the hopper and a spike in front of each band of its sky.");

    // What adjusts it.
    public static readonly Option<int> Frames = Number("--frames", "N", 1, "Run N frames, then exit (30 with --screenshot, 600 with --headless).");
    public static readonly Option<string> Screenshot = Text("--screenshot", "PATH", "Save the last frame to PATH (PNG); with --world, a picture of the whole world.");
    public static readonly Option<IReadOnlyList<int>> Shots = ShotList();
    public static readonly Option<(int w, int h)> Size = WindowSize();
    /// <summary>
    /// The minimum of int.MinValue means no lower limit: negative seeds are accepted.
    /// </summary>
    public static readonly Option<int> Seed = Number("--seed", "N", int.MinValue, "With --world: the seed to generate from.");
    public static readonly Option<bool> Small = Flag("--small", "With --world: the narrow 9-column kind of world.");
    public static readonly Option<bool> DumpWorld = Flag("--dump-world", "With --world: print the world as text rows.");
    public static readonly Option<int> Zoom = Number("--zoom", "N", 1, "With --world --voxel: the camera's half height in tiles (10).");
    public static readonly Option<int> StepFrames = Number("--step-frames", "N", 1, "With --world --voxel: frames the stand-in player stays on each tile (20).");
    public static readonly Option<bool> Mute = Flag("--mute", "Run without a sound device.");
    public static readonly Option<string> Pixel = PixelLook();
    public static readonly Option<float> Wipe = WipeRadius();
    public static readonly Option<bool> Autoplay = Flag("--autoplay", "With --ui-test: a scripted finger taps, scrolls, toggles and opens the pop-up.");
    public static readonly Option<string> Keys = KeyList();
    public static readonly Option<string> Hats = Text("--hats", "LIST", "Wear these hats in the game (asset names, comma-separated, up to three, e.g. ChefsHat,TopHat,UpsideDownHat): saved as the worn hats before it starts.");
    public static readonly Option<string> Video = VideoMode();
    /// <summary>
    /// Options has no field for this one; its text is reached through Get("server").
    /// </summary>
    public static readonly Option<string> Server = ServerUrl();
    public static readonly Option<bool> Uncapped = Flag("--uncapped", "For measuring: no vertical sync or frame cap; after the game's frames (600, or --frames N) as many of an empty window of the same size, and both frame rates printed.");
    public static readonly Option<bool> Races = Flag("--races", "The game: races against the shipped runs (and the server's) from the first world, as the crown hat turns them on; a developer switch.");
    public static readonly Option<bool> Dev = Flag("--dev", "The game with the developer's overlays and buttons: the frame-rate and fog overlay, the touch heatmap, the resolution setter, the replay viewer and the pause panel's F2 controls.");

    /// <summary>The options that pick what runs, in the order they are tried.</summary>
    private static readonly (Option option, RunMode mode)[] s_modes =
    {
        (Headless, RunMode.HEADLESS), (World, RunMode.WORLD), (ExportSounds, RunMode.EXPORT_SOUNDS), (FontSheet, RunMode.FONT_SHEET),
        (SoundTest, RunMode.SOUND_TEST), (UiTest, RunMode.UI_TEST), (CollectionTest, RunMode.COLLECTION_TEST), (GhostDemo, RunMode.GHOST_DEMO), (HighlightDemo, RunMode.HIGHLIGHT_DEMO), (TileDemo, RunMode.TILE_DEMO), (CreatureDemo, RunMode.CREATURE_DEMO), (RenderTest, RunMode.RENDER_TEST),
        (RenderBench, RunMode.RENDER_BENCH), (PlatformDemo, RunMode.PLATFORM_DEMO), (Readability, RunMode.READABILITY), (RecordRuns, RunMode.RECORD_RUNS), (FriendsDemo, RunMode.FRIENDS_DEMO), (ChallengeDemo, RunMode.CHALLENGE_DEMO),
    };

    /// <summary>Each adjusting option, what it goes with (for the message) and the modes it does something in.</summary>
    private static readonly (Option option, string goesWith, RunMode[] modes)[] s_rules =
    {
        (Frames, "a window or --headless", [.. s_window, RunMode.HEADLESS]),
        (Screenshot, "a window or --world", [.. s_window, RunMode.WORLD]),
        (Shots, "a window", s_window),
        (Size, "a window", s_window),
        (Mute, "a window", s_window),
        (Keys, "the game, in a window or --headless", [RunMode.GAME, RunMode.HEADLESS]),
        (Hats, "the game in a window", [RunMode.GAME]),
        (Video, "the game in a window or --platform-demo", [RunMode.GAME, RunMode.PLATFORM_DEMO]),
        (Races, "the game, in a window or --headless", [RunMode.GAME, RunMode.HEADLESS]),
        (Dev, "the game, in a window or --headless", [RunMode.GAME, RunMode.HEADLESS]),
        (Server, "the game, in a window or --headless", [RunMode.GAME, RunMode.HEADLESS, RunMode.CHALLENGE_DEMO]),
        (Uncapped, "the game in a window", [RunMode.GAME]),
        (Seed, "--world", [RunMode.WORLD, RunMode.WORLD_VIEW]),
        (Small, "--world", [RunMode.WORLD, RunMode.WORLD_VIEW]),
        (DumpWorld, "--world without --voxel", [RunMode.WORLD]),
        (Zoom, "--world --voxel", [RunMode.WORLD_VIEW]),
        (StepFrames, "--world --voxel", [RunMode.WORLD_VIEW]),
        (Autoplay, "--ui-test", [RunMode.UI_TEST]),
        (Pixel, "--render-test", [RunMode.RENDER_TEST]),
        (Wipe, "--render-test", [RunMode.RENDER_TEST]),
    };

    /// <summary>
    /// Has to come after the option fields and both tables, since Command walks them while this
    /// field initializes. s_size may stand further down because it is read only inside a parser,
    /// when a command line is parsed.
    /// </summary>
    private static readonly RootCommand s_root = Command();

    private static RootCommand Command()
    {
        var root = new RootCommand("Hopdown: hop down, grab coins, dodge the ghosts. With no options the game opens in a window.");
        // An option is known to the parser only once it is added here, so a new one must be listed
        // in s_modes or in s_rules; otherwise typing it is an error. List it in one table only, or
        // it is added twice.
        foreach (var (option, _) in s_modes) root.Options.Add(option);
        root.Options.Add(Voxel);
        foreach (var (option, _, _) in s_rules) root.Options.Add(option);
        // Runs as part of s_root.Parse, so whatever it reports arrives in result.Errors together
        // with the messages about single values.
        root.Validators.Add(CheckCombination);
        return root;
    }

    /// <summary>
    /// Has three outcomes, tested in this order: errors, a request only to print, and options to
    /// run with. Options is non-null only in the last, so callers look at Errors first and call
    /// Print when both are missing.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var result = s_root.Parse(args);
        // Errors are tested before Action because the library can also set an action for a failed
        // parse. Distinct drops a message that was reported twice.
        if (result.Errors.Count > 0) return new(null, result.Errors.Select(e => e.Message).Distinct().ToArray(), result);
        // "--help" and "--version" only print.
        if (result.Action != null) return new(null, Array.Empty<string>(), result);
        // The root command is given no action of its own, so a null Action means there is
        // something to run, and by now each value and combination has passed its checks.
        return new(Read(result), Array.Empty<string>(), result);
    }

    /// <summary>Whether the option was on the command line (a flag's false default is there too, implicitly).</summary>
    private static bool Given(SymbolResult r, Option option) => r.GetResult(option) is { Implicit: false };

    /// <summary>"--world" with "--headless" or "--keys" names the world the game is played in rather than running the world tool.</summary>
    private static bool PlaysWorld(SymbolResult r) => Given(r, World) && !Given(r, Voxel) && (Given(r, Headless) || Given(r, Keys));

    /// <summary>
    /// The given options that pick a mode, in table order, leaving out --world where it only names
    /// the world to play in. "--headless --world Meadow" thus yields HEADLESS alone, and "--world
    /// Meadow --keys auto" yields nothing, which ModeOf reads as the game. With --voxel, --world
    /// counts as a mode again, so adding --headless then makes two modes and is refused.
    /// </summary>
    private static IEnumerable<(Option option, RunMode mode)> ModesGiven(SymbolResult r) =>
        s_modes.Where(m => Given(r, m.option) && !(m.mode == RunMode.WORLD && PlaysWorld(r)));

    /// <summary>
    /// Takes the first mode if several were given, so its answer is meaningful only once
    /// CheckCombination has ruled out more than one.
    /// </summary>
    private static RunMode ModeOf(SymbolResult r)
    {
        var mode = ModesGiven(r).FirstOrDefault();
        // FirstOrDefault on an empty sequence gives a tuple whose option is null: nothing picked a
        // mode.
        if (mode.option == null) return RunMode.GAME;
        // Only WORLD is changed by --voxel. "--world Meadow --voxel" gives WORLD_VIEW, while
        // "--world Meadow" alone stays WORLD.
        return mode.mode == RunMode.WORLD && Given(r, Voxel) ? RunMode.WORLD_VIEW : mode.mode;
    }

    /// <summary>
    /// Names a mode by the option the user typed for it. GAME and WORLD_VIEW need their own cases
    /// because s_modes has no entry for them and First would throw.
    /// </summary>
    private static string Describe(RunMode mode) => mode switch
    {
        RunMode.GAME => "the game",
        RunMode.WORLD_VIEW => "--world --voxel",
        _ => s_modes.First(m => m.mode == mode).option.Name,
    };

    /// <summary>
    /// Checks what no single option can see: at most one mode, then each adjusting option against
    /// that mode, then the options that need --screenshot. Apart from the first check it goes on
    /// after an error, so the user gets the messages together.
    /// </summary>
    private static void CheckCombination(CommandResult r)
    {
        var modes = ModesGiven(r).Select(m => m.option.Name).ToArray();
        if (modes.Length > 1)
        {
            // For "--headless --ui-test" this reads "--headless and --ui-test each run something
            // else; give one of them". The method then returns, because with two modes there is no
            // single one to test the rules against.
            r.AddError($"{string.Join(" and ", modes)} each run something else; give one of them");
            return;
        }
        // Without --world the mode is found as if --voxel were absent, so "--voxel --zoom 5" also
        // gets the message that --zoom does nothing for the game.
        if (Given(r, Voxel) && !Given(r, World)) r.AddError("--voxel needs --world NAME");
        var mode = ModeOf(r);
        foreach (var (option, goesWith, allowed) in s_rules)
        {
            // "--headless --mute" is refused here: the mode is HEADLESS, and the rule for --mute
            // allows only the modes in s_window. Options that were not given are skipped, since
            // their implicit defaults must not count as a conflict.
            if (!Given(r, option) || allowed.Contains(mode)) continue;
            // The game has no option to name, so it gets its own wording: "--zoom 5" alone gives
            // "--zoom does nothing for the game; it goes with --world --voxel".
            r.AddError(mode == RunMode.GAME
                ? $"{option.Name} does nothing for the game; it goes with {goesWith}"
                : $"{option.Name} does nothing with {Describe(mode)}; it goes with {goesWith}");
        }
        // The test on s_window avoids a second complaint: with "--headless --shots 60" the loop
        // above has already refused --shots, and asking for --screenshot would mislead.
        if (Given(r, Shots) && !Given(r, Screenshot) && s_window.Contains(mode))
            r.AddError("--shots needs --screenshot PATH: the shots are saved beside it");
        if (mode == RunMode.READABILITY && !Given(r, Screenshot))
            r.AddError("--readability needs --screenshot PATH: the pictures are saved beside it");
    }

    /// <summary>"--server URL": the player's own game server, kept for later launches ("" forgets it).</summary>
    private static Option<string> ServerUrl()
    {
        var option = Text("--server", "URL", "The game server to use from now on (https, or http on this machine), kept for later launches; \"\" goes back to the configured one.");
        // Zero-length text skips the address check; other text has to pass IsAllowedServer, whose
        // reason becomes part of the message.
        option.Validators.Add(r =>
        {
            string value = r.GetValueOrDefault<string>() ?? "";
            if (value.Length > 0 && !Hopdown.Engine.Platform.Addresses.IsAllowedServer(value, out string reason)) r.AddError($"--server {value}: {reason}");
        });
        return option;
    }

    /// <summary>
    /// Called only when the parse had no errors, so values are taken without further checks. An
    /// option that was not given reads as its type's default (null, false or 0). Where that default
    /// differs from the one in Options, the assignment is made below and only if the option was
    /// given.
    /// </summary>
    private static Options Read(ParseResult r)
    {
        var root = r.RootCommandResult;
        var o = new Options
        {
            Mode = ModeOf(root),
            ScreenshotPath = r.GetValue(Screenshot),
            World = r.GetValue(World),
            Seed = Given(root, Seed) ? r.GetValue(Seed) : null,
            Small = r.GetValue(Small),
            DumpWorld = r.GetValue(DumpWorld),
            FontSheetPath = r.GetValue(FontSheet),
            ExportSoundsFolder = r.GetValue(ExportSounds),
            Mute = r.GetValue(Mute),
            Autoplay = r.GetValue(Autoplay),
            Pixelate = r.GetValue(Pixel) != "off",
            Keys = r.GetValue(Keys),
            Hats = r.GetValue(Hats),
            PlatformDemo = r.GetValue(PlatformDemo),
            RecordRunsFolder = r.GetValue(RecordRuns),
            Races = r.GetValue(Races),
            Dev = r.GetValue(Dev),
            Video = r.GetValue(Video) switch
            {
                "unavailable" => VideoStandInMode.Unavailable,
                "failing" => VideoStandInMode.Failing,
                _ => VideoStandInMode.Available,
            },
            Uncapped = r.GetValue(Uncapped),
        };
        // These five would otherwise be overwritten with null or zero: without the test, a plain
        // start would get a window of 0 by 0 instead of 540 by 960.
        if (Given(root, Shots)) o.Shots = r.GetValue(Shots)!;
        if (Given(root, Size)) (o.Width, o.Height) = r.GetValue(Size);
        if (Given(root, Zoom)) o.Zoom = r.GetValue(Zoom);
        if (Given(root, StepFrames)) o.StepFrames = r.GetValue(StepFrames);
        if (Given(root, Wipe)) o.Wipe = r.GetValue(Wipe);
        // The first match wins: an explicit --frames, then 30 for a screenshot, then 600 for
        // headless or uncapped runs, then no limit. "--uncapped --screenshot a.png" therefore runs
        // 30 frames, not 600. The WORLD mode is left out of the 30, as its screenshot is a picture
        // of the world and not of a last frame.
        o.Frames = Given(root, Frames) ? r.GetValue(Frames)
            : o.ScreenshotPath != null && o.Mode != RunMode.WORLD ? 30
            : o.Mode == RunMode.HEADLESS || o.Uncapped ? 600
            : -1;
        // Implicit results are defaults the user never typed, so they are left out. Flags carry no
        // token and are stored as "true"; for the others the raw text is kept, not the parsed
        // value, so "--shots 60,240" is stored as "60,240". The [2..] cuts off the two dashes,
        // which means option names must begin with them.
        foreach (var child in root.Children.OfType<OptionResult>().Where(c => !c.Implicit))
            o.SetGiven(child.Option.Name[2..], child.Tokens.Count > 0 ? string.Join(",", child.Tokens.Select(t => t.Value)) : "true");
        return o;
    }

    // ---- option kinds ---------------------------------------------------------------------

    private static Option<bool> Flag(string name, string description) =>
        // No value: "--small true" would read "true" as a stray argument and be refused.
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    private static Option<string> Text(string name, string helpName, string description) =>
        new(name) { Description = description, HelpName = helpName };

    /// <summary>
    /// An option that takes one whole number of at least min. The parser replaces the library's
    /// conversion so that the message names the option and quotes the text.
    /// </summary>
    private static Option<int> Number(string name, string helpName, int min, string description)
    {
        var option = new Option<int>(name) { Description = description, HelpName = helpName };
        option.CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            // AllowLeadingSign takes "-5" and "+5" but refuses spaces, decimals and thousands
            // separators. A number too large for an int, such as 3000000000, fails here too and
            // gets the same message.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            {
                r.AddError($"{name} takes a whole number, not '{text}'");
                return 0;
            }
            // "--frames 0" parses but falls below its minimum of 1. The value returned after an
            // error is not used, because Parse then gives no options.
            if (v < min) r.AddError(FormattableString.Invariant($"{name} must be at least {min}, not {v}"));
            return v;
        };
        return option;
    }

    /// <summary>
    /// Reads "60,240" as the frames 60 and 240, keeping the order and any duplicates as typed. One
    /// bad entry refuses the whole list.
    /// </summary>
    private static Option<IReadOnlyList<int>> ShotList()
    {
        // The arity is set because a list type would otherwise accept several arguments; the list
        // has to come as one comma-separated text.
        var option = new Option<IReadOnlyList<int>>("--shots")
        {
            Description = "With --screenshot PATH.png: also save PATH-N.png at each listed frame.",
            HelpName = "N,N,...",
            Arity = ArgumentArity.ExactlyOne,
        };
        option.CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            var frames = new List<int>();
            // Entries are trimmed, so a quoted "60, 240" works. Empty entries are kept on purpose:
            // in "60,,240" the middle one fails to parse and the list is refused.
            foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
            {
                // NumberStyles.None allows no sign, and f < 1 rejects zero, since frames count
                // from 1.
                if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1)
                {
                    r.AddError($"--shots takes frame numbers from 1 separated by commas, not '{text}'");
                    return Array.Empty<int>();
                }
                frames.Add(f);
            }
            return frames;
        };
        return option;
    }

    /// <summary>
    /// At most five digits a side, so the largest value, 99999, stays far inside an int. The x must
    /// be lower case.
    /// </summary>
    private static readonly Regex s_size = new(@"^(\d{1,5})x(\d{1,5})$", RegexOptions.CultureInvariant);

    private static Option<(int w, int h)> WindowSize()
    {
        var option = new Option<(int w, int h)>("--size")
        {
            Description = "The window's size in pixels (540x960); the picture scales to fit.",
            HelpName = "WxH",
        };
        option.CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            var m = s_size.Match(text);
            // A failed match becomes 0, which the range check below refuses, so a wrong form and a
            // size out of range share one message. "20000x960" matches the pattern but is refused
            // for being over 16384.
            int w = m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            int h = m.Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
            if (w < 1 || h < 1 || w > 16384 || h > 16384)
            {
                r.AddError($"--size takes WIDTHxHEIGHT in pixels, such as 540x960, not '{text}'");
                return default;
            }
            return (w, h);
        };
        return option;
    }

    private static Option<string> PixelLook()
    {
        var option = new Option<string>("--pixel") { Description = "With --render-test: the pixel look on or off (on).", HelpName = "on|off" };
        // Values other than these two are refused by the library. An absent option reads as null,
        // which Read compares with "off", so the pixel look stays on by default.
        option.AcceptOnlyFromAmong("on", "off");
        return option;
    }

    private static Option<float> WipeRadius()
    {
        var option = new Option<float>("--wipe") { Description = "With --render-test: show the death circle at radius R, 0 to 1.", HelpName = "R" };
        option.CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            // The range test is written as a negation because "NaN" parses as a float and fails
            // every comparison: !(v >= 0 && v <= 1) refuses it, while v < 0 || v > 1 would let it
            // through.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= 0f && v <= 1f))
            {
                r.AddError($"--wipe takes a radius from 0 to 1, such as 0.45, not '{text}'");
                return -1f;
            }
            return v;
        };
        return option;
    }

    private static Option<string> PlatformDemoName()
    {
        var option = new Option<string>("--platform-demo")
        {
            Description = "Open the game on a fresh, temporary data folder and, after 90 frames, one stand-in for a phone service over it: the video card, the rating dialog, the achievements or best-scores screen, or a notification banner.",
            HelpName = string.Join("|", PLATFORM_DEMOS),
        };
        option.AcceptOnlyFromAmong(PLATFORM_DEMOS);
        return option;
    }

    private static Option<string> VideoMode()
    {
        var option = new Option<string>("--video")
        {
            Description = "What the stand-in for rewarded videos does: show its video card (available), have none (unavailable) or fail every video (failing).",
            HelpName = "available|unavailable|failing",
        };
        // Read maps "unavailable" and "failing" by name and everything else to Available, so a
        // value added here also needs a case there.
        option.AcceptOnlyFromAmong("available", "unavailable", "failing");
        return option;
    }

    private static Option<string> KeyList()
    {
        var option = new Option<string>("--keys")
        {
            Description = "Scripted key presses: \"R@300,L@340\" (key@frame; L and R are the arrows), or auto (auto:N looks N frames before each hop, auto-careless ignores spikes) to let the game play itself.",
            HelpName = "SCRIPT",
        };
        // Parses the script only to check it and drops the result; Options.Keys carries the text
        // on. A mistake must surface as a FormatException to become a message here, since other
        // exceptions are not caught.
        option.Validators.Add(r =>
        {
            // The validator may run when --keys came without a value; there is then no token to
            // read, and the library reports the missing value itself.
            if (r.Tokens.Count == 0) return;
            try { KeyScript.Parse(r.Tokens[0].Value); }
            catch (FormatException e) { r.AddError($"--keys: {e.Message}"); }
        });
        return option;
    }
}
