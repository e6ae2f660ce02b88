using System.Diagnostics;

namespace Hopdown.Engine.Core;

public enum LogType { Info, Warning, Error, Exception }

/// <summary>The engine log. Everything goes through here so tests and the analytics mirror can listen.</summary>
public static class Log
{
    /// <summary>Raised for every line: message, type, stack trace (empty unless an error or exception).</summary>
    public static event Action<string, LogType, string>? MessageReceived;

    /// <summary>Lines below this level are not written to the console (they still reach subscribers).</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Warning;

    public static void Info(string message) => Write(message, LogType.Info, "");
    public static void Warning(string message) => Write(message, LogType.Warning, "");
    public static void Error(string message) => Write(message, LogType.Error, new StackTrace(1, false).ToString());

    public static void Exception(Exception e, string? context = null)
    {
        string message = context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}";
        Write(message, LogType.Exception, e.StackTrace ?? "");
    }

    private static void Write(string message, LogType type, string stack)
    {
        if (type >= ConsoleLevel)
        {
            var writer = type >= LogType.Error ? Console.Error : Console.Out;
            writer.WriteLine($"[{type}] {message}");
        }
        try { MessageReceived?.Invoke(message, type, stack); }
        catch (System.Exception e) { Console.Error.WriteLine($"[Error] log subscriber failed: {e.Message}"); }
    }
}
