using System.Text;
using System.Text.RegularExpressions;

namespace Hexhouse.Bench;

/// <summary>
/// A copy of the content in which the house has more hunters: each of the house's two hunters' prefabs is
/// copied under new object names (every path inside it renamed with it) and the copies stand in the scene's
/// hunters group beside the two, where the originals stand. The game itself never sees this copy: it is for
/// the figure of what each further hunter costs a frame.
/// </summary>
static class HunterClones
{
    static readonly string[] Hunters = ["hexla", "grandpa"];

    /// <summary>Copies <paramref name="content"/> into a new temporary folder with <paramref name="perHunter"/> more of each hunter; returns the folder.</summary>
    public static string Make(string content, int perHunter)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hexhouse-bench-hunters-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        CopyTree(content, dir);

        var entries = new StringBuilder();
        foreach (var hunter in Hunters)
        {
            string prefab = File.ReadAllText(Path.Combine(dir, "prefabs", hunter + ".yaml"));
            var placement = Placement(File.ReadAllText(Path.Combine(dir, "scenes", "game.yaml")), hunter);
            for (int k = 1; k <= perHunter; k++)
            {
                string name = $"{hunter}{k + 1}";
                var copy = Regex.Replace(prefab, $"/Hunters/{hunter}(?=[/:\"])", "/Hunters/" + name);
                copy = Regex.Replace(copy, $"^  name: {hunter}$", "  name: " + name, RegexOptions.Multiline);
                if (copy == prefab) throw new InvalidOperationException($"prefab '{hunter}' names no path of its own: the bench cannot copy it");
                File.WriteAllText(Path.Combine(dir, "prefabs", name + ".yaml"), copy);
                entries.Append("      - prefab: ").Append(name).Append('\n').Append(placement);
            }
        }

        var scenePath = Path.Combine(dir, "scenes", "game.yaml");
        var scene = File.ReadAllText(scenePath);
        var group = Regex.Match(scene, @"^  - name: Hunters\n    children:\n", RegexOptions.Multiline);
        if (!group.Success) throw new InvalidOperationException("the game scene has no top-level Hunters group with children: the bench cannot add hunters");
        File.WriteAllText(scenePath, scene.Insert(group.Index + group.Length, entries.ToString()));
        return dir;
    }

    /// <summary>The position and rotation lines under the scene's entry for that hunter's prefab.</summary>
    static string Placement(string scene, string hunter)
    {
        var m = Regex.Match(scene, $@"^      - prefab: {hunter}\n((?:        (?:position|rotation): .*\n)*)", RegexOptions.Multiline);
        if (!m.Success) throw new InvalidOperationException($"the game scene places no '{hunter}' prefab in its Hunters group");
        return m.Groups[1].Value;
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
