using System.Diagnostics;
using Hexhouse.Engine;

namespace Hexhouse.Bench;

/// <summary>
/// The game scene made again in a live runtime from the template compiled once (what a reload after a game
/// over costs), beside compiling it from its file (what every load cost before templates), in the same
/// rounds so that a slow moment of the machine falls on both.
/// </summary>
static class SceneBench
{
    public sealed record Result(double[] LoadMs, double[] CompileMs, int Objects, int Components);

    public static Result Run(int count)
    {
        var rt = GameSetup.NewGame();
        for (int i = 0; i < 60; i++) rt.Frame(HeadlessHost.Step);
        var source = (YamlSceneSource)rt.Scenes;
        var text = File.ReadAllText(Path.Combine(source.ContentDir, source.FileOf(0)));
        SceneTemplate Compile() => SceneLoader.Compile(source.FileOf(0), text, new LoaderContext(source.Catalog, source.ContentDir, rt, source.Converters));
        // Warm the loader's code paths before timing.
        for (int i = 0; i < 3; i++)
        {
            Compile();
            rt.LoadScene(0);
            rt.Frame(HeadlessHost.Step);
        }
        var load = new double[count];
        var compile = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.LoadScene(0);
            long t1 = Stopwatch.GetTimestamp();
            Compile();
            long t2 = Stopwatch.GetTimestamp();
            load[i] = (t1 - t0) * 1e3 / Stopwatch.Frequency;
            compile[i] = (t2 - t1) * 1e3 / Stopwatch.Frequency;
            rt.Frame(HeadlessHost.Step);
        }
        var template = source.Template(0, rt);
        return new Result(load, compile, template.ObjectCount, template.ComponentCount);
    }
}
