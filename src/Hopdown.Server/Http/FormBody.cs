using System.Buffers;
using System.Text;
using Hopdown.Server.Protocol;
using Microsoft.AspNetCore.Http;

namespace Hopdown.Server.Http;

/// <summary>
/// Memory held by request bodies, all clients together. A body reserves what it has received
/// as it arrives, so a slow client holds only what it sent and a crowd of fast large ones is
/// turned away before memory runs out.
/// </summary>
public sealed class BodyBudget(long bytes)
{
    private long m_free = bytes;

    public bool TryTake(long n)
    {
        if (Interlocked.Add(ref m_free, -n) >= 0) return true;
        Interlocked.Add(ref m_free, n);
        return false;
    }

    public void Give(long n) => Interlocked.Add(ref m_free, n);
}

/// <summary>
/// Reads the game's form body ("data=" and the percent-encoded JSON) as bytes: within a size
/// limit, before a deadline, inside the memory budget. The value is checked to be UTF-8 by
/// whoever reads it as text; the form reader of the framework would turn bad bytes into U+FFFD
/// without a word.
/// </summary>
public static class FormBody
{
    public const string FIELD = "data";

    public enum Outcome { Read, TooLarge, NotForm, NoField, BadEncoding, Busy }

    /// <summary>The body read and the "data" field decoded; <paramref name="held"/> is what the budget gave and must get back.</summary>
    public static async Task<(Outcome outcome, byte[] data)> ReadAsync(HttpRequest request, long maxBytes, BodyBudget budget, Action<long> held, CancellationToken ct)
    {
        var type = request.ContentType;
        if (type == null || !type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return (Outcome.NotForm, []);
        if (request.ContentLength > maxBytes) return (Outcome.TooLarge, []);
        var buffer = new ArrayBufferWriter<byte>((int)Math.Min(request.ContentLength ?? 4096, 64 * 1024) + 1);
        var stream = request.Body;
        while (true)
        {
            var memory = buffer.GetMemory(16 * 1024);
            int read;
            try { read = await stream.ReadAsync(memory, ct); }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return (Outcome.TooLarge, []); }
            if (read == 0) break;
            if (buffer.WrittenCount + read > maxBytes) return (Outcome.TooLarge, []);
            if (!budget.TryTake(read)) return (Outcome.Busy, []);
            held(read);
            buffer.Advance(read);
        }
        return Decode(buffer.WrittenSpan);
    }

    /// <summary>Finds the one "data" field of a form body and percent-decodes it.</summary>
    public static (Outcome outcome, byte[] data) Decode(ReadOnlySpan<byte> body)
    {
        byte[]? found = null;
        while (body.Length > 0)
        {
            int amp = body.IndexOf((byte)'&');
            var pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? [] : body[(amp + 1)..];
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf((byte)'=');
            var key = eq < 0 ? pair : pair[..eq];
            if (key.Length > 64) return (Outcome.NotForm, []);
            if (!key.SequenceEqual("data"u8)) continue;
            if (found != null) return (Outcome.NoField, []);
            found = PercentDecode(eq < 0 ? [] : pair[(eq + 1)..]);
            if (found == null) return (Outcome.BadEncoding, []);
        }
        return found == null ? (Outcome.NoField, []) : (Outcome.Read, found);
    }

    private static byte[]? PercentDecode(ReadOnlySpan<byte> value)
    {
        var result = new byte[value.Length];
        int n = 0;
        for (int i = 0; i < value.Length; i++)
        {
            byte b = value[i];
            if (b == '+') result[n++] = (byte)' ';
            else if (b != '%') result[n++] = b;
            else
            {
                if (i + 2 >= value.Length || !IsHex(value[i + 1]) || !IsHex(value[i + 2])) return null;
                result[n++] = (byte)(Hex(value[i + 1]) << 4 | Hex(value[i + 2]));
                i += 2;
            }
        }
        Array.Resize(ref result, n);
        return result;
    }

    private static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';
    private static int Hex(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;

    private static readonly UTF8Encoding s_strict = new(false, true);

    /// <summary>The bytes as text, refused when they are not UTF-8 (a name would otherwise keep a U+FFFD).</summary>
    public static string ToText(byte[] data)
    {
        try { return s_strict.GetString(data); }
        catch (DecoderFallbackException) { throw new RefusedException("the body is not UTF-8"); }
    }
}
