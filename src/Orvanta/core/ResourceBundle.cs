namespace Orvanta;

/// <summary>The result of one minigame run: score lines, maximum score, rank thresholds and the reward per resource.</summary>
public class ResourceBundle
{
    readonly Dictionary<OVResource.Type, int> m_PillarScores = new()
    {
        [OVResource.Type.Planet] = 0,
        [OVResource.Type.Manpower] = 0,
        [OVResource.Type.Assets] = 0,
        [OVResource.Type.SuperPower] = 0,
    };

    int scoreSum;
    bool scoreSumKnown;

    /// <summary>Keeps the given list itself.</summary>
    public ResourceBundle(List<KeyValuePair<string, int>>? scoreList)
    {
        this.scoreList = scoreList ?? new List<KeyValuePair<string, int>>();
    }

    public int maxScore { get; set; } = 1;

    /// <summary>Rank thresholds, ascending.</summary>
    public int[] ranks { get; set; } = new int[3];

    /// <summary>Score lines (label, value) in display order.</summary>
    public List<KeyValuePair<string, int>> scoreList { get; set; }

    /// <summary>The bundle's own reward table; setting copies the given entries into it.</summary>
    public Dictionary<OVResource.Type, int> pillarScores
    {
        get => m_PillarScores;
        set
        {
            if (value == null) return;
            foreach (var (kind, amount) in value) m_PillarScores[kind] = amount;
        }
    }

    /// <summary>The sum of the score lines, computed at the first read and cached.</summary>
    public int ScoreSum
    {
        get
        {
            if (!scoreSumKnown)
            {
                int sum = 0;
                foreach (var line in scoreList) sum += line.Value;
                scoreSum = sum;
                scoreSumKnown = true;
            }
            return scoreSum;
        }
    }
}
