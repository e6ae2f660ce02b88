namespace Hopdown.Game.Progression;

/// <summary>The saved state of one registered item, keyed by its asset name.</summary>
[Serializable]
public sealed class UnlockableEntry
{
    public string m_name = "";
    public bool m_unlocked;
    public bool m_used;
}

/// <summary>The saved form of the whole unlock state: {"m_entries":[...]}.</summary>
[Serializable]
public sealed class EntryWrapper
{
    public UnlockableEntry[] m_entries = Array.Empty<UnlockableEntry>();
}
