using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Hexhouse.Engine;

/// <summary>Something that sees every frame begin, before its input is latched: a recording, or a replay giving the frame its input.</summary>
public interface IFrameTap
{
    /// <summary>Called first thing in <see cref="Runtime.Frame"/>; returns the step the frame runs with.</summary>
    float BeginFrame(Runtime rt, float dt);
}

/// <summary>A replay file that cannot be played; the message is the one line that says why.</summary>
public sealed class ReplayException(string message) : Exception(message) { }

/// <summary>
/// What a run needs to be played again, besides its frames: the game's version, the content it ran on,
/// the seed, the launch options that change play, the script or player it was driven by, and the
/// player's options that change play (volumes do not).
/// </summary>
public sealed class ReplayHeader
{
    public string Version = "";
    public string ContentId = "";
    public ulong Seed = 1;
    public int Scene;
    public int? Difficulty;
    public int? Quality;
    public bool Bot;
    public bool Playtest;
    /// <summary>The script the run played, as text; null for none.</summary>
    public string? ScriptText;
    public string ScriptName = "";
    /// <summary>The player's options as the game reads them back; null: the defaults.</summary>
    public string? PlayOptions;
    /// <summary>Whether the run was played in the window.</summary>
    public bool Windowed;
    /// <summary>The run's length as asked for: a driver such as the bot plays to it.</summary>
    public int? Frames;
    public float? Seconds;

    /// <summary>The header of a run with these options, once its game was built.</summary>
    public static ReplayHeader Of(HostOptions o, Runtime rt, bool windowed) => new()
    {
        Version = GameVersion,
        ContentId = rt.Scenes.ContentIdentity() ?? "",
        Seed = o.Seed,
        Scene = o.Scene,
        Difficulty = o.Difficulty,
        Quality = o.Quality,
        Bot = o.Bot,
        Playtest = o.Playtest,
        ScriptText = o.ScriptText,
        ScriptName = o.Script ?? "",
        PlayOptions = rt.Application.PlayOptions,
        Windowed = windowed,
        Frames = o.Frames,
        Seconds = o.Seconds,
    };

    /// <summary>Sets the options a replay of this run needs; the host stays as the command line asked.</summary>
    public void ApplyTo(HostOptions o)
    {
        o.Seed = Seed;
        o.Scene = Scene;
        o.Difficulty = Difficulty;
        o.Quality = Quality;
        o.Bot = Bot;
        o.Playtest = Playtest;
        o.ScriptText = ScriptText;
        o.Script = ScriptText != null ? (ScriptName.Length > 0 ? ScriptName : "script") : null;
        o.PlayOptions = PlayOptions ?? "";
        o.Frames ??= Frames;
        if (o.Frames == null) o.Seconds ??= Seconds;
    }

    /// <summary>The running program's version, as its assembly says.</summary>
    public static string GameVersion =>
        (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(ReplayHeader).Assembly)
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0";

    internal void Write(BinaryWriter w)
    {
        w.Write(Version);
        w.Write(ContentId);
        w.Write(Seed);
        w.Write(Scene);
        w.Write(Difficulty ?? -1);
        w.Write(Quality ?? -1);
        w.Write(Bot);
        w.Write(Playtest);
        w.Write(ScriptText != null);
        if (ScriptText != null) w.Write(ScriptText);
        w.Write(ScriptName);
        w.Write(PlayOptions != null);
        if (PlayOptions != null) w.Write(PlayOptions);
        w.Write(Windowed);
        w.Write(Frames ?? -1);
        w.Write(Seconds ?? -1f);
    }

    internal static ReplayHeader Read(BinaryReader r)
    {
        var h = new ReplayHeader
        {
            Version = r.ReadString(),
            ContentId = r.ReadString(),
            Seed = r.ReadUInt64(),
            Scene = r.ReadInt32(),
        };
        int d = r.ReadInt32(), q = r.ReadInt32();
        h.Difficulty = d >= 0 ? d : null;
        h.Quality = q >= 0 ? q : null;
        h.Bot = r.ReadBoolean();
        h.Playtest = r.ReadBoolean();
        if (r.ReadBoolean()) h.ScriptText = r.ReadString();
        h.ScriptName = r.ReadString();
        if (r.ReadBoolean()) h.PlayOptions = r.ReadString();
        h.Windowed = r.ReadBoolean();
        int frames = r.ReadInt32();
        float seconds = r.ReadSingle();
        h.Frames = frames >= 0 ? frames : null;
        h.Seconds = seconds >= 0 ? seconds : null;
        return h;
    }
}

