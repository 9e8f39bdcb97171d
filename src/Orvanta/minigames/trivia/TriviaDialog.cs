using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One three-answer question. The answers are shown in random order; a press colours the pressed
/// answer green or red, locks the buttons and a second later closes the dialog with the outcome.
/// </summary>
public class TriviaDialog : SceneComponent
{
    public delegate void FinishDelegate(bool success);

    public static readonly ColorF RightColor = new(0f, 1f, 0f, 1f);
    public static readonly ColorF WrongColor = new(1f, 0f, 0f, 1f);

    public UiText? titleText;
    public UiText? descriptionText;

    /// <summary>The answer buttons; three are used.</summary>
    public UiButton?[] rows = Array.Empty<UiButton?>();

    /// <summary>The question's answers; the first is the right one.</summary>
    [NonSerialized] public string[]? rowTexts;

    [NonSerialized] public FinishDelegate? finishDelegates;

    [NonSerialized] public bool success = true;

    /// <summary>Labels in the dialog the game shows its time and counter in; optional.</summary>
    public UiText? timer_text;
    public UiText? counter_text;

    [NonSerialized] bool answered;

    /// <summary>Fills the dialog with a question.</summary>
    public void create(TriviaData data)
    {
        if (titleText != null) titleText.text = data.title;
        if (descriptionText != null) descriptionText.text = data.description;
        rowTexts = data.selection;
        if (rowTexts == null || rows == null || rowTexts.Length < 3 || rows.Length < 3)
        {
            Log.Error("Rows and row texts are null or not equal!");
            return;
        }

        var order = new List<int>(3);
        var rng = RandomSource.Shared;
        while (order.Count < 3)
        {
            int k = rng.Range(0, 3);
            if (!order.Contains(k)) order.Add(k);
        }
        for (int j = 0; j < 3; j++)
        {
            var label = LabelOf(rows[j]);
            if (label != null) label.text = rowTexts[order[j]];
        }
        // Which question a bug report saw, and how it was laid out (the first answer in the table is the right one).
        Log.Info($"TriviaDialog: question \"{data.id}\" shows the answers {string.Join(",", order.Select(k => k + 1))}");
    }

    /// <summary>Bound to an answer button's click, with the row index as its argument.</summary>
    public void rowPressed(int row)
    {
        if (rows == null || row < 0 || row >= rows.Length)
        {
            Log.Warning($"TriviaDialog: no answer row {row}");
            return;
        }
        buttonPressed(rows[row]);
    }

    /// <summary>Checks the pressed answer against the right one.</summary>
    public void buttonPressed(UiButton? b)
    {
        if (answered || b == null || rowTexts == null || rowTexts.Length == 0) return;
        answered = true;
        var label = LabelOf(b);
        bool right = label != null && label.text == rowTexts[0];
        if (label != null) label.color = right ? RightColor : WrongColor;
        if (!right) success = false;
        foreach (var r in rows)
            if (r != null) r.interactable = false;
        CallLater(nameof(done), 1f);
    }

    /// <summary>Closes the dialog and reports the outcome.</summary>
    public void done()
    {
        Destroy(sceneObject);
        finishDelegates?.Invoke(success);
    }

    internal static UiText? LabelOf(UiButton? b) => b == null ? null : b.sceneObject.GetComponentInChildren<UiText>(true);
}
