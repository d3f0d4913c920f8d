using Hexhouse.SoundGen;

// Writes the game's sound clips into content/sounds (or the folder given), the same bytes on every run.
string outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "content", "sounds");
Directory.CreateDirectory(outDir);
long total = 0;
foreach (var clip in Clips.All)
{
    int loop = clip.Loop ? Dsp.N(clip.Seconds) : 0;
    double[] samples;
    try
    {
        samples = Wav.Finish(clip.Render(), clip.PeakDb, loop);
    }
    catch (InvalidOperationException e)
    {
        throw new InvalidOperationException($"{clip.Name}: {e.Message}", e);
    }
    var bytes = Wav.Encode(samples);
    File.WriteAllBytes(Path.Combine(outDir, clip.Name + ".wav"), bytes);
    total += bytes.Length;
    Console.WriteLine($"{clip.Name,-14} {samples.Length / (double)Dsp.Rate,6:0.000} s{(clip.Loop ? "  loop" : "")}");
}
Console.WriteLine($"{Clips.All.Length} clips, {total / 1024.0 / 1024.0:0.00} MiB in {Path.GetRelativePath(Directory.GetCurrentDirectory(), outDir)}");

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Hexhouse.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository, or give the output folder as the first argument");
}
