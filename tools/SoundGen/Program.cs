using Hexhouse.SoundGen;

// Writes the game's sound clips into content/sounds (or the folder given), the same bytes on every run:
// the sounds it synthesises itself, and the voice lines of the scene data, spoken by espeak-ng and shaped
// per speaker. --no-voices leaves the voice lines as they are (for a machine without the synthesiser);
// --voices-only makes only them. How loud each is made is content/sounds/levels.yaml's; --levels prints the
// mix as it stands (each clip measured, at each volume the scene data plays it) and writes nothing.
bool voices = !args.Contains("--no-voices"), effects = !args.Contains("--voices-only");
var rest = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
string root = FindRepoRoot();
string outDir = rest.Length > 0 ? rest[0] : Path.Combine(root, "content", "sounds");
Levels levels;
try
{
    levels = Levels.Load(Path.Combine(root, "content", "sounds", Levels.FileName));
    foreach (var clip in Clips.All) levels.Clip(clip.Name); // every clip has its level before anything is written
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
if (args.Contains("--levels"))
{
    foreach (var l in LevelReport.Print(outDir, Path.Combine(root, "content"), levels)) Console.WriteLine(l);
    return 0;
}

List<VoiceLine> lines = [];
if (voices)
{
    if (Speech.Missing() is { } why)
    {
        Console.Error.WriteLine($"cannot speak the voice lines: {why}\n(--no-voices writes the other clips)");
        return 1;
    }
    try
    {
        lines = VoiceLines.Find(Path.Combine(root, "content"));
        foreach (var l in lines) levels.Speaker(Voices.Find(l.Speaker).Name); // every speaker known before anything is written
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
}

Directory.CreateDirectory(outDir);
long total = 0;
int written = 0;
void Write(string name, double[] samples, string note, int rate = Dsp.Rate)
{
    var bytes = Wav.Encode(samples, rate);
    File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), bytes);
    total += bytes.Length;
    written++;
    Console.WriteLine($"{name,-26} {samples.Length / (double)rate,6:0.000} s{note}");
}

if (effects)
    foreach (var clip in Clips.All)
    {
        double[] samples;
        int rate;
        try
        {
            (samples, rate) = Clips.Make(clip, levels);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine($"{clip.Name}: {e.Message}");
            return 1;
        }
        Write(clip.Name, samples, (clip.Loop ? "  loop" : "") + (clip.HalfRate ? "  half rate" : ""), rate);
    }

if (voices)
{
    foreach (var line in lines)
        Write(line.Clip, Voices.Shape(line, Speech.Say(line.Words, Voices.SpeechFor(line)), levels.Speaker(line.Speaker)), $"  {line.Speaker}: {line.Words}");
    // A line renamed or gone leaves no clip behind.
    foreach (var old in Directory.GetFiles(outDir, Voices.ClipPrefix + "*.wav"))
        if (!lines.Any(l => l.Clip == Path.GetFileNameWithoutExtension(old))) File.Delete(old);
    File.WriteAllLines(Path.Combine(outDir, Voices.ManifestName), lines.Select(Voices.ManifestLine));
}
Console.WriteLine($"{written} clips, {total / 1024.0 / 1024.0:0.00} MiB in {Path.GetRelativePath(Directory.GetCurrentDirectory(), outDir)}");
return 0;

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Hexhouse.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository, or give the output folder as the first argument");
}
