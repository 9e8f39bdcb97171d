using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The result of one minigame run: score lines, maximum score, rank thresholds and the reward
/// per resource kind. Shared by reference from the minigame through the evaluation window to the
/// step that pays it out.
/// </summary>
public class ResourceBundle
{
    readonly Dictionary<OVResource.Type, int> m_PillarScores = new()
    {
        [OVResource.Type.Planet] = 0,
        [OVResource.Type.Manpower] = 0,
        [OVResource.Type.Assets] = 0,
        [OVResource.Type.SuperPower] = 0,
    };

    // A flag rather than a sentinel value as "not yet".
    int scoreSum = -1;
    bool scoreSumKnown;

    /// <summary>Keeps the given list itself, without a copy (none gives an empty list).</summary>
    public ResourceBundle(List<KeyValuePair<string, int>>? scoreList)
    {
        this.scoreList = scoreList ?? new List<KeyValuePair<string, int>>();
    }

    public int maxScore { get; set; } = 1;

    /// <summary>Rank thresholds, ascending; three zeros at first.</summary>
    public int[] ranks { get; set; } = new int[3];

    /// <summary>Score lines (label, value) in display order.</summary>
    public List<KeyValuePair<string, int>> scoreList { get; set; }

    /// <summary>The bundle's own reward table; setting copies the given entries into it and keeps the others.</summary>
    public Dictionary<OVResource.Type, int> pillarScores
    {
        get => m_PillarScores;
        set
        {
            if (value == null) return;
            foreach (var (kind, amount) in value) m_PillarScores[kind] = amount;
        }
    }

    /// <summary>
    /// The sum of the score lines present at the first read; later reads return that sum. Only lines
    /// above 0 count, as the evaluation shows only those: a read before the evaluation drops the
    /// others (the finish log, a minigame) must not cache a sum the player never saw.
    /// </summary>
    public int ScoreSum
    {
        get
        {
            if (!scoreSumKnown)
            {
                int sum = 0;
                if (scoreList != null)
                {
                    foreach (var line in scoreList)
                        if (line.Value > 0) sum += line.Value;
                }
                scoreSum = sum;
                scoreSumKnown = true;
            }
            return scoreSum;
        }
    }

    /// <summary>Pays every reward into the resource manager, Planet, Manpower, Assets, SuperPower in turn.</summary>
    public void appendToResourceManager()
    {
        var resources = ResourceManager.instance;
        if (resources == null)
        {
            Log.Warning("ResourceBundle: no resource manager to pay the rewards into");
            return;
        }
        // Sorted by kind: a builder that removed and re-added an entry must not change the order.
        foreach (var (kind, amount) in m_PillarScores.OrderBy(e => e.Key))
            resources.setResourceDelta(kind, amount, "", ResourceManager.GA_itemType.Reward, false);
    }
}