/// <summary>The input a host and its driver wrote for one frame, before the frame latched it, and the frame's step.</summary>
internal sealed class InputFrame
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public static readonly int PadCount = Enum.GetValues<PadButton>().Length;

    public float Dt;
    public readonly bool[] Held = new bool[KeyCount];
    public readonly bool[] Tapped = new bool[KeyCount];
    public readonly bool[] Pad = new bool[PadCount];
    public readonly SortedDictionary<string, float> Axes = new(StringComparer.Ordinal);
    public readonly SortedDictionary<string, bool> Buttons = new(StringComparer.Ordinal);
    public bool Focused = true;
    public Vector2 Pointer;
    public bool PointerDown, PointerPressed, PointerReleased;
    public int ScreenWidth = 1, ScreenHeight = 1;

    public void CopyFrom(InputFrame f)
    {
        Dt = f.Dt;
        Array.Copy(f.Held, Held, KeyCount);
        Array.Copy(f.Tapped, Tapped, KeyCount);
        Array.Copy(f.Pad, Pad, PadCount);
        if (Axes.Count != f.Axes.Count) Axes.Clear();
        foreach (var kv in f.Axes) Axes[kv.Key] = kv.Value;
        if (Buttons.Count != f.Buttons.Count) Buttons.Clear();
        foreach (var kv in f.Buttons) Buttons[kv.Key] = kv.Value;
        Focused = f.Focused;
        Pointer = f.Pointer;
        PointerDown = f.PointerDown;
        PointerPressed = f.PointerPressed;
        PointerReleased = f.PointerReleased;
        ScreenWidth = f.ScreenWidth;
        ScreenHeight = f.ScreenHeight;
    }
}

/// <summary>
/// The replay file. Its first line says what it is; then the header, with a check sum of its own; then
/// the frames, packed: each frame writes only what changed since the one before (most frames hold the
/// same keys, and only the step and the mouse change), and a closing record with the number of frames,
/// the state at the end and a check sum of all frames. A file that is cut short or changed anywhere is
/// refused as a whole, before its first frame plays.
/// </summary>
public static class ReplayFile
{
    internal static readonly byte[] Magic = "hexhouse replay 1\n"u8.ToArray();
    /// <summary>The biggest replay file read: days of play.</summary>
    public const long FileLimit = 256L << 20;
    /// <summary>The most frame data one file may unpack to, so a packed bomb cannot fill the memory.</summary>
    const long UnpackedLimit = 1L << 30;

    const byte FrameRecord = 0, EndRecord = 1;
    const int HashLength = 16;

    [Flags]
    enum Parts : byte { Dt = 1, Held = 2, Tapped = 4, Pad = 8, Axes = 16, Buttons = 32, Pointer = 64, Rest = 128 }

    /// <summary>Writes a frame as what changed since <paramref name="prev"/>.</summary>
    internal static void WriteFrame(BinaryWriter w, InputFrame f, InputFrame prev, bool first)
    {
        Parts p = 0;
        if (first || BitConverter.SingleToInt32Bits(f.Dt) != BitConverter.SingleToInt32Bits(prev.Dt)) p |= Parts.Dt;
        if (first || !f.Held.AsSpan().SequenceEqual(prev.Held)) p |= Parts.Held;
        if (Array.IndexOf(f.Tapped, true) >= 0) p |= Parts.Tapped;
        if (first || !f.Pad.AsSpan().SequenceEqual(prev.Pad)) p |= Parts.Pad;
        if (first || !Same(f.Axes, prev.Axes)) p |= Parts.Axes;
        if (first || !Same(f.Buttons, prev.Buttons)) p |= Parts.Buttons;
        if (first || f.Pointer != prev.Pointer) p |= Parts.Pointer;
        if (first || f.Focused != prev.Focused || f.PointerDown != prev.PointerDown || f.PointerPressed != prev.PointerPressed
            || f.PointerReleased != prev.PointerReleased || f.ScreenWidth != prev.ScreenWidth || f.ScreenHeight != prev.ScreenHeight) p |= Parts.Rest;
        w.Write(FrameRecord);
        w.Write((byte)p);
        if (p.HasFlag(Parts.Dt)) w.Write(f.Dt);
        if (p.HasFlag(Parts.Held)) WriteBits(w, f.Held);
        if (p.HasFlag(Parts.Tapped)) WriteBits(w, f.Tapped);
        if (p.HasFlag(Parts.Pad)) WriteBits(w, f.Pad);
        if (p.HasFlag(Parts.Axes))
        {
            w.Write((byte)f.Axes.Count);
            foreach (var (name, v) in f.Axes)
            {
                w.Write(name);
                w.Write(v);
            }
        }
        if (p.HasFlag(Parts.Buttons))
        {
            w.Write((byte)f.Buttons.Count);
            foreach (var (name, v) in f.Buttons)
            {
                w.Write(name);
                w.Write(v);
            }
        }
        if (p.HasFlag(Parts.Pointer))
        {
            w.Write(f.Pointer.X);
            w.Write(f.Pointer.Y);
        }
        if (p.HasFlag(Parts.Rest))
        {
            w.Write((byte)((f.Focused ? 1 : 0) | (f.PointerDown ? 2 : 0) | (f.PointerPressed ? 4 : 0) | (f.PointerReleased ? 8 : 0)));
            w.Write(f.ScreenWidth);
            w.Write(f.ScreenHeight);
        }
    }

