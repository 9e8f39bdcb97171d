using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// An ordering puzzle: the answers as rows in random order, dragged up and down until the player
/// confirms. Each row then turns green in its right place and red elsewhere, and a second later the
/// dialog closes, right only when every row was.
/// </summary>
/// <remarks>
/// Row heights are kept in the rows' parent space (their anchored y), so the canvas scaler or a
/// window resize during the puzzle doesn't shift the slots under the rows.
/// </remarks>
public class OrderDialog : SceneComponent
{
    public delegate void FinishDelegate(bool success);

    /// <summary>Labels in the dialog the game shows its time and counter in; optional.</summary>
    public UiText? timer_text;
    public UiText? counter_text;

    public UiText? titleText;
    public UiText? descriptionText;

    /// <summary>One row per answer, each with an <see cref="OrderDialogRow"/>; kept sorted by position.</summary>
    public UiButton?[] rows = Array.Empty<UiButton?>();

    /// <summary>The answers in the right order.</summary>
    [NonSerialized] public string[]? rowTexts;

    /// <summary>Height of each row position, in template order.</summary>
    [NonSerialized] public float[] rowYs = Array.Empty<float>();

    [NonSerialized] public float maxY;
    [NonSerialized] public float minY;

    [NonSerialized] public FinishDelegate? finishDelegates;

    [NonSerialized] public bool success = true;

    [NonSerialized] bool checkedOnce;

    protected override void onCreate()
    {
        foreach (var row in RowComponents()) row.orderDialog = this;
    }

    protected override void onStart()
    {
        bool any = false;
        foreach (var b in rows)
        {
            if (b == null) continue;
            float y = OrderDialogRow.YOf(b.transform);
            maxY = any ? MathF.Max(maxY, y) : y;
            minY = any ? MathF.Min(minY, y) : y;
            any = true;
        }
    }

    /// <summary>Fills the dialog with a question and shuffles the rows.</summary>
    public void create(TriviaData data)
    {
        if (titleText != null) titleText.text = data.title;
        if (descriptionText != null) descriptionText.text = data.description;
        rowTexts = data.selection;
        if (rowTexts == null || rows == null || rowTexts.Length != rows.Length || rows.Any(r => r == null || r.GetComponent<OrderDialogRow>() == null))
        {
            Log.Error("Rows and row texts are null or not equal!");
            return;
        }

        int n = rowTexts.Length;
        var order = new List<int>(n);
        var rng = RandomSource.Shared;
        while (order.Count < n)
        {
            int k = rng.Range(0, n);
            if (!order.Contains(k)) order.Add(k);
        }
        rowYs = new float[n];
        for (int i = 0; i < n; i++)
        {
            var b = rows[i]!;
            var label = TriviaDialog.LabelOf(b);
            if (label != null) label.text = rowTexts[order[i]];
            b.GetComponent<OrderDialogRow>()!.ID = i;
            rowYs[i] = OrderDialogRow.YOf(b.transform);
        }
        // Which question a bug report saw, and how its rows were dealt (the table lists them in the right order).
        Log.Info($"OrderDialog: question \"{data.id}\" shows the rows {string.Join(",", order.Select(k => k + 1))}");
    }

    /// <summary>Sorts the rows by position and sends each to its slot's height.</summary>
    public void resort()
    {
        var sorted = rows.Where(r => r != null).OrderBy(r => r!.GetComponent<OrderDialogRow>()?.ID ?? 0).ToArray();
        rows = sorted;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i]!.GetComponent<OrderDialogRow>();
            if (row != null && i < rowYs.Length) row.targetY = rowYs[i];
        }
    }

    /// <summary>Tells every row which position is being dragged (-1: none).</summary>
    public void setListenToSwapID(int id)
    {
        foreach (var row in RowComponents()) row.listenToSwapID = id;
    }

    /// <summary>The confirm button: colours every row and closes a second later.</summary>
    public void done()
    {
        // A puzzle that could not be filled still closes, as a wrong answer, so the quiz goes on.
        if (checkedOnce) return;
        checkedOnce = true;
        for (int i = 0; i < rows.Length; i++)
        {
            var label = TriviaDialog.LabelOf(rows[i]);
            bool right = label != null && rowTexts != null && i < rowTexts.Length && label.text == rowTexts[i];
            if (label != null) label.color = right ? TriviaDialog.RightColor : TriviaDialog.WrongColor;
            if (!right) success = false;
        }
        foreach (var b in rows)
        {
            if (b == null) continue;
            var row = b.GetComponent<OrderDialogRow>();
            if (row != null)
            {
                row.EndDrag();
                row.enabled = false;
            }
            b.interactable = false;
        }
        CallLater(nameof(die), 1f);
    }

    /// <summary>Closes the dialog and reports the outcome.</summary>
    public void die()
    {
        Destroy(sceneObject);
        finishDelegates?.Invoke(success);
    }

    internal IEnumerable<OrderDialogRow> RowComponents()
    {
        foreach (var b in rows)
        {
            var row = b != null ? b.GetComponent<OrderDialogRow>() : null;
            if (row != null) yield return row;
        }
    }
}
