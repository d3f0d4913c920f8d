namespace Hexhouse.Engine;

// Placeholder surface; the widget set replaces it.
public sealed class Slider : Component
{
    public float value;
    public UiHandler onValueChanged = new(typeof(float));
}
