namespace Hexhouse.Engine;

/// <summary>Loads scenes by index. A load asked for during a frame takes effect at the end of that frame.</summary>
public sealed class SceneManager
{
    readonly Runtime _rt;
    internal int? Pending;

    internal SceneManager(Runtime rt) => _rt = rt;

    public int ActiveSceneIndex => _rt.Scene?.Index ?? -1;

    public void LoadScene(int index) => Pending = index;
}
