using System.Runtime.CompilerServices;

namespace Hopdown.Game.Core.Services;

/// <summary>
/// Counts, per actor, how often its input was switched off, so that a camera shot that is cut
/// short gives input back only when nothing else took it since the shot did.
/// </summary>
public static class InputHolds
{
    private sealed class Counter { public int m_count; }

    private static readonly ConditionalWeakTable<object, Counter> s_counts = new();

    public static void NoteDisabled(object actor) => s_counts.GetOrCreateValue(actor).m_count++;

    public static int GetDisableCount(object actor) => s_counts.TryGetValue(actor, out var c) ? c.m_count : 0;
}
