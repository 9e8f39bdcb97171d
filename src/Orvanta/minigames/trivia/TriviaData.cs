namespace Orvanta;

/// <summary>One quiz question. Its texts are shown as they stand, not translated.</summary>
public class TriviaData
{
    /// <summary>Decides the packs the question belongs to: every pack whose id occurs in it.</summary>
    public string id = "";
    public string title = "";
    public string description = "";

    /// <summary>
    /// The answers. With an empty fourth entry a three-answer question whose first entry is right;
    /// otherwise an ordering puzzle whose right order is the four entries as listed.
    /// </summary>
    public string[] selection = { "", "", "", "" };

    public bool isOrderingPuzzle => selection.Length > 3 && !string.IsNullOrEmpty(selection[3]);
}