    /// <summary>Reads the next frame into <paramref name="f"/>, which holds the frame before; false at the closing record.</summary>
    internal static bool ReadFrame(BinaryReader r, InputFrame f)
    {
        byte kind = r.ReadByte();
        if (kind == EndRecord) return false;
        if (kind != FrameRecord) throw new InvalidDataException($"a record of unknown kind {kind}");
        var p = (Parts)r.ReadByte();
        if (p.HasFlag(Parts.Dt)) f.Dt = r.ReadSingle();
        if (p.HasFlag(Parts.Held)) ReadBits(r, f.Held);
        if (p.HasFlag(Parts.Tapped)) ReadBits(r, f.Tapped);
        else Array.Clear(f.Tapped);
        if (p.HasFlag(Parts.Pad)) ReadBits(r, f.Pad);
        if (p.HasFlag(Parts.Axes))
        {
            f.Axes.Clear();
            for (int n = r.ReadByte(); n > 0; n--) f.Axes[r.ReadString()] = r.ReadSingle();
        }
        if (p.HasFlag(Parts.Buttons))
        {
            f.Buttons.Clear();
            for (int n = r.ReadByte(); n > 0; n--) f.Buttons[r.ReadString()] = r.ReadBoolean();
        }
        if (p.HasFlag(Parts.Pointer)) f.Pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
        if (p.HasFlag(Parts.Rest))
        {
            byte b = r.ReadByte();
            (f.Focused, f.PointerDown, f.PointerPressed, f.PointerReleased) = ((b & 1) != 0, (b & 2) != 0, (b & 4) != 0, (b & 8) != 0);
            f.ScreenWidth = r.ReadInt32();
            f.ScreenHeight = r.ReadInt32();
            if (f.ScreenWidth <= 0 || f.ScreenHeight <= 0) throw new InvalidDataException("a screen of no size");
        }
        if (!float.IsFinite(f.Dt) || f.Dt < 0 || f.Dt > 1) throw new InvalidDataException($"a step of {f.Dt} s");
        return true;
    }

