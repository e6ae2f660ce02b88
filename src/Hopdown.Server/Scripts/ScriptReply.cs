namespace Hopdown.Server.Scripts;

/// <summary>
/// What a script answers: a status code and a text, JSON or plain. A reply much the same for
/// every asker starts with <see cref="Head"/>, bytes written once and shared, and ends with the text.
/// </summary>
public readonly record struct ScriptReply(int Status, string Text, bool IsJson, byte[]? Head = null)
{
    public static ScriptReply Json(string text) => new(200, text, true);
    public static ScriptReply Plain(string text) => new(200, text, false);
    public static ScriptReply Error(int status, string message) => new(status, "Error: " + message, false);
    /// <summary>The game's "nothing found" for a run: any reply this short reads as none.</summary>
    public static ScriptReply None => Plain("none");
}
