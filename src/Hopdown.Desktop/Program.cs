using System.Globalization;
using Hopdown.Engine.Core;

namespace Hopdown.Desktop;

/// <summary>
/// Command line of the desktop program: "--name value" pairs and bare "--flag"s. The common
/// ones have fields; tools read the rest with <see cref="Get"/> and <see cref="Has"/>.
/// </summary>
public sealed class Options
{
    /// <summary>Options that take no value; every other option takes the next argument.</summary>
    private static readonly HashSet<string> s_flags = new(StringComparer.Ordinal)
    {
        "headless", "sound-test", "dump-world", "demo", "mute", "render-test", "render-bench", "small", "voxel", "ui-test", "autoplay", "ghost-demo",
    };

    private readonly Dictionary<string, string> m_values = new(StringComparer.Ordinal);

    public bool Headless => Has("headless");
    public int Frames = -1;          // run this many frames, then exit (-1: until the window closes)
    public string? ScreenshotPath => Get("screenshot");
    public int Width = 540, Height = 960;

    public bool Has(string name) => m_values.ContainsKey(name);
    public string? Get(string name) => m_values.TryGetValue(name, out var v) ? v : null;

    /// <summary>"--shots 60,240": the frames at which extra screenshots are taken.</summary>
    public IReadOnlyList<int> GetShots() => m_shots ??= Get("shots") is { } list
        ? list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray()
        : Array.Empty<int>();
    private int[]? m_shots;

    public int GetInt(string name, int fallback) =>
        m_values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length < 3) throw new ArgumentException($"Unknown argument '{a}'");
            string name = a[2..];
            if (s_flags.Contains(name)) { o.m_values[name] = "true"; continue; }
            if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
            o.m_values[name] = args[++i];
        }
        o.Frames = o.GetInt("frames", o.ScreenshotPath != null ? 30 : -1);
        if (o.Get("size") is { } size)
        {
            var parts = size.Split('x');
            o.Width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            o.Height = int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return o;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Options options;
        try { options = Options.Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException or OverflowException)
        {
            Console.Error.WriteLine($"hopdown: {e.Message}");
            Console.Error.WriteLine("usage: Hopdown.Desktop [--headless] [--frames N] [--screenshot PATH] [--size WxH] [--world NAME [--seed N] [--small] [--dump-world]] [--font-sheet PATH] [--sound-test] [--export-sounds DIR] [--mute]");
            return 2;
        }

        if (options.Has("world") && !options.Has("voxel")) return WorldTool.Run(options);
        if (options.Get("export-sounds") is { } soundFolder) return Hopdown.Game.Content.Sounds.SoundExport.Run(soundFolder);
        // Texts measure and lay out with our pixel font (loaded on first use from Content/Fonts).
        Hopdown.Engine.Fonts.TextComponentFonts.Install();
        if (options.Headless) return RunHeadless(options);
        if (options.Get("font-sheet") is { } sheetPath) return WriteFontSheet(sheetPath);

        if (!DesktopHost.DisplayAvailable())
        {
            Console.Error.WriteLine("hopdown: no display available (set DISPLAY, or run under xvfb-run -a); use --headless to run without a window");
            return 3;
        }
        using var host = new DesktopHost(options);
        if (options.Has("sound-test")) return host.Run(Hopdown.Game.Presentation.SoundTest.Build);
        if (options.Has("voxel")) return host.Run(() => WorldView.Build(options));
        if (options.Has("ui-test")) return host.Run(() => Hopdown.Game.Presentation.UI.UiTestScene.Build(autoplay: options.Has("autoplay")));
        if (options.Has("ghost-demo")) return host.Run(GameSetup.BuildGhostDemo);
        return host.Run(options.Has("render-bench") ? GameSetup.BuildRenderBench : options.Has("render-test") ? () => GameSetup.BuildRenderTest(options) : options.Has("demo") ? GameSetup.BuildDemo : GameSetup.BuildGame);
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
        GameSetup.BuildGame();
        int frames = options.Frames < 0 ? 600 : options.Frames;
        host.Frames(frames);
        Console.WriteLine(FormattableString.Invariant($"headless: ran {frames} frames, {Time.FixedStepCount} fixed steps"));
        return 0;
    }
}
