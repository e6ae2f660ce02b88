using System.Text.Json;

namespace Hopdown.Server.Protocol;

/// <summary>A request the server refuses; the message goes back to the client as "Error: ...".</summary>
public sealed class RefusedException(string message, int status = 400) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>Reading and writing the game's JSON: fields by name, strict types, escaped markup.</summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        MaxDepth = 16,
        // Numbers must be numbers: "1" for an int is a wrong type, and so is 1.5.
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        // The default encoder writes '<', '>', '&' and quotes as \u escapes, so a stored name can
        // never act as markup wherever a reply is shown.
    };

    /// <summary>Reads a body as <typeparamref name="T"/>; a body that is not JSON of that shape is refused.</summary>
    public static T Read<T>(string data) where T : class
    {
        T? value;
        try { value = JsonSerializer.Deserialize<T>(data, Options); }
        catch (JsonException e) { throw new RefusedException("the body is not JSON of the expected form: " + Short(e.Message)); }
        catch (NotSupportedException) { throw new RefusedException("the body is not JSON of the expected form"); }
        return value ?? throw new RefusedException("the body is null");
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    private static string Short(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        string s = cut > 0 ? message[..cut] : message;
        return s.Length > 160 ? s[..160] : s;
    }
}
