/*
 * Picks one localized term under the prefix at random when created and puts its translation into
 * the label; without a label it does nothing.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Shows a random did-you-know tip in a label of a loading panel.</summary>
public class LoadingHintRandomizer : SceneComponent
{
    public const string Prefix = "Did you know/";

    public UiText? loadingHintText;

    protected override void onCreate()
    {
        if (loadingHintText == null) return;
        var localizer = Localizer.Current;
        var terms = localizer.TermsWithPrefix(Prefix);
        if (terms.Count == 0)
        {
            Log.Error(string.Format("Did not found any 'Did you know' localized strings for category {0}", ""));
            return;
        }
        // The empty list has already returned above, so there is at least one term to pick.
        var term = terms[RandomSource.Shared.Range(0, terms.Count)];
        loadingHintText.text = localizer.Translate(term);
    }
}
