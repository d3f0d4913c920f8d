namespace Hexhouse.Engine;

// Placeholder surface; the widget set replaces it.
public sealed class Toggle : Component
{
    public bool isOn;
    public UiHandler onValueChanged = new(typeof(bool));
}
