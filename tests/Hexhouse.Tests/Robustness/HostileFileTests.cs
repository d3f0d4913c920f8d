using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Hexhouse.Tests;

/// <summary>
/// Content folders with one file made hostile (a broken or absurd sound, a finite but absurd value, a
/// device or a pipe where a file should be, a file too big, bytes that are not text) run headless as a
/// player would start them. Each is refused before the first frame with one error line per problem that
/// names the file at fault and what is wrong, never a crash, a stack trace or a hang: every case runs
/// under a watchdog. The folder is links to the shipped files, so a case costs only what it changes.
/// </summary>
public sealed partial class HostileFileTests
{
    static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(30);

    /// <summary>What a case does to its content folder, and what the refusal must say (a regex over stderr).</summary>
    public sealed record Case(string Name, Action<string> Spoil, string Expected, bool LinuxOnly = false)
    {
        public override string ToString() => Name;
    }

    /// <summary>A line put first in the game scene's object list, so its errors point at line 3.</summary>
    static Action<string> FirstObject(string yaml) => dir =>
    {
        var file = Own(dir, "scenes/game.yaml");
        var text = File.ReadAllText(file);
        int at = text.IndexOf("objects:\n", StringComparison.Ordinal) + "objects:\n".Length;
        Assert.Equal("objects:", File.ReadLines(file).Skip(1).First()); // line 2, so the insert starts at line 3
        File.WriteAllText(file, text[..at] + yaml + text[at..]);
    };

    static Action<string> Sound(byte[] bytes) => dir => File.WriteAllBytes(Own(dir, "sounds/music_menu.wav"), bytes);

    static Action<string> Replace(string file, Action<string> make) => dir =>
    {
        var path = Path.Combine(dir, file);
        File.Delete(path);
        make(path);
    };

    static byte[] MenuMusic => File.ReadAllBytes(Path.Combine(GameRun.Content, "sounds", "music_menu.wav"));

    /// <summary>The shipped menu music with one little-endian field of its header changed.</summary>
    static byte[] MenuMusicWith(int offset, int size, long value)
    {
        var b = MenuMusic;
        for (int i = 0; i < size; i++) b[offset + i] = (byte)(value >> (8 * i));
        return b;
    }

    // The menu music is used at one line of the game scene; the error must name that line and the file.
    static readonly string AtMusic =
        $@"^scenes/game\.yaml:{LineOf("scenes/game.yaml", "Clip: music_menu")}: /Sounds/auMusicMenu: field Clip of SoundSource: sounds/music_menu\.wav ";

    /// <summary>The line of the shipped file that holds <paramref name="text"/>, which must be there once.</summary>
    static int LineOf(string file, string text)
    {
        var lines = File.ReadAllLines(Path.Combine(GameRun.Content, file));
        var at = Enumerable.Range(0, lines.Length).Where(i => lines[i].Contains(text, StringComparison.Ordinal)).ToArray();
        Assert.True(at.Length == 1, $"{file} holds '{text}' {at.Length} times");
        return at[0] + 1;
    }

