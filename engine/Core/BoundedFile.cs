using System.Runtime.InteropServices;
using System.Text;

namespace Hexhouse.Engine;

/// <summary>
/// A file the game reads could not be taken: it is missing, a folder, not a regular file (a device, a
/// pipe), larger than its cap, or not text. <see cref="Reason"/> says which without the file's name, so
/// each caller can name the file the way its errors do (relative to the content folder, as given on the
/// command line); <see cref="Line"/> is the line of bad text, 0 when the fault is not on a line.
/// </summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string path, string reason, int line = 0, Exception? inner = null)
        : base($"{path}: {reason}", inner)
    {
        Path = path;
        Reason = reason;
        Line = line;
    }

    public string Path { get; }
    public string Reason { get; }
    public int Line { get; }
}

/// <summary>
/// Reads data files with care: only regular files, never more than a cap. A scene linked to /dev/zero
/// would otherwise fill the memory, and a FIFO would block the start for ever.
/// </summary>
public static class BoundedFile
{
    /// <summary>A scene, prefab or settings file.</summary>
    public const long SceneDataLimit = 16L << 20;
    /// <summary>A scenario script.</summary>
    public const long ScriptLimit = 1L << 20;
    /// <summary>A sound file: minutes of music, far more than any clip needs.</summary>
    public const long SoundLimit = 64L << 20;

    /// <summary>The reason given for a file that is not there.</summary>
    public const string MissingReason = "the file is missing";

    /// <summary>The error of a scene data file that could not be read, at the line of bad text or line 0. A missing
    /// file names the folder it was looked for in, since the file name alone is relative to a folder.</summary>
    public static SceneError ErrorOf(string file, FileRefusedException e) =>
        new(file, e.Line, "/", e.Reason == MissingReason ? $"{e.Reason} (looked in {Path.GetDirectoryName(Path.GetFullPath(e.Path))})" : e.Reason);

    /// <summary>Throws <see cref="FileRefusedException"/> unless <paramref name="path"/> names a regular file of at most <paramref name="limit"/> bytes; returns its size.</summary>
    public static long Check(string path, long limit)
    {
        var kind = KindOf(path, out long size, out string? fault);
        if (fault != null) throw new FileRefusedException(path, fault);
        switch (kind)
        {
            case Kind.Missing: throw new FileRefusedException(path, MissingReason);
            case Kind.Folder: throw new FileRefusedException(path, "is a folder, not a file");
            case Kind.Other: throw new FileRefusedException(path, "is not a regular file (a device, a pipe or a socket)");
        }
        if (size > limit) throw new FileRefusedException(path, $"is {Megabytes(size)}, more than the {Megabytes(limit)} such a file may be");
        return size;
    }

    /// <summary>The bytes of a regular file of at most <paramref name="limit"/> bytes; the read stops at the cap even if the file grows meanwhile.</summary>
    public static byte[] ReadBytes(string path, long limit)
    {
        long size = Check(path, limit);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var buffer = new byte[Math.Min(size, limit) + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > limit) throw new FileRefusedException(path, $"is more than the {Megabytes(limit)} such a file may be");
                    Array.Resize(ref buffer, (int)Math.Min(limit + 1, Math.Max(4096, (long)buffer.Length * 2)));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (Exception e) when (e is IOException and not FileRefusedException or UnauthorizedAccessException)
        {
            throw new FileRefusedException(path, "cannot be read: " + e.Message, 0, e);
        }
    }

    /// <summary>
    /// The text of a UTF-8 file (a byte order mark is dropped) with every line ending made "\n": Windows
    /// and old Mac files read like the others, and line numbers mean the same in every one.
    /// Bytes that are not UTF-8 are refused with the line they are on, not turned into replacement marks.
    /// </summary>
    public static string ReadText(string path, long limit) => Decode(path, ReadBytes(path, limit));

    /// <summary>Strict UTF-8 to text with normalised line ends; <paramref name="path"/> only names the file in the error.</summary>
    public static string Decode(string path, ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        string text;
        try
        {
            text = Strict.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            int at = Math.Clamp(e.Index, 0, bytes.Length);
            // Line of the bad byte: line ends before it, each CR LF counted once, a lone CR as one.
            int line = 1;
            for (int i = 0; i < at; i++)
                if (bytes[i] == '\n' || (bytes[i] == '\r' && (i + 1 >= bytes.Length || bytes[i + 1] != '\n'))) line++;
            string shown = e.BytesUnknown is { Length: > 0 } b ? string.Join(" ", b.Select(x => $"0x{x:X2}")) : "a byte";
            throw new FileRefusedException(path, $"is not UTF-8 text: {shown} on line {line}", line);
        }
        return PlainLineEnds(text);
    }

