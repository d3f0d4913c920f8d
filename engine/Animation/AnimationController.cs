namespace Hexhouse.Engine;

// Placeholder surface; clips that move transforms come with the house.
public sealed class AnimationController : Component
{
    readonly Dictionary<string, float> _floats = new();

    /// <summary>The last trigger fired, empty if none.</summary>
    public string LastTrigger { get; private set; } = "";

    public void SetTrigger(string name) => LastTrigger = name;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
}
