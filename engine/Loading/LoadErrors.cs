namespace Hexhouse.Engine;

/// <summary>The errors of one load. Past the cap the load stops: a hundred errors are enough to start fixing.</summary>
internal sealed class LoadErrors
{
    public const int Cap = 100;
    readonly List<SceneError> _list = new();

    public IReadOnlyList<SceneError> List => _list;
    public int Count => _list.Count;

    public void Add(string file, int line, string path, string message)
    {
        if (_list.Count >= Cap)
        {
            _list.Add(new SceneError(file, line, path, $"stopped after {Cap} errors"));
            throw new StopLoading();
        }
        _list.Add(new SceneError(file, line, path, message));
    }
}

/// <summary>Ends a load early (error cap, runaway prefabs); the errors so far are reported.</summary>
internal sealed class StopLoading : Exception { }
