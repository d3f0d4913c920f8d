namespace Hexhouse.Engine;

/// <summary>What a WAV file's header says: enough to know a clip's length without decoding it or opening a device.</summary>
internal readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, long FrameCount)
{
    public float Length => (float)((double)FrameCount / SampleRate);
}

internal static class WavFile
{
    const ushort Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;

    /// <summary>Reads the RIFF header and chunk list. Throws with the file's name when it is missing or is not a WAV we can play.</summary>
    public static WavInfo ReadInfo(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"sound file '{path}' not found", path);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var r = new BinaryReader(fs);
            return Parse(r, fs.Length, path);
        }
        catch (EndOfStreamException)
        {
            throw Bad(path, "the file ends inside its header");
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            throw new IOException($"sound file '{path}' could not be read: {e.Message}", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"sound file '{path}' could not be read: {e.Message}", e);
        }
    }

    static WavInfo Parse(BinaryReader r, long fileLength, string path)
    {
        if (fileLength < 12 || r.ReadUInt32() != 0x46464952 /* RIFF */) throw Bad(path, "no RIFF header");
        r.ReadUInt32();
        if (r.ReadUInt32() != 0x45564157 /* WAVE */) throw Bad(path, "not a RIFF WAVE file");

        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        while (r.BaseStream.Position + 8 <= fileLength)
        {
            uint id = r.ReadUInt32();
            long size = r.ReadUInt32();
            long body = r.BaseStream.Position;
            if (id == 0x20746D66 /* "fmt " */)
            {
                if (size < 16) throw Bad(path, "its format chunk is too short");
                ushort tag = r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = (int)r.ReadUInt32();
                r.ReadUInt32(); // bytes per second: derived, not trusted
                blockAlign = r.ReadUInt16();
                bits = r.ReadUInt16();
                if (tag == Extensible && size >= 26)
                {
                    r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                    tag = r.ReadUInt16(); // first two bytes of the sub-format GUID carry the format tag
                }
                bool supported = tag switch
                {
                    Pcm => bits is 8 or 16 or 24 or 32,
                    IeeeFloat => bits is 32 or 64,
                    _ => false,
                };
                if (!supported) throw Bad(path, $"format {tag} with {bits}-bit samples is not PCM or float");
                if (channels < 1 || rate < 1 || blockAlign < channels * bits / 8)
                    throw Bad(path, $"{channels} channels at {rate} Hz, block size {blockAlign} make no sense");
                haveFormat = true;
            }
            else if (id == 0x61746164 /* data */)
            {
                if (!haveFormat) throw Bad(path, "its data chunk comes before the format chunk");
                // Writers that stream may leave the size unset or too large: count what is really there.
                long available = Math.Min(size, fileLength - body);
                return new WavInfo(channels, rate, bits, available / blockAlign);
            }
            r.BaseStream.Position = body + size + (size & 1); // chunks are padded to even sizes
        }
        throw Bad(path, haveFormat ? "no data chunk" : "no format chunk");
    }

    static InvalidDataException Bad(string path, string why) => new($"sound file '{path}' is not a playable WAV: {why}");
}
