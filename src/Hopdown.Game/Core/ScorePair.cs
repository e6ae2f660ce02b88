using Hopdown.Game.Progression;

namespace Hopdown.Game.Core;

/// <summary>
/// One kind of score in a run: how many scoring events, their total and each single score in
/// the order scored. Part of the run record, so the field order is its JSON form.
/// </summary>
[Serializable]
public sealed class ScorePair
{
    public int m_count;
    public int m_score;
    public List<int> m_scoresList = new();
    public ConditionType m_conditionType;

    public ScorePair() { }

    /// <summary>A tally of <paramref name="count"/> equal shares of <paramref name="score"/>.</summary>
    public ScorePair(int count, int score, ConditionType type)
    {
        m_count = count;
        m_score = score;
        m_conditionType = type;
        if (count <= 0) return;
        int share = score / count;
        for (int i = 0; i < count; i++) m_scoresList.Add(share);
    }

    /// <summary>One more credit of this source.</summary>
    public void AddScore(int score)
    {
        m_count++;
        m_score += score;
        m_scoresList.Add(score);
    }

    public ConditionType GetConditionType() => m_conditionType;
}
