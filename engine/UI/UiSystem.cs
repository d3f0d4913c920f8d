namespace Hexhouse.Engine;

// Placeholder surface; the widget set replaces it.
public sealed class UiSystem
{
    internal void Process(Runtime rt) { _ = rt; }
}
