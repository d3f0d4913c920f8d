/*
 * Plays one child process per pair of difficulty and seed, then sums the results up in a Markdown
 * table. Run parses the arguments, checks that the game's dll is there, lists the pairs and runs
 * Play on them in parallel; Play starts the process and reads its result from the last line of
 * standard output through the Tally pattern. Finished games and failures gather in two concurrent
 * bags, which Print and the exit code use once the whole loop is done. Exit code 2 means bad
 * arguments or a missing dll, and 1 means a game without a tally or with violations.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hexhouse.Bench;

/// <summary>
/// <c>bench -- playtest</c>: the honest playtester on many seeds of each difficulty, each game in a
/// process of its own and several at once, then a table of difficulty × how many escaped, the median
/// catches and the median game time (of all games, and of the escapes). Each game's own last line is
/// printed as it ends, so a long run shows its progress.
/// </summary>
static partial class PlaytestTable
{
    public const string Usage = "Usage: Hexhouse.Bench playtest [--seeds FROM-TO] [--difficulties 0,1,2] [--jobs N] [--content DIR]";

    public sealed record Game(int Difficulty, ulong Seed, string Result, float Seconds, int Catches, int Hides, int Shots, int Violations, string Line);

    /// <summary>
    /// Anchored at both ends, so the game's last line must match word for word; if its wording
    /// changes, the game counts as failed. Print compares the outcome texts of group r literally
    /// too, so they must change together.
    /// </summary>
    [GeneratedRegex(@"^playtest: (?<r>escaped by car|escaped by tunnel|game over) after (?<t>\d+) s, (?<c>\d+) catches, (?<h>\d+) hides, (?<s>\d+) shots, (?<v>\d+) violations$")]
    private static partial Regex Tally();

    public static int Run(string[] args)
    {
        ulong from = 1, to = 30;
        int[] difficulties = [0, 1, 2];
        // Half of one processor is 0 in integer division, so Max keeps at least one job.
        int jobs = Math.Max(1, Environment.ProcessorCount / 2);
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option comes last; the cases below then don't match and it ends as a
            // bad argument.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The range needs exactly two numbers in rising or equal order, and both ends are
                // played: 1-30 gives 30 seeds.
                case "--seeds" when value != null && value.Split('-') is [var a, var b]
                    && ulong.TryParse(a, CultureInfo.InvariantCulture, out from) && ulong.TryParse(b, CultureInfo.InvariantCulture, out to) && from <= to:
                    i++;
                    break;
                // Checking the digits first means int.Parse can't fail and each value is a valid
                // index into Names. A repeated digit plays its games again.
                case "--difficulties" when value != null && value.Split(',').All(d => d is "0" or "1" or "2"):
                    difficulties = value.Split(',').Select(int.Parse).ToArray();
                    i++;
                    break;
                case "--jobs" when value != null && int.TryParse(value, CultureInfo.InvariantCulture, out jobs) && jobs > 0:
                    i++;
                    break;
                case "--content" when value != null:
                    // Made absolute here because the child processes run in another working
                    // directory, where a relative path would point elsewhere.
                    GameSetup.ContentAsked = Path.GetFullPath(value);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"playtest: bad argument '{args[i]}'\n{Usage}");
                    return 2;
            }
        }

        string dll = Path.Combine(AppContext.BaseDirectory, "Hexhouse.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"playtest: the built game {dll} is not beside the bench");
            return 2;
        }
        string cwd = GameSetup.RepoRoot ?? AppContext.BaseDirectory;
        var work = new List<(int Difficulty, ulong Seed)>();
        foreach (int d in difficulties)
            for (ulong s = from; s <= to; s++) work.Add((d, s));
        var games = new ConcurrentBag<Game>();
        var failed = new ConcurrentBag<string>();
        var clock = Stopwatch.StartNew();
        // The body runs on several threads, hence the concurrent bags. Each call blocks until its
        // child exits, so jobs also limits how many games run at once.
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, w =>
        {
            var g = Play(dll, cwd, w.Difficulty, w.Seed, out string? why);
            if (g == null)
            {
                // A failed game is noted and the others go on; the list is repeated on standard
                // error after the table.
                failed.Add($"difficulty {w.Difficulty} seed {w.Seed}: {why}");
                Console.WriteLine($"# difficulty {w.Difficulty} seed {w.Seed}: {why}");
                return;
            }
            games.Add(g);
            Console.WriteLine($"# difficulty {w.Difficulty} seed {w.Seed}: {g.Line}");
        });
        Console.WriteLine($"# {work.Count} games in {clock.Elapsed.TotalSeconds:0} s of wall time, {jobs} at once");
        Print(Console.Out, games.ToList());
        foreach (var f in failed) Console.Error.WriteLine("playtest: " + f);
        // Losing is no failure: a game over with no violations still leaves the exit code at 0.
        return failed.IsEmpty && games.All(g => g.Violations == 0) ? 0 : 1;
    }

    /// <summary>
    /// Returns null, with the reason in why, when the process ends without a readable tally;
    /// otherwise why is null.
    /// </summary>
    static Game? Play(string dll, string cwd, int difficulty, ulong seed, out string? why)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--playtest", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--difficulty", difficulty.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (GameSetup.ContentAsked != null)
        {
            psi.ArgumentList.Add("--content");
            psi.ArgumentList.Add(GameSetup.ContentAsked);
        }
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang, since a child blocks once the unread pipe is
        // full.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The last matching line on standard error is optional extra detail; without it the tally
        // stands alone in Line.
        string summary = stderr.Result.Split('\n', StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith("playtest: seed ", StringComparison.Ordinal)) ?? "";
        var last = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
        var m = Tally().Match(last);
        if (!m.Success)
        {
            // The exit code is only reported here; a game whose tally matched counts whatever code
            // it exited with.
            why = $"exited {p.ExitCode} without a tally: {last}";
            return null;
        }
        why = null;
        int Int(string g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        // Cuts the leading "playtest: " from the summary, so the bracketed part starts at "seed".
        return new Game(difficulty, seed, m.Groups["r"].Value, Int("t"), Int("c"), Int("h"), Int("s"), Int("v"), summary.Length > 0 ? last + " (" + summary["playtest: ".Length..] + ")" : last);
    }

    static readonly string[] Names = ["easy", "normal", "hard"];

    /// <summary>
    /// Only finished games arrive here, so failed ones are missing from the totals, and a
    /// difficulty with no finished game gets no row.
    /// </summary>
    public static void Print(TextWriter o, IReadOnlyList<Game> games)
    {
        o.WriteLine("| difficulty | escaped | by car | by tunnel | median catches | median time | median time of an escape | violations |");
        o.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var group in games.GroupBy(g => g.Difficulty).OrderBy(g => g.Key))
        {
            var all = group.ToList();
            var won = all.Where(g => g.Result != "game over").ToList();
            // With 12 escapes in 30 games the second column reads "12 of 30 (40 %)". The invariant
            // culture keeps the decimal point in a median such as 1.5 catches.
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Names[group.Key]} | {won.Count} of {all.Count} ({100.0 * won.Count / all.Count:0} %) | {won.Count(g => g.Result == "escaped by car")} | {won.Count(g => g.Result == "escaped by tunnel")} | {Median(all.Select(g => (float)g.Catches))} | {Minutes(Median(all.Select(g => g.Seconds)))} | {(won.Count == 0 ? "-" : Minutes(Median(won.Select(g => g.Seconds))))} | {all.Sum(g => g.Violations)} |"));
        }
    }

    /// <summary>
    /// An empty sequence gives NaN, which Minutes turns into a dash.
    /// </summary>
    static float Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return float.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// The cast binds before the division, so fractions are dropped first: 754.5 becomes 754 and
    /// prints as 12:34.
    /// </summary>
    static string Minutes(float seconds) => float.IsNaN(seconds) ? "-" : $"{(int)seconds / 60}:{(int)seconds % 60:00}";
}
