using System.Collections;
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;

namespace Hopdown.Game.Core;

public static class StringExtensions
{
    /// <summary>Formats a localised text; on a format error reports it and returns the text unformatted.</summary>
    public static string SafeFormat(this string str, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, str, args);
        }
        catch (Exception e) when (e is FormatException or ArgumentNullException)
        {
            Online.ReplayManager.SendErrorEvent(AnalyticsSeverity.Error,
                string.Format(CultureInfo.InvariantCulture, "String.Format error, string: {0}, language: {1}, error: {2}",
                    str, Localization.CurrentLanguage, e.Message));
            return str;
        }
    }
}

public static class JsonWrapper
{
    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[]? array;
    }

    /// <summary>Reads a top-level JSON array; returns null for any other text.</summary>
    public static T[]? GetJsonArray<T>(string json)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{{ \"array\": {0} }}", json);
        try
        {
            var node = JsonNode.Parse(text);
            if (node["array"].Kind != JsonKind.Array) return null;
            return JsonRecord.FromJson<Wrapper<T>>(text).array;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public static string ToJsonArray<T>(T[] items) => JsonRecord.ToJson(new Wrapper<T> { array = items });
}

public static class CoroutineUtils
{
    /// <summary>Runs a routine on <paramref name="host"/> and reports its exception, or null on a normal end.</summary>
    public static Coroutine StartThrowingCoroutine(Component host, IEnumerator routine, Action<Exception?> done)
        => host.StartCoroutine(Wrap(routine, done));

    private static IEnumerator Wrap(IEnumerator routine, Action<Exception?> done)
    {
        // Nested routines are stepped here rather than by the scheduler, so an exception thrown
        // deep inside one still reaches done; a stop disposes them all (their finally blocks run).
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        try
        {
            while (true)
            {
                object? current = null;
                Exception? error = null;
                bool ended = false;
                try
                {
                    while (true)
                    {
                        var top = stack.Peek();
                        if (!top.MoveNext())
                        {
                            stack.Pop();
                            (top as IDisposable)?.Dispose();
                            if (stack.Count == 0) { ended = true; break; }
                            continue;
                        }
                        current = top.Current;
                        if (current is IEnumerator nested) { stack.Push(nested); continue; }
                        break;
                    }
                }
                catch (Exception e) { error = e; }
                if (error != null) { done(error); yield break; }
                if (ended) { done(null); yield break; }
                yield return current;
            }
        }
        finally
        {
            while (stack.Count > 0)
            {
                var e = stack.Pop();
                try { (e as IDisposable)?.Dispose(); }
                catch (Exception ex) { Log.Exception(ex, "Routine finally"); }
            }
        }
    }
}

/// <summary>Hosts the routines of the GIF workers so they outlive the recorder that started them.</summary>
public sealed class CoroutineManager : MonoSingleton<CoroutineManager>
{
    public readonly List<object> m_workers = new();

    public void StartWorker(object worker) => m_workers.Add(worker);
    public void RemoveWorker(object worker) => m_workers.Remove(worker);
}
