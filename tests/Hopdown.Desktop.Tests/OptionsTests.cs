/*
 * Checks how a command line becomes an Options value, without starting the program. Lines are cut
 * at spaces and handed to Options.Parse, whose result is read in three shapes: options with no
 * errors for a line that may run, null options with errors for a refused line, and neither for a
 * request for help. Valid lines are checked for the chosen RunMode, the frame count and the typed
 * values; refused ones for the text of the message. The tests share no state, and a comma-decimal
 * culture is in force while they run.
 */
namespace Hopdown.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// Fails with the parser's own messages when the line is refused, so a broken row in a theory
    /// says why. Use it for lines that must be accepted; refused lines call Options.Parse directly,
    /// since their options are null.
    /// </summary>
    private static Options Valid(string line)
    {
        var parsed = Options.Parse(Split(line));
        Assert.True(parsed.Errors.Count == 0, $"'{line}' was refused: {string.Join("; ", parsed.Errors)}");
        return Assert.IsType<Options>(parsed.Options);
    }

    /// <summary>
    /// An empty line becomes an empty array, which stands for starting the program with no
    /// arguments. There is no quoting, so a value in these tests cannot hold a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The last column is Options.Frames. A count on the line wins, as 90 does beside a screenshot.
    /// Without one, --screenshot gives 30 in the game, the world view and the tile and readability
    /// demos, while --headless and --uncapped give 600. Otherwise the value stays at -1, also for a
    /// --world picture without --voxel. The mode can hang on a combination: --world alone is WORLD,
    /// with --voxel it is WORLD_VIEW, and beside --keys or --headless it names the world for a run
    /// of the game.
    /// </summary>
    [Theory]
    [InlineData("", RunMode.GAME, -1)]
    [InlineData("--screenshot shot.png", RunMode.GAME, 30)]
    [InlineData("--screenshot shot.png --frames 90 --shots 10,20", RunMode.GAME, 90)]
    [InlineData("--keys auto:20 --screenshot p.png --shots 900,1000 --frames 1300", RunMode.GAME, 1300)]
    [InlineData("--keys R@300,R@340 --mute --size 360x640", RunMode.GAME, -1)]
    [InlineData("--headless --keys auto --frames 3000", RunMode.HEADLESS, 3000)]
    [InlineData("--headless", RunMode.HEADLESS, 600)]
    [InlineData("--headless --frames 60", RunMode.HEADLESS, 60)]
    [InlineData("--world Meadow --seed 7 --dump-world", RunMode.WORLD, -1)]
    [InlineData("--world Meadow --small --dump-world", RunMode.WORLD, -1)]
    [InlineData("--world Meadow --seed 7 --screenshot w.png", RunMode.WORLD, -1)]
    [InlineData("--world Meadow --seed 7 --voxel --zoom 6 --frames 200", RunMode.WORLD_VIEW, 200)]
    [InlineData("--world Meadow --voxel --step-frames 5 --screenshot v.png", RunMode.WORLD_VIEW, 30)]
    [InlineData("--export-sounds out/", RunMode.EXPORT_SOUNDS, -1)]
    [InlineData("--font-sheet f.png", RunMode.FONT_SHEET, -1)]
    [InlineData("--sound-test --mute", RunMode.SOUND_TEST, -1)]
    [InlineData("--ui-test --autoplay --screenshot u.png --frames 130", RunMode.UI_TEST, 130)]
    [InlineData("--ghost-demo --screenshot docs/x.png --frames 6000", RunMode.GHOST_DEMO, 6000)]
    [InlineData("--tile-demo --screenshot docs/x.png", RunMode.TILE_DEMO, 30)]
    [InlineData("--render-test --pixel off --wipe 0.45 --screenshot r.png --frames 40", RunMode.RENDER_TEST, 40)]
    [InlineData("--render-bench --frames 600", RunMode.RENDER_BENCH, 600)]
    [InlineData("--platform-demo video --video failing --screenshot d.png --frames 150", RunMode.PLATFORM_DEMO, 150)]
    [InlineData("--video unavailable", RunMode.GAME, -1)]
    [InlineData("--readability --screenshot docs/readability.png --size 360x640", RunMode.READABILITY, 30)]
    [InlineData("--uncapped", RunMode.GAME, 600)]
    [InlineData("--uncapped --keys auto --frames 1200", RunMode.GAME, 1200)]
    [InlineData("--headless --keys auto --world Jungle --frames 3000", RunMode.HEADLESS, 3000)]
    [InlineData("--keys auto --world TempleJungle", RunMode.GAME, -1)]
    public void ValidLinesPickWhatRunsAndItsFrames(string line, RunMode mode, int frames)
    {
        var o = Valid(line);
        Assert.Equal(mode, o.Mode);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void ValuesArriveTypedWhateverTheCulture()
    {
        // The tests run under a comma-decimal culture: "0.45" must still be 0.45.
        var render = Valid("--render-test --pixel off --wipe 0.45 --size 720x1280");
        Assert.False(render.Pixelate);
        // A parse that followed the German culture would take the point for digit grouping and
        // read 45.
        Assert.Equal(0.45f, render.Wipe);
        Assert.Equal((720, 1280), (render.Width, render.Height));
        Assert.True(Valid("--render-test").Pixelate);
        // -1 lies outside the 0 to 1 that --wipe accepts, so "not given" stays distinct from a
        // radius of 0.
        Assert.Equal(-1f, Valid("--render-test").Wipe);

        var world = Valid("--world Caverns --seed -3 --small --voxel --zoom 6 --step-frames 4");
        // A value starting with a minus sign must be read as the seed, not as another option.
        Assert.Equal(("Caverns", -3, true, 6, 4), (world.World, world.Seed, world.Small, world.Zoom, world.StepFrames));
        // Negative seeds are valid, so a missing seed is null rather than some reserved number.
        Assert.Null(Valid("--world Caverns").Seed);
        Assert.Equal("Jungle", Valid("--headless --world Jungle").World);

        var game = Valid("--screenshot a/b.png --shots 60,240 --keys auto --mute");
        Assert.Equal(new[] { 60, 240 }, game.Shots);
        Assert.Equal("auto", game.Keys);
        Assert.True(game.Mute);
        // What the window host reads by name.
        Assert.True(game.Has("mute"));
        // Has and Get take the option's name without its leading dashes, and Get returns the value
        // as text.
        Assert.Equal("a/b.png", game.Get("screenshot"));
        Assert.False(game.Has("render-bench"));
        Assert.True(Valid("--render-bench").Has("render-bench"));

        var demo = Valid("--platform-demo rating --video unavailable");
        Assert.Equal(("rating", Hopdown.Desktop.Platform.VideoStandInMode.Unavailable), (demo.PlatformDemo, demo.Video));
        Assert.Equal(Hopdown.Desktop.Platform.VideoStandInMode.Available, Valid("").Video);
        // The developer's overlays only when asked for, whatever the build.
        Assert.Equal((true, true, false), (Valid("--dev").Dev, Valid("--headless --dev").Dev, Valid("").Dev));
    }

    /// <summary>
    /// The second column is a part of the expected message. Two options that each pick a mode are
    /// reported as a pair in the parser's order, not the typed one: "--ui-test --sound-test" is
    /// answered with "--sound-test and --ui-test". An adjustment that the chosen mode ignores is
    /// refused rather than dropped, and the message ends in "for the game" when no option picked a
    /// mode. Among the values, 99999999999 is refused because it does not fit an int, "0,5" because
    /// a comma is no decimal point here even under the German culture, and "true" after --small
    /// because that switch takes no value.
    /// </summary>
    [Theory]
    // What runs: one at a time.
    [InlineData("--headless --tile-demo", "--headless and --tile-demo")]
    [InlineData("--world Meadow --voxel --keys auto", "--keys does nothing with --world --voxel")]
    [InlineData("--headless --world Meadow --seed 7", "--seed does nothing with --headless")]
    [InlineData("--ui-test --sound-test", "--sound-test and --ui-test")]
    [InlineData("--export-sounds out --font-sheet f.png", "--export-sounds and --font-sheet")]
    [InlineData("--voxel", "--voxel needs --world")]
    [InlineData("--readability", "--readability needs --screenshot")]
    // Adjustments that would do nothing.
    [InlineData("--headless --dump-world", "--dump-world does nothing with --headless")]
    [InlineData("--dump-world", "--dump-world does nothing for the game")]
    [InlineData("--world Meadow --voxel --dump-world", "--dump-world does nothing with --world --voxel")]
    [InlineData("--world Meadow --frames 10", "--frames does nothing with --world")]
    [InlineData("--world Meadow --mute", "--mute does nothing with --world")]
    [InlineData("--headless --screenshot s.png", "--screenshot does nothing with --headless")]
    [InlineData("--ui-test --keys auto", "--keys does nothing with --ui-test")]
    [InlineData("--headless --mute", "--mute does nothing with --headless")]
    [InlineData("--export-sounds out --size 100x100", "--size does nothing with --export-sounds")]
    [InlineData("--seed 7", "--seed does nothing for the game")]
    [InlineData("--world Meadow --zoom 6", "--zoom does nothing with --world")]
    [InlineData("--autoplay", "--autoplay does nothing for the game")]
    [InlineData("--render-bench --pixel off", "--pixel does nothing with --render-bench")]
    [InlineData("--wipe 0.5", "--wipe does nothing for the game")]
    [InlineData("--headless --uncapped", "--uncapped does nothing with --headless")]
    [InlineData("--shots 10,20", "--shots needs --screenshot")]
    // Bad values.
    [InlineData("--size 100", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size 0x640", "--size takes WIDTHxHEIGHT")]
    [InlineData("--frames abc", "--frames takes a whole number, not 'abc'")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--headless --frames 99999999999", "--frames takes a whole number")]
    [InlineData("--world Meadow --seed x", "--seed takes a whole number")]
    [InlineData("--screenshot s.png --shots 10,x", "--shots takes frame numbers")]
    [InlineData("--render-test --wipe 1.5", "--wipe takes a radius from 0 to 1")]
    [InlineData("--render-test --wipe 0,5", "--wipe takes a radius from 0 to 1")]
    [InlineData("--render-test --pixel maybe", "maybe")]
    [InlineData("--video sometimes", "sometimes")]
    [InlineData("--platform-demo popup", "popup")]
    [InlineData("--headless --video failing", "--video does nothing with --headless")]
    [InlineData("--ui-test --platform-demo video", "--ui-test and --platform-demo")]
    [InlineData("--keys X@", "--keys: key press 'X@' needs a frame number")]
    [InlineData("--keys R300", "--keys: key press 'R300' needs KEY@FRAME")]
    [InlineData("--keys Nope@3", "--keys: unknown key 'Nope'")]
    [InlineData("--keys 5@3", "--keys: unknown key '5'")]
    [InlineData("--keys auto:x", "--keys: 'auto:x' is not one of auto")]
    [InlineData("--keys autopilot", "--keys: 'autopilot' is not one of auto")]
    [InlineData("--keys ,", "--keys: no key presses")]
    [InlineData("--server http://games.example.org/", "--server http://games.example.org/: plain http is only allowed on this machine")]
    [InlineData("--server file:///tmp/x", "is not https")]
    [InlineData("--server https://x.test/;rm", "holds ';'")]
    [InlineData("--world Meadow --server https://x.test/", "--server does nothing with --world")]
    // Missing values, stray words and options that do not exist.
    [InlineData("--frames", "--frames")]
    [InlineData("--small true --world Meadow", "true")]
    [InlineData("--demo", "--demo")]
    [InlineData("play", "play")]
    public void ConflictsAndBadValuesAreRefusedWithAMessage(string line, string message)
    {
        var parsed = Options.Parse(Split(line));
        // A refused line yields no options at all, so a caller cannot run with the half that was
        // understood.
        Assert.Null(parsed.Options);
        // One error containing the text is enough, so a line may raise further errors and the rest
        // of the wording may change without touching the rows.
        Assert.True(parsed.Errors.Any(e => e.Contains(message, StringComparison.Ordinal)),
            $"'{line}' gave: {(parsed.Errors.Count == 0 ? "no error" : string.Join("; ", parsed.Errors))}");
    }

    [Fact]
    public void HelpListsEveryOptionWithItsMeaning()
    {
        var parsed = Options.Parse(["--help"]);
        // Help is neither a run nor a mistake: the options are null as for a refused line, but the
        // error list is empty. A caller has to look at both to tell the two apart.
        Assert.Null(parsed.Options);
        Assert.Empty(parsed.Errors);
        var output = new StringWriter();
        // Invoking the parse result is what prints the help. The writer catches it in place of the
        // console, and the exit code 0 marks success.
        Assert.Equal(0, parsed.Result.Invoke(new System.CommandLine.InvocationConfiguration { Output = output }));
        string help = output.ToString();
        // Kept by hand: an option's help is checked here once its name is added to the list.
        string[] every =
        {
            "--headless", "--frames", "--screenshot", "--shots", "--size", "--world", "--seed", "--small", "--dump-world", "--voxel",
            "--zoom", "--step-frames", "--font-sheet", "--sound-test", "--export-sounds", "--mute", "--render-test", "--pixel", "--wipe",
            "--render-bench", "--ui-test", "--autoplay", "--ghost-demo", "--highlight-demo", "--keys", "--readability", "--uncapped",
        };
        // The name must open an indented line and have more text after it on that line, so a
        // mention inside another option's description does not count, and neither does a name
        // standing alone.
        foreach (var name in every) Assert.Matches(@"(?m)^\s+" + System.Text.RegularExpressions.Regex.Escape(name) + @"\b.*\S\s+\S", help);
    }
}
