using System.Globalization;

namespace Hopdown.Game.Core.World;

/// <summary>
/// How large a world definition may be. The shipped worlds are far inside these; a file beyond
/// them (a typo, a hand edit) is refused at load with the file and the field named, rather than
/// overflowing the stack, eating the memory or growing a hazard pool without end.
/// </summary>
public static class WorldLimits
{
    public const int MAX_WIDTH = 256;
    public const int MAX_HEIGHT = 10_000;
    /// <summary>Tile templates, hazard pool entries, depth bands and entries per band.</summary>
    public const int MAX_ENTRIES = 64;
    /// <summary>Units of weight of one hazard pool entry.</summary>
    public const int MAX_CHANCES = 1_000;
    /// <summary>Weight, used weight and regrowth of one depth-band entry (64 of them still sum within an int).</summary>
    public const int MAX_WEIGHT = 1_000_000;

    /// <summary>Null when <paramref name="value"/> lies in [min, max], else why not, naming <paramref name="field"/>.</summary>
    public static string? Range(string field, long value, long min, long max) =>
        value >= min && value <= max ? null
            : string.Format(CultureInfo.InvariantCulture, "\"{0}\" is {1}; it must lie between {2} and {3}", field, value, min, max);

    /// <summary>Null when the size of a world (already narrowed for small worlds) can be generated, else why not.</summary>
    public static string? CheckSize(int width, int height) =>
        Range("width", width, 1, MAX_WIDTH) ?? Range("height", height, 1, MAX_HEIGHT);
}