    public static TheoryData<Case> Cases => new()
    {
        // Sounds: each is a scene error at the line that uses it, whether or not a device would play it.
        new("an empty sound file", Sound([]), AtMusic + "is not a playable WAV: no RIFF header$"),
        new("a sound cut inside its header", Sound(MenuMusic[..30]), AtMusic + "is not a playable WAV: the file ends inside its header$"),
        new("a sound cut to its 44-byte header", Sound(MenuMusic[..44]), AtMusic + "is not a playable WAV: its data chunk holds no sound$"),
        new("a sound at 1 Hz", Sound(MenuMusicWith(24, 4, 1)), AtMusic + "is not a playable WAV: a rate of 1 Hz"),
        new("a sound at 4 GHz", Sound(MenuMusicWith(24, 4, 0xFFFFFFFF)), AtMusic + "is not a playable WAV: a rate of 4294967295 Hz"),
        new("a sound of no channels", Sound(MenuMusicWith(22, 2, 0)), AtMusic + "is not a playable WAV: 0 channels"),
        new("a sound of 64-bit floats", Sound(Wav64()), AtMusic + "is not a playable WAV: 64-bit float samples"),
        new("an MP3 renamed", Sound([0x49, 0x44, 0x33, 0x04, .. new byte[2000]]), AtMusic + "is not a playable WAV: no RIFF header$"),
        new("a folder where a sound should be", Replace("sounds/music_menu.wav", p => Directory.CreateDirectory(p)), AtMusic + "is a folder, not a file$"),
        new("a sound linked to /dev/zero", Replace("sounds/music_menu.wav", p => File.CreateSymbolicLink(p, "/dev/zero")), AtMusic + @"is not a regular file", LinuxOnly: true),
        new("a sound that is a FIFO", Replace("sounds/music_menu.wav", MakeFifo), AtMusic + @"is not a regular file", LinuxOnly: true),

        // Finite but absurd values: refused with the line, the value and the range, before physics sees them.
        new("a body radius of 3e38", FirstObject("  - name: Huge\n    components: [{ CharacterBody: { Radius: 3e38 } }]\n"),
            @"^scenes/game\.yaml:4: /Huge: field Radius of CharacterBody: 3E\+38 is out of range: 0 to 100$"),
        new("a scale of 1e20", FirstObject("  - name: Huge\n    scale: [1e20, 1, 1]\n"),
            @"^scenes/game\.yaml:4: /Huge: scale: \[1E\+20, 1, 1\] is out of range: each part from -1000 to 1000$"),
        new("a box of 3e38", FirstObject("  - name: Huge\n    components: [{ BoxCollider: { Size: [3e38, 1, 1] } }]\n"),
            @"^scenes/game\.yaml:4: /Huge: field Size of BoxCollider: \[3E\+38, 1, 1\] is out of range"),
        new("a walk speed of 3e38", dir => Edit(dir, "scenes/game.yaml", t => ContentCopy.AddToComponent(t, "FPSController", "walkSpeed: 3e38")),
            $@"^scenes/game\.yaml:{LineOf("scenes/game.yaml", "- FPSController:") + 1}: /Player: field walkSpeed of FPSController: 3E\+38 is out of range: 0 to 1000$"),
        new("a clip lasting 1e30 s", FirstObject("  - name: Slow\n    components: [{ AnimationController: { Clips: [{ Trigger: go, Duration: 1e30 }] } }]\n"),
            @"^scenes/game\.yaml:4: /Slow: field Duration of element 0 of field Clips of AnimationController: 1E\+30 is out of range: 0 to 86400$"),
        new("a 500 m square floor under the hunters", FirstObject("  - name: Field\n    static: true\n    components: [{ BoxCollider: { Size: [500, 0.2, 500], Center: [0, -5, 0] } }]\n"),
            // Her agent is in her prefab, whose line the error names.
            @"^prefabs/hexla\.yaml:\d+: /Hunters/hexla: NavAgent: the navigation grid over the floors \(500 x 500 m, the widest /Field\) would have \d+ cells"),

        // Paths that are not regular files: refused with the file's name, never read.
        new("the scene linked to /dev/zero", Replace("scenes/game.yaml", p => File.CreateSymbolicLink(p, "/dev/zero")),
            @"^scenes/game\.yaml:0: /: is not a regular file", LinuxOnly: true),
        new("the scene as a FIFO", Replace("scenes/game.yaml", MakeFifo), @"^scenes/game\.yaml:0: /: is not a regular file", LinuxOnly: true),
        new("the scene as a folder", Replace("scenes/game.yaml", p => Directory.CreateDirectory(p)), @"^scenes/game\.yaml:0: /: is a folder, not a file$"),
        new("the scene missing", Replace("scenes/game.yaml", _ => { }), @"^scenes/game\.yaml:0: /: the file is missing \(looked in .*scenes\)$"),
        new("a prefab as a folder", Replace("prefabs/door.yaml", p => Directory.CreateDirectory(p)), @"cannot read prefabs/door\.yaml: is a folder, not a file"),
        new("the settings as a folder", Replace("settings.yaml", p => Directory.CreateDirectory(p)), @"^settings\.yaml:0: /: is a folder, not a file$"),
        new("the settings linked to /dev/zero", Replace("settings.yaml", p => File.CreateSymbolicLink(p, "/dev/zero")),
            @"^settings\.yaml:0: /: is not a regular file", LinuxOnly: true),

        // Sizes and text.
        new("a scene of 17 MB", Replace("scenes/game.yaml", p => { using var f = File.Create(p); f.SetLength(17L << 20); }),
            @"^scenes/game\.yaml:0: /: is 17 MB, more than the 16 MB such a file may be$"),
        new("a scene of 100,001 objects", Replace("scenes/game.yaml", p => File.WriteAllText(p, ManyObjects(100_001))),
            @"^scenes/game\.yaml:\d+: /o100000: scenes/game\.yaml holds 100001 objects, more than the 100000 a scene may have$"),
        new("bytes that are not UTF-8", dir => Edit(dir, "scenes/game.yaml", t => InsertLine(t, 3, "# caf\u00e9")), @"^scenes/game\.yaml:3: /: is not UTF-8 text: 0xE9 on line 3$"),
        new("a tab in the indentation", dir => Edit(dir, "scenes/game.yaml", t => InsertLine(t, 3, "  - name: Tabbed\n\tactive: false")),
            @"^scenes/game\.yaml:4: /: YAML syntax error: a tab in the indentation \(indent with spaces\)$"),
        new("control characters in a key", FirstObject("  - name: Odd\n    \"bad\u001b[31m\u202Ekey\": 1\n"),
            @"^scenes/game\.yaml:4: /Odd: unknown key 'bad\\x1B\[31m\\u202Ekey' on an object$"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_is_refused_with_its_name_and_never_crashes_or_hangs(Case c)
    {
        if (c.LinuxOnly && !OperatingSystem.IsLinux()) return;
        using var dir = new LinkedContent();
        c.Spoil(dir.Dir);
        var run = Watched(c.Name, "--headless", "--frames", "1", "--content", dir.Dir);
        Assert.True(run.ExitCode == 1, $"{c.Name}: wanted exit 1 (a scene error)\n{run}");
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length > 0 && lines.All(l => !l.StartsWith("   at ", StringComparison.Ordinal) && !l.Contains("Exception", StringComparison.Ordinal)),
            $"{c.Name}: the refusal is not one clear line per problem\n{run}");
        Assert.True(lines.Any(l => Regex.IsMatch(l, c.Expected)), $"{c.Name}: no error line matches {c.Expected}\n{run}");
        Assert.DoesNotContain("state ", run.Output); // refused before the first frame
    }

    [Fact]
    public void Old_mac_line_ends_in_a_scene_read_as_line_ends()
    {
        using var dir = new LinkedContent();
        Edit(dir.Dir, "scenes/game.yaml", t => t.Replace('\n', '\r'));
        var game = Watched("CR scene", "--headless", "--frames", "1", "--content", dir.Dir);
        Assert.True(game.ExitCode == 0, game.ToString());
        // An error after the change must still name the line it is on.
        Edit(dir.Dir, "scenes/credits.yaml", t => InsertLine(t, 4, "  - name: Odd\n    colour: red").Replace('\n', '\r'));
        var credits = Watched("CR scene with an error", "--headless", "--frames", "1", "--scene", "1", "--content", dir.Dir);
        Assert.Contains("scenes/credits.yaml:5: /Odd: unknown key 'colour' on an object", credits.Errors);
    }

    /// <summary>Runs the game in-process on a thread of its own; a run past the limit fails the case instead of hanging the suite.</summary>
    static GameRun Watched(string name, params string[] args)
    {
        GameRun? run = null;
        Exception? error = null;
        var t = new Thread(() =>
        {
            try
            {
                run = GameRun.Run(args);
            }
            catch (Exception e)
            {
                error = e;
            }
        }) { IsBackground = true, Name = "hostile " + name };
        var clock = Stopwatch.StartNew();
        t.Start();
        if (!t.Join(CaseLimit)) Assert.Fail($"{name}: the run has not ended after {CaseLimit.TotalSeconds:0} s (hung)");
        Assert.True(error == null, $"{name}: {error?.GetType().Name} escaped the run after {clock.Elapsed.TotalSeconds:0.0} s: {error}");
        return run!;
    }

    static string Own(string dir, string file)
    {
        // The folder holds links to the shipped files: a file to change is made a copy of its own first.
        var path = Path.Combine(dir, file);
        var text = File.ReadAllBytes(path);
        File.Delete(path);
        File.WriteAllBytes(path, text);
        return path;
    }

    static void Edit(string dir, string file, Func<string, string> edit)
    {
        var path = Own(dir, file);
        File.WriteAllBytes(path, Latin1OrUtf8(edit(File.ReadAllText(path))));
    }

    /// <summary>UTF-8, except that a text holding "é" is written in Latin-1 — the bytes of a file saved in the wrong encoding.</summary>
    static byte[] Latin1OrUtf8(string text) => text.Contains('\u00e9') ? Encoding.Latin1.GetBytes(text) : Encoding.UTF8.GetBytes(text);

    static string InsertLine(string text, int line, string insert)
    {
        var lines = text.Split('\n').ToList();
        lines.Insert(line - 1, insert);
        return string.Join('\n', lines);
    }

    static string ManyObjects(int n)
    {
        var sb = new StringBuilder("objects: [");
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append("{name: o").Append(i).Append('}');
        return sb.Append("]\n").ToString();
    }

    /// <summary>The menu music as 64-bit float samples: a WAV that passes a header check but breaks the native stream decoder.</summary>
    static byte[] Wav64()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        const int frames = 22050;
        w.Write("RIFF"u8);
        w.Write(36 + frames * 8);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)3);
        w.Write((ushort)1);
        w.Write(22050);
        w.Write(22050 * 8);
        w.Write((ushort)8);
        w.Write((ushort)64);
        w.Write("data"u8);
        w.Write(frames * 8);
        for (int i = 0; i < frames; i++) w.Write(Math.Sin(i * 0.05) * 0.5);
        return ms.ToArray();
    }

    internal static void MakeFifo(string path)
    {
        if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0) throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>A content folder of links to the shipped files (folders made, files linked); deleted on dispose.</summary>
    sealed class LinkedContent : IDisposable
    {
        public string Dir { get; } = Directory.CreateTempSubdirectory("hexhouse-hostile-").FullName;

        public LinkedContent() => Link(GameRun.Content, Dir);

        static void Link(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(f)), f);
            foreach (var d in Directory.GetDirectories(from)) Link(d, Path.Combine(to, Path.GetFileName(d)));
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Dir, true);
            }
            catch (IOException) { }
        }
    }
}
