using System.Collections.Concurrent;

namespace Hexhouse.Engine;

/// <summary>
/// The YAML trees of scene and prefab files that parsed cleanly, by file name and text, for every load in
/// the process: the reload after each death or game over, and every test that loads the house, parse a
/// file once. The key is the whole text, so an edited file is simply parsed again. Nothing here is game
/// state: a tree is never changed after parsing, so loads on several threads may read one at once.
/// </summary>
internal static class ParsedFiles
{
    /// <summary>Far more than the content's files; texts met only once (edited, mangled) are dropped first when full.</summary>
    const int Capacity = 128;

    sealed class Entry(SceneYaml.Result result)
    {
        public readonly SceneYaml.Result Result = result;
        public int Uses;
    }

    static readonly ConcurrentDictionary<(string File, string Text), Entry> Known = new();

    public static SceneYaml.Result? Find(string file, string text)
    {
        if (!Known.TryGetValue((file, text), out var e)) return null;
        Interlocked.Increment(ref e.Uses);
        return e.Result;
    }

    public static void Keep(string file, string text, SceneYaml.Result result)
    {
        if (Known.Count >= Capacity)
        {
            foreach (var (key, e) in Known)
                if (Volatile.Read(ref e.Uses) == 0) Known.TryRemove(key, out _);
            if (Known.Count >= Capacity) Known.Clear();
        }
        Known.TryAdd((file, text), new Entry(result));
    }
}