    static bool Same<T>(SortedDictionary<string, T> a, SortedDictionary<string, T> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var o) || !EqualityComparer<T>.Default.Equals(v, o)) return false;
        return true;
    }

    static void WriteBits(BinaryWriter w, bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            int b = 0;
            for (int k = 0; k < 8 && i + k < bits.Length; k++)
                if (bits[i + k]) b |= 1 << k;
            w.Write((byte)b);
        }
    }

    static void ReadBits(BinaryReader r, bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            int b = r.ReadByte();
            for (int k = 0; k < 8 && i + k < bits.Length; k++) bits[i + k] = (b & (1 << k)) != 0;
        }
    }

    /// <summary>The header as it stands in the file: its bytes and their check sum.</summary>
    internal static void WriteHeader(Stream s, ReplayHeader header)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) header.Write(w);
        var bytes = ms.ToArray();
        s.Write(Magic);
        using var bw = new BinaryWriter(s, Encoding.UTF8, leaveOpen: true);
        bw.Write(bytes.Length);
        bw.Write(bytes);
        bw.Write(SHA256.HashData(bytes), 0, HashLength);
    }

    /// <summary>The closing record: the frame count, the state digest at the end and the check sum of every frame before it.</summary>
    internal static void WriteEnd(BinaryWriter w, long frames, string digest, IncrementalHash hash)
    {
        w.Write(EndRecord);
        w.Write(frames);
        w.Write(digest);
        w.Flush();
        w.Write(hash.GetHashAndReset(), 0, HashLength);
    }

    /// <summary>
    /// Reads and checks a whole replay file: what it is, its header, every frame and the closing record.
    /// Anything wrong is a <see cref="ReplayException"/> whose message says what, naming the file.
    /// </summary>
    public static LoadedReplay Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadBytes(path, FileLimit);
        }
        catch (FileRefusedException e)
        {
            throw new ReplayException($"{path}: {e.Reason}");
        }
        if (!bytes.AsSpan().StartsWith(Magic)) throw new ReplayException($"{path}: is not a replay of this game (it does not begin as one)");
        int at = Magic.Length;
        ReplayHeader header;
        try
        {
            int length = BitConverter.ToInt32(bytes, at);
            if (length <= 0 || at + 4 + length + HashLength > bytes.Length) throw new InvalidDataException();
            var headerBytes = bytes.AsSpan(at + 4, length);
            if (!SHA256.HashData(headerBytes)[..HashLength].AsSpan().SequenceEqual(bytes.AsSpan(at + 4 + length, HashLength)))
                throw new ReplayException($"{path}: is damaged: its header does not match its check sum");
            using var r = new BinaryReader(new MemoryStream(headerBytes.ToArray()), Encoding.UTF8);
            header = ReplayHeader.Read(r);
            at += 4 + length + HashLength;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or IOException or FormatException)
        {
            throw new ReplayException($"{path}: is damaged: its header cannot be read");
        }

        // The frames are unpacked once and checked whole, so a damaged file never plays half-way.
        var frames = new MemoryStream();
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(bytes, at, bytes.Length - at), CompressionMode.Decompress);
            var buffer = new byte[81920];
            int n;
            while ((n = inflate.Read(buffer)) > 0)
            {
                frames.Write(buffer, 0, n);
                if (frames.Length > UnpackedLimit) throw new ReplayException($"{path}: is damaged: its frames unpack to more than {UnpackedLimit >> 20} MB");
            }
        }
        catch (InvalidDataException)
        {
            throw new ReplayException($"{path}: is damaged: its frames cannot be unpacked");
        }
        var data = frames.ToArray();
        var reader = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
        var frame = new InputFrame();
        long count = 0;
        try
        {
            while (ReadFrame(reader, frame)) count++;
            long endAt = reader.BaseStream.Position;
            long said = reader.ReadInt64();
            string digest = reader.ReadString();
            long hashAt = reader.BaseStream.Position;
            var sum = reader.ReadBytes(HashLength);
            if (sum.Length < HashLength) throw new EndOfStreamException();
            if (said != count) throw new ReplayException($"{path}: is damaged: it says {said} frames and holds {count}");
            if (!SHA256.HashData(data.AsSpan(0, (int)hashAt))[..HashLength].AsSpan().SequenceEqual(sum))
                throw new ReplayException($"{path}: is damaged: its frames do not match their check sum");
            _ = endAt;
            return new LoadedReplay(path, header, data, count, digest);
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException($"{path}: is cut short or damaged: it ends after frame {count} without its closing record");
        }
        catch (InvalidDataException e)
        {
            throw new ReplayException($"{path}: is damaged at frame {count + 1}: {e.Message}");
        }
    }
}

/// <summary>A replay file read and checked whole: its header, frame count, the state it ended in, and its frames to play.</summary>
public sealed class LoadedReplay
{
    readonly byte[] _frames;

    internal LoadedReplay(string path, ReplayHeader header, byte[] frames, long count, string digest)
    {
        Path = path;
        Header = header;
        _frames = frames;
        FrameCount = count;
        Digest = digest;
    }

    public string Path { get; }
    public ReplayHeader Header { get; }
    public long FrameCount { get; }
    /// <summary>The state digest the recorded run ended in (as its <c>state</c> line printed it).</summary>
    public string Digest { get; }

    internal BinaryReader OpenFrames() => new(new MemoryStream(_frames, writable: false), Encoding.UTF8);
}

/// <summary>
/// Records a run: at every frame's start, the input the host and its driver wrote and the step, packed
/// as they come into a file (<c>--record</c>) or into memory (the window game keeps its session for a
/// report when it fails). <see cref="Finish"/> writes the closing record.
/// </summary>
public sealed class ReplayRecorder : IFrameTap, IDisposable
{
    readonly Stream _file;
    readonly MemoryStream? _memory;
    readonly DeflateStream _deflate;
    readonly HashingStream _hashed;
    readonly BinaryWriter _w;
    readonly InputFrame _now = new(), _prev = new();
    ReplayHeader? _header;
    bool _finished;

