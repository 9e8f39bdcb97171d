using System.Text.RegularExpressions;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The two-sided story window: a left and a right speech panel that type the lines of a
/// conversation from the translation table one at a time. The close button moves on; after the
/// last line the window closes itself. A line's term carries its side: ".../01r_..." speaks on
/// the right, ".../02l_..." on the left; lines are shown in term order.
/// </summary>
public partial class StoryDialogCustom : SceneComponent
{
    public const string TemplatePath = "Prefabs/GUI/StoryDialogCustom";

    public delegate void StoryFinishedDelegate(string finishedTerm);
    public delegate string StoryElementFormatDelegate(string currentTerm, string stringToFormat);

    [NonSerialized] public StoryFinishedDelegate? OnStoryFinished;
    public SceneObject? leftBubble;
    public SceneObject? rightBubble;
    public bool leftShouldDisappear;
    public bool rightShouldDisappear;
    public SlowTyper? leftText;
    public SlowTyper? rightText;
    [NonSerialized] public string _initialTerm = "";
    [NonSerialized] public List<string> _terms = new();
    [NonSerialized] public int _termCounter;

    /// <summary>The open window, or none.</summary>
    public static StoryDialogCustom? instance;

    /// <summary>Given a line's term and its translation, the text to show; cleared when a window closes.</summary>
    public static StoryElementFormatDelegate? OnStoryElementFormat;

    public static SceneObject? leftCharacterHolderToHide;
    public static SceneObject? rightCharacterHolderToHide;

    [GeneratedRegex(@".*/\d+([lrLR])_(.*)")]
    private static partial Regex LineTerm();

    static StoryDialogCustom? Open => instance != null ? instance : null;

    /// <summary>Plays the story whose line terms begin with the prefix; an empty prefix closes the window.</summary>
    public static void startStory(string? storyTerm)
    {
        if (string.IsNullOrEmpty(storyTerm))
        {
            CloseOpen();
            return;
        }
        var w = getInstanceForSure();
        if (w != null) w.startStoryWithTerm(storyTerm);
    }

    /// <summary>Plays the given line terms in their order (the list itself is kept); an empty list closes the window.</summary>
    public static void startStoryWithManualTerms(List<string>? manualStoryTerms)
    {
        if (manualStoryTerms == null || manualStoryTerms.Count == 0)
        {
            CloseOpen();
            return;
        }
        var w = getInstanceForSure();
        if (w == null) return;
        w._terms = manualStoryTerms;
        w._termCounter = -1;
        w.showNextStoryElement();
    }

    /// <summary>One line on one side, until the close button is pressed.</summary>
    public static void showSingleStory(string? actorName, bool onRight, string? spokenText)
    {
        if (string.IsNullOrEmpty(spokenText)) return;
        var w = getInstanceForSure();
        if (w != null) w.say(spokenText, onRight);
    }

    public static void setLeftCharacterHolderToHide(SceneObject? go)
    {
        getInstanceForSure();
        leftCharacterHolderToHide = go;
    }

    public static void setRightCharacterHolderToHide(SceneObject? go)
    {
        getInstanceForSure();
        rightCharacterHolderToHide = go;
    }

    /// <summary>The open window, opened from its template when there is none.</summary>
    public static StoryDialogCustom? getInstanceForSure()
    {
        if (Open != null) return Open;
        var template = AssetLibrary.LoadTemplate(TemplatePath);
        if (template == null)
        {
            Log.Error($"StoryDialog: no window template {TemplatePath}");
            return null;
        }
        var clone = template.Instantiate();
        clone.SetActive(true);
        if (Open == null)
        {
            Log.Error($"StoryDialog: the template {TemplatePath} has no StoryDialogCustom on its root");
            DestroyImmediate(clone);
        }
        return Open;
    }

    /// <summary>The terms of a story's lines: those under "prefix/", in ascending text order.</summary>
    public static List<string> prepareStoryTerms(string storyTerm)
    {
        if (Open != null) Open._initialTerm = storyTerm;
        var terms = Localizer.Current.TermsWithPrefix(storyTerm + "/").OrderBy(t => t, StringComparer.Ordinal).ToList();
        if (terms.Count == 0) Log.Warning($"StoryDialog: term '{storyTerm}' did not match any existing terms!");
        return terms;
    }

    public void startStoryWithTerm(string storyTerm)
    {
        _terms = prepareStoryTerms(storyTerm);
        _termCounter = -1;
        showNextStoryElement();
    }

    /// <summary>The next line, or the end of the story: the close sound, the holders hidden, the window gone.</summary>
    public void showNextStoryElement()
    {
        _termCounter++;
        if (_termCounter < _terms.Count)
        {
            showStoryWithTerm(_terms[_termCounter]);
            return;
        }
        SoundService.Play("Story Dialog/Close");
        if (leftCharacterHolderToHide != null) leftCharacterHolderToHide.SetActive(false);
        if (rightCharacterHolderToHide != null) rightCharacterHolderToHide.SetActive(false);
        Destroy(sceneObject);
    }

    public void showStoryWithTerm(string elementTerm)
    {
        var m = LineTerm().Match(elementTerm ?? "");
        if (!m.Success)
        {
            Log.Error($"Story localization key {elementTerm} is in invalid format!");
            return;
        }
        say(elementTerm!, m.Groups[1].Value.ToLowerInvariant() == "r");
    }

    public void say(string spokenTerm, bool onRight)
    {
        if (rightBubble != null) rightBubble.SetActive(onRight);
        if (leftBubble != null) leftBubble.SetActive(!onRight);
        var holder = onRight ? rightCharacterHolderToHide : leftCharacterHolderToHide;
        if (holder != null) holder.SetActive(true);
        string text = Localizer.Current.Translate(spokenTerm);
        if (OnStoryElementFormat != null) text = OnStoryElementFormat(spokenTerm, text);
        SoundService.Play(onRight ? "Story Dialog/Show right" : "Story Dialog/Show left");
        var typer = onRight ? rightText : leftText;
        if (typer != null) typer.setText(text, true);
    }

    /// <summary>The window's close button: the next line.</summary>
    public void onCloseButtonClicked() => showNextStoryElement();

    static void CloseOpen()
    {
        var w = Open;
        if (w != null) DestroyImmediate(w.sceneObject);
    }

    protected override void onCreate() => instance = this;

    protected override void onDestroy()
    {
        OnStoryFinished?.Invoke(_initialTerm);
        OnStoryElementFormat = null;
        if (instance == this) instance = null;
    }

    internal static void ResetStatics()
    {
        instance = null;
        OnStoryElementFormat = null;
        leftCharacterHolderToHide = null;
        rightCharacterHolderToHide = null;
    }
}
