namespace Hexhouse.Engine;

// Placeholder surface; the widget set replaces it.
public sealed class Dropdown : Component
{
    public int value;
    public UiHandler onValueChanged = new(typeof(int));
}
