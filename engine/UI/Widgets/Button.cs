namespace Hexhouse.Engine;

// Placeholder surface; the widget set replaces it.
public sealed class Button : Component
{
    public UiHandler onClick = new();
}
