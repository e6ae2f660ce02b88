using System.Globalization;
using Hopdown.Engine;

namespace Hopdown.Desktop;

/// <summary>Command line of the desktop program.</summary>
public sealed class Options
{
    public bool Headless;
    public int Frames = -1;          // run this many frames, then exit (-1: until the window closes)
    public string? ScreenshotPath;   // save a PNG of the last frame
    public int Width = 540, Height = 960;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--size":
                {
                    var parts = Next().Split('x');
                    o.Width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    o.Height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                }
                default: throw new ArgumentException($"Unknown option '{a}'");
            }
        }
        if (o.ScreenshotPath != null && o.Frames < 0) o.Frames = 30;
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
        catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine($"hopdown: {e.Message}");
            Console.Error.WriteLine("usage: Hopdown.Desktop [--headless] [--frames N] [--screenshot PATH] [--size WxH]");
            return 2;
        }

        if (options.Headless) return RunHeadless(options);

        if (!DesktopHost.DisplayAvailable())
        {
            Console.Error.WriteLine("hopdown: no display available (set DISPLAY, or run under xvfb-run -a); use --headless to run without a window");
            return 3;
        }
        using var host = new DesktopHost(options);
        return host.Run(GameSetup.BuildGame);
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
