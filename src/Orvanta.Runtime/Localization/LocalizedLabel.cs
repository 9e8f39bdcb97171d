namespace Orvanta.Runtime;

/// <summary>
/// Shows a term's translation in the first text target (a label) on its object, when enabled
/// and again whenever the language changes.
/// </summary>
public class LocalizedLabel : SceneComponent
{
    public string term = "";

    Localizer? listening;

    protected internal override void onEnable()
    {
        Listen(Localizer.Current);
        Refresh();
    }

    protected internal override void onDisable() => Listen(null);

    protected internal override void onDestroy() => Listen(null);

    /// <summary>Changes the term and shows its translation at once (or when next enabled).</summary>
    public void SetTerm(string newTerm)
    {
        term = newTerm ?? "";
        if (isActiveAndEnabled) Refresh();
    }

    /// <summary>Writes the translation into the text target; an object without one is logged once.</summary>
    public void Refresh()
    {
        var localizer = Localizer.Current;
        // The game may have swapped the table since this label was enabled.
        if (!ReferenceEquals(listening, localizer) && isActiveAndEnabled) Listen(localizer);
        var target = GetComponent<ITextTarget>();
        if (target == null)
        {
            Log.Once(LogLevel.Warning, "LocalizedLabel.notarget:" + Path, $"LocalizedLabel on {Path} has no text target to show \"{term}\" in");
            return;
        }
        target.text = localizer.Translate(term);
    }

    void Listen(Localizer? localizer)
    {
        if (ReferenceEquals(listening, localizer)) return;
        if (listening != null) listening.LanguageChanged -= Refresh;
        listening = localizer;
        if (listening != null) listening.LanguageChanged += Refresh;
    }
}
