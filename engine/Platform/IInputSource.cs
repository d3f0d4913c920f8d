namespace Hexhouse.Engine;

/// <summary>The player's devices (keyboard, mouse, pad), read into the game's input once a frame.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's keys, buttons, axes and pointer into <paramref name="input"/>; <paramref name="dt"/> is the frame's time.</summary>
    void Read(InputState input, float dt);
    /// <summary>Whether the key went down since the last frame, whatever the game does with it (the host's own keys).</summary>
    bool WasPressed(Key key);
}

/// <summary>No devices: the headless host's input is only what its driver writes.</summary>
public sealed class NullInputSource : IInputSource
{
    public void Read(InputState input, float dt) { }
    public bool WasPressed(Key key) => false;
}