    ReplayRecorder(Stream file, MemoryStream? memory)
    {
        _file = file;
        _memory = memory;
        _deflate = new DeflateStream(memory ?? file, CompressionLevel.Fastest, leaveOpen: true);
        _hashed = new HashingStream(_deflate);
        _w = new BinaryWriter(_hashed, Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>Records into <paramref name="path"/>, created anew (an existing file is replaced, never written through a link).</summary>
    public static ReplayRecorder ToFile(string path)
    {
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (new FileInfo(path).LinkTarget != null) File.Delete(path);
        return new ReplayRecorder(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), null) { Path = path };
    }

    /// <summary>Records into memory, for <see cref="WriteTo"/> when the run fails.</summary>
    public static ReplayRecorder InMemory() => new(Stream.Null, new MemoryStream());

    /// <summary>The file recorded into; null in memory.</summary>
    public string? Path { get; private init; }
    public long Frames { get; private set; }
    /// <summary>The packed size so far, in bytes.</summary>
    public long Bytes => (_memory ?? _file).Length;

    /// <summary>Begins with the header of the run (a file recording writes it at once).</summary>
    public void Start(ReplayHeader header)
    {
        _header = header;
        if (_memory == null) ReplayFile.WriteHeader(_file, header);
    }

    /// <summary>The most a recording in memory keeps (some sixty hours of play); past it, it keeps no more.</summary>
    public const long MemoryLimit = 64L << 20;

    /// <summary>True once a recording in memory outgrew <see cref="MemoryLimit"/>: it can no longer be played from the start.</summary>
    public bool Overflowed { get; private set; }

    public float BeginFrame(Runtime rt, float dt)
    {
        if (_finished || Overflowed) return dt;
        if (_memory != null && _memory.Length > MemoryLimit)
        {
            Overflowed = true;
            return dt;
        }
        rt.Input.CaptureRaw(_now);
        _now.Dt = dt;
        _now.ScreenWidth = rt.Ui.ScreenWidth;
        _now.ScreenHeight = rt.Ui.ScreenHeight;
        ReplayFile.WriteFrame(_w, _now, _prev, Frames == 0);
        _prev.CopyFrom(_now);
        Frames++;
        return dt;
    }

    /// <summary>Ends the recording with the state the run ended in; a file recording is closed.</summary>
    public void Finish(string digest)
    {
        if (_finished) return;
        _finished = true;
        _w.Flush();
        ReplayFile.WriteEnd(_w, Frames, digest, _hashed.Hash);
        _w.Flush();
        _deflate.Dispose();
        if (_memory == null) _file.Dispose();
    }

    /// <summary>Finishes a recording in memory and writes it as a replay file.</summary>
    public void WriteTo(string path, string digest)
    {
        Finish(digest);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        ReplayFile.WriteHeader(fs, _header ?? new ReplayHeader());
        _memory!.Position = 0;
        _memory.CopyTo(fs);
    }

    public void Dispose()
    {
        if (!_finished)
        {
            _deflate.Dispose();
            if (_memory == null) _file.Dispose();
        }
    }

    /// <summary>Passes bytes on, keeping the check sum of all that went through.</summary>
    sealed class HashingStream(Stream inner) : Stream
    {
        public IncrementalHash Hash { get; } = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Hash.AppendData(buffer);
            inner.Write(buffer);
        }
    }
}

/// <summary>
/// Plays a replay's frames: each frame gets the recorded input and step, whatever the devices said.
/// The driver the run had (a script, the bot) plays along as it did, so what it did to the scene besides
/// input happens again; it writes the same input, and the recorded input has the last word.
/// </summary>
public sealed class ReplayDriver : IReportingDriver
{
    readonly LoadedReplay _replay;
    readonly BinaryReader _frames;
    readonly InputFrame _frame = new();
    readonly IFrameDriver? _inner;
    readonly TextWriter _out;
    TextWriter _err;
    long _played;
    string? _stopped;
    Runtime? _rt;

    public ReplayDriver(LoadedReplay replay, IFrameDriver? inner, TextWriter output, TextWriter errors)
    {
        _replay = replay;
        _frames = replay.OpenFrames();
        _inner = inner;
        _out = output;
        _err = errors;
    }

