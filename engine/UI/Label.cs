namespace Hexhouse.Engine;

// Placeholder surface; the widget set replaces it.
public sealed class Label : Component
{
    public string Text = "";
}
