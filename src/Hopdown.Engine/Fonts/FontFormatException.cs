namespace Hopdown.Engine.Fonts;

/// <summary>A font grid file that cannot be read, with the file and line at fault.</summary>
public sealed class FontFormatException(string file, int line, string problem, Exception? inner = null)
    : FormatException($"{file}:{line}: {problem}", inner)
{
    public string File { get; } = file;
    public int Line { get; } = line;
}