    /// <summary>The frames played so far.</summary>
    public long Played => _played;

    /// <summary>Gives each frame its recorded input, or says the replay is over.</summary>
    internal sealed class Tap(ReplayDriver d) : IFrameTap
    {
        public float BeginFrame(Runtime rt, float dt)
        {
            if (d._played >= d._replay.FrameCount) return dt;
            ReplayFile.ReadFrame(d._frames, d._frame);
            rt.Input.ApplyRaw(d._frame);
            rt.Ui.ScreenWidth = d._frame.ScreenWidth;
            rt.Ui.ScreenHeight = d._frame.ScreenHeight;
            d._played++;
            return d._frame.Dt;
        }
    }

    /// <summary>Checks the content and hooks the replay into the runtime, before the first frame.</summary>
    public void Attach(Runtime rt)
    {
        string here = rt.Scenes.ContentIdentity() ?? "";
        if (_replay.Header.ContentId != here)
            throw new OptionException($"--replay: {_replay.Path} was recorded with other content (content {_replay.Header.ContentId}, this is {here}); it plays only on the content it was made with");
        if (_replay.Header.Version != ReplayHeader.GameVersion)
            _err.WriteLine($"replay: recorded by version {Printable.Escape(_replay.Header.Version)}, played by {ReplayHeader.GameVersion}; it may not play the same");
        rt.Tap = new Tap(this);
        _rt = rt;
    }

    public bool Finished => _stopped != null || _played >= _replay.FrameCount || _inner is { Finished: true } && _inner is not WatchDriver;
    public bool Closed { get; private set; }
    public int ExitCode { get; private set; } = 1;

    bool _windowed;

    public void BeforeFrame(Runtime rt, IHost host)
    {
        _rt = rt;
        _windowed = host.HasWindow;
        if (_played >= _replay.FrameCount) return;
        _inner?.BeforeFrame(rt, host);
    }

    public void AfterFrame(Runtime rt, IHost host)
    {
        _inner?.AfterFrame(rt, host);
        if (rt.Application.QuitRequested && _played < _replay.FrameCount) _stopped = "the game quit";
    }

    void IReportingDriver.Attach(TextWriter output, TextWriter errors)
    {
        _err = errors;
        (_inner as IReportingDriver)?.Attach(output, errors);
    }

    public void FrameFailed(Runtime rt, Exception error)
    {
        _stopped = $"the game failed: {error.GetType().Name}: {error.Message}";
        (_inner as IReportingDriver)?.FrameFailed(rt, error);
    }

    /// <summary>Says how the replay went: every frame played and the same state at the end, or where and why not.</summary>
    public void Close()
    {
        if (Closed) return;
        Closed = true;
        (_inner as IClosingDriver)?.Close();
        string digest = _rt != null ? StateDigest.Compute(_rt.Scene) : "";
        if (_windowed) _out.WriteLine("state " + digest);
        if (_stopped != null || _played < _replay.FrameCount)
        {
            string why = _stopped ?? (_inner is { Finished: true } ? "its driver finished first" : "the run stopped");
            _out.WriteLine($"replay: ended early at frame {_played} of {_replay.FrameCount}: {Printable.Escape(why)}");
            ExitCode = 1;
            return;
        }
        if (digest != _replay.Digest)
        {
            _out.WriteLine($"replay: {_played} frames played; the state is {digest}, the recording ended in {_replay.Digest}");
            ExitCode = 1;
            return;
        }
        _out.WriteLine($"replay: {_played} frames played; the state is the recorded one");
        ExitCode = 0;
    }
}

/// <summary>The identity of a content folder: a digest of every file's path and bytes, so a replay is only played on what it was made with.</summary>
public static class ContentIdentity
{
    public static string Of(string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var root = System.IO.Path.GetFullPath(folder);
        var files = Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden })
            .Select(f => System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.EndsWith(".md", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        var buffer = new byte[1 << 16];
        foreach (var rel in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
            try
            {
                BoundedFile.Check(System.IO.Path.Combine(root, rel), BoundedFile.SoundLimit);
                using var fs = File.OpenRead(System.IO.Path.Combine(root, rel));
                int n;
                while ((n = fs.Read(buffer)) > 0) hash.AppendData(buffer.AsSpan(0, n));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                hash.AppendData("(unreadable)"u8);
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset(), 0, 8).ToLowerInvariant();
    }
}
