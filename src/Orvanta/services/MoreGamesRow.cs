using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One game of the more-games list: icon, name and a button that opens its page.</summary>
public class MoreGamesRow : SceneComponent
{
    public UiImage? m_Image;
    public UiText? m_Text;
    public UiButton? m_Button;

    public void init(Sprite? icon, string text, ColorF color, Action cb)
    {
        if (m_Image != null) m_Image.sprite = icon;
        if (m_Text != null) m_Text.text = text ?? "";
        if (m_Button == null) return;
        var image = m_Button.GetComponent<UiImage>();
        if (image != null) image.color = color;
        m_Button.onClick.RemoveAllListeners();
        m_Button.onClick.AddListener(cb);
    }
}