    /// <summary>The text with Windows and old Mac line ends made "\n", so lines are counted alike in every file.</summary>
    public static string PlainLineEnds(string text) =>
        text.Contains('\r') ? text.Replace("\r\n", "\n").Replace('\r', '\n') : text;

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static string Megabytes(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.##} MB" : bytes >= 1 << 10 ? $"{bytes / 1024.0:0.#} KB" : $"{bytes} bytes";

    /// <summary>Null when <paramref name="path"/> is a folder (through links); else why not, to follow the folder's name.</summary>
    public static string? NotAFolder(string path) => KindOf(path, out _, out var fault) switch
    {
        _ when fault != null => fault,
        Kind.Folder => null,
        Kind.Missing => "does not exist",
        Kind.Regular => "is a file, not a folder",
        _ => "is not a folder (a device, a pipe or a socket)",
    };

    enum Kind { Missing, Regular, Folder, Other }

    /// <summary>
    /// What the path is, following links. On Linux the file's type comes from statx, which needs no open:
    /// opening a FIFO to look at it would block. Elsewhere folders are told apart and anything else is
    /// taken for a file, and the bounded read still keeps a device from filling the memory.
    /// </summary>
    static Kind KindOf(string path, out long size, out string? fault)
    {
        size = 0;
        fault = null;
        if (path.Length == 0 || path.Contains('\0'))
        {
            fault = "is not a file name";
            return Kind.Missing;
        }
        if (OperatingSystem.IsLinux() && StatX(path, out uint mode, out size, out int errno) is bool known)
        {
            if (!known)
            {
                fault = errno switch
                {
                    2 => null, // ENOENT
                    20 => null, // ENOTDIR: a part of the path is a file
                    40 => "is a loop of symbolic links",
                    13 => "cannot be read: permission denied",
                    36 => "cannot be read: the name is too long",
                    _ => $"cannot be read (error {errno})",
                };
                return Kind.Missing;
            }
            return (mode & 0xF000) switch
            {
                0x8000 => Kind.Regular,
                0x4000 => Kind.Folder,
                _ => Kind.Other,
            };
        }
        try
        {
            if (Directory.Exists(path)) return Kind.Folder;
            var info = new FileInfo(path);
            if (!info.Exists) return Kind.Missing;
            size = info.Length;
            return Kind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fault = "cannot be read: " + e.Message;
            return Kind.Missing;
        }
    }

    /// <summary>
    /// What tells this file apart from any other put in its place: its inode, size and time of change,
    /// read without following a link (a link is itself the thing at the path). Null when nothing is there.
    /// Two reads give the same answer only while the same file, unchanged, is at the path.
    /// </summary>
    public static string? IdentityOf(string path)
    {
        if (path.Length == 0 || path.Contains('\0')) return null;
        if (OperatingSystem.IsLinux() && !_noStatX)
        {
            const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
            const uint Wanted = 0x1 | 0x40 | 0x100 | 0x200; // type, mtime, ino, size
            var buf = new byte[256];
            try
            {
                if (NativeStatX(AtFdCwd, path, AtSymlinkNoFollow, Wanted, buf) != 0) return null;
                // stx_ino at 32, stx_size at 40, stx_mtime (seconds, nanoseconds) at 112, stx_dev at 136.
                return $"{BitConverter.ToUInt16(buf, 28)}:{BitConverter.ToUInt64(buf, 32)}:{BitConverter.ToInt64(buf, 40)}:"
                    + $"{BitConverter.ToInt64(buf, 112)}.{BitConverter.ToUInt32(buf, 120)}:{BitConverter.ToUInt32(buf, 136)}.{BitConverter.ToUInt32(buf, 140)}";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noStatX = true;
            }
        }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget == null) return null;
            return $"{info.Attributes}:{(info.LinkTarget != null ? info.LinkTarget : info.Length)}:{info.LastWriteTimeUtc.Ticks}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    static bool _noStatX;

    /// <summary>True with the mode and size, false with errno when the call failed, null when statx is not there to call.</summary>
    static bool? StatX(string path, out uint mode, out long size, out int errno)
    {
        mode = 0;
        size = 0;
        errno = 0;
        if (_noStatX) return null;
        const int AtFdCwd = -100;
        const uint StatxType = 0x1, StatxSize = 0x200;
        // struct statx is the same on every Linux architecture: stx_mode at 28, stx_size at 40.
        var buf = new byte[256];
        try
        {
            if (NativeStatX(AtFdCwd, path, 0, StatxType | StatxSize, buf) != 0)
            {
                errno = Marshal.GetLastPInvokeError();
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatX = true;
            return null;
        }
        mode = BitConverter.ToUInt16(buf, 28);
        size = BitConverter.ToInt64(buf, 40);
        return true;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int NativeStatX(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
