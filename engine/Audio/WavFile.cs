namespace Hexhouse.Engine;

/// <summary>What a WAV file's header says: enough to know a clip's length without decoding it or opening a device.</summary>
internal readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, long FrameCount)
{
    public float Length => (float)((double)FrameCount / SampleRate);
}

/// <summary>
/// A sound file that cannot be played, with the reason in <see cref="Reason"/> (without the file's name,
/// which the message carries), so that the scene loader can name the file its own way.
/// </summary>
public sealed class BadSoundFileException : IOException
{
    public BadSoundFileException(string path, string reason, Exception? inner = null)
        : base($"sound file '{path}' {reason}", inner)
    {
        Path = path;
        Reason = reason;
    }

    public string Path { get; }
    public string Reason { get; }
}

/// <summary>
/// Checks a WAV file through to its last chunk before any of it reaches the native decoder, which trusts
/// what it reads: a 64-bit float stream, a 1 Hz rate or a music file cut to its header crash it or hang
/// it. Only what it plays well gets through: PCM of 8, 16, 24 or 32 bits and 32-bit float, one or two
/// channels, 8 to 192 kHz, a data chunk of whole frames holding at least one.
/// </summary>
internal static class WavFile
{
    const ushort Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;
    public const int MinRate = 8000, MaxRate = 192000;

    /// <summary>Reads and checks the RIFF header and chunk list. Throws <see cref="FileNotFoundException"/> when the file is missing,
    /// <see cref="BadSoundFileException"/> naming the file when it is anything we will not play.</summary>
    public static WavInfo ReadInfo(string path)
    {
        try
        {
            BoundedFile.Check(path, BoundedFile.SoundLimit);
        }
        catch (FileRefusedException e) when (e.Reason == BoundedFile.MissingReason)
        {
            throw new FileNotFoundException($"sound file '{path}' not found", path);
        }
        catch (FileRefusedException e)
        {
            throw new BadSoundFileException(path, e.Reason, e);
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            using var r = new BinaryReader(fs);
            return Parse(r, fs.Length, path);
        }
        catch (EndOfStreamException)
        {
            throw Bad(path, "the file ends inside its header");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not BadSoundFileException)
        {
            throw new BadSoundFileException(path, "cannot be read: " + e.Message, e);
        }
    }

    static WavInfo Parse(BinaryReader r, long fileLength, string path)
    {
        if (fileLength < 12 || r.ReadUInt32() != 0x46464952 /* RIFF */) throw Bad(path, "no RIFF header");
        r.ReadUInt32();
        if (r.ReadUInt32() != 0x45564157 /* WAVE */) throw Bad(path, "not a RIFF WAVE file");

        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        // Each turn moves on by at least a chunk header, so the walk ends within the file's length.
        while (r.BaseStream.Position + 8 <= fileLength)
        {
            uint id = r.ReadUInt32();
            long size = r.ReadUInt32();
            long body = r.BaseStream.Position;
            if (id == 0x20746D66 /* "fmt " */ && !haveFormat)
            {
                if (size < 16) throw Bad(path, "its format chunk is too short");
                ushort tag = r.ReadUInt16();
                channels = r.ReadUInt16();
                long rawRate = r.ReadUInt32();
                r.ReadUInt32(); // bytes per second: derived, not trusted
                blockAlign = r.ReadUInt16();
                bits = r.ReadUInt16();
                // Past the 16 bytes, the extension's size must fit the chunk; an extensible format's is
                // exactly 22 bytes (valid bits, channel mask, sub-format GUID), or the decoder gives up.
                int extension = size >= 18 ? r.ReadUInt16() : 0;
                if (size == 17 || (size >= 18 && 18 + extension > size) || (tag == Extensible && extension != 22))
                    throw Bad(path, $"its format chunk of {size} bytes has an extension of {extension}" + (tag == Extensible ? " (an extensible one has 22)" : ""));
                if (tag == Extensible)
                {
                    r.ReadUInt16(); r.ReadUInt32();
                    tag = r.ReadUInt16(); // first two bytes of the sub-format GUID carry the format tag
                }
                string? why = tag switch
                {
                    Pcm when bits is 8 or 16 or 24 or 32 => null,
                    Pcm => $"{bits}-bit PCM samples",
                    IeeeFloat when bits == 32 => null,
                    IeeeFloat => $"{bits}-bit float samples",
                    _ => $"format {tag} (compressed or unknown)",
                };
                if (why != null) throw Bad(path, $"{why}; only 8, 16, 24 or 32-bit PCM and 32-bit float play");
                if (channels is not (1 or 2)) throw Bad(path, $"{channels} channels; only 1 or 2 play");
                if (rawRate is < MinRate or > MaxRate) throw Bad(path, $"a rate of {rawRate} Hz; only {MinRate} to {MaxRate} Hz plays");
                rate = (int)rawRate;
                if (blockAlign != channels * bits / 8)
                    throw Bad(path, $"a block size of {blockAlign} bytes, where {channels} channels of {bits} bits make {channels * bits / 8}");
                haveFormat = true;
            }
            else if (id == 0x61746164 /* data */)
            {
                if (!haveFormat) throw Bad(path, "its data chunk comes before the format chunk");
                if (size % blockAlign != 0) throw Bad(path, $"its data chunk of {size} bytes does not hold whole frames of {blockAlign} bytes");
                // The decoder sizes its buffers by the header, not by the file: a file cut short (or a
                // streaming writer's placeholder size) would have it allocate and convert gigabytes.
                if (size > fileLength - body)
                    throw Bad(path, size == 0 || fileLength - body <= 0 ? "its data chunk holds no sound"
                        : $"its data chunk says {size} bytes but the file holds {fileLength - body}: the file is cut short");
                long frames = size / blockAlign;
                if (frames < 1) throw Bad(path, "its data chunk holds no sound");
                return new WavInfo(channels, rate, bits, frames);
            }
            r.BaseStream.Position = body + size + (size & 1); // chunks are padded to even sizes
        }
        throw Bad(path, haveFormat ? "no data chunk" : "no format chunk");
    }

    static BadSoundFileException Bad(string path, string why) => new(path, "is not a playable WAV: " + why);
}
