namespace Orvanta.Runtime;

/// <summary>
/// The controller of the UI demo scene (content/Scenes/ui_demo.scene.json): its buttons, toggle,
/// slider and list rows are bound to these operations in the file, and it reports each in a
/// status label. The slider also drives the filled image.
/// </summary>
public sealed class UiDemo : SceneComponent
{
    public UiText? status;
    public UiImage? progress;

    public string lastMessage = "";

    public void ButtonPressed(string name) => Show("Pressed " + name);

    public void RowPicked(string row) => Show("Picked " + row);

    public void ToggleChanged(bool on) => Show(on ? "Sound on" : "Sound off");

    public void SliderMoved(float value)
    {
        if (progress != null) progress.fillAmount = value;
        Show("Volume " + FMath.RoundToInt(value * 100f) + "%");
    }

    void Show(string message)
    {
        lastMessage = message;
        if (status != null) status.text = message;
    }
}
