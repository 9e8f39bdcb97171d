namespace Orvanta.Runtime;

/// <summary>Anything that shows a text a term can be put into (labels implement it).</summary>
public interface ITextTarget
{
    string text { get; set; }
}

/// <summary>A term bound to the table: gives its translation and puts it into a text target.</summary>
public sealed class LocalizedTerm
{
    public LocalizedTerm(string term) => Term = term ?? "";

    public string Term { get; set; }

    /// <summary>The term's text in the current table and language (the term itself when it has none).</summary>
    public string Translation => Localizer.Current.Translate(Term);

    /// <summary>Shows the translation in <paramref name="target"/>; nothing happens without one.</summary>
    public void Apply(ITextTarget? target)
    {
        if (target == null) return;
        target.text = Translation;
    }

    public override string ToString() => Term;
}
