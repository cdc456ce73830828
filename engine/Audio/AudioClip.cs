using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound file under content/ (WAV or OGG). Its length, rate and channels come from the file's own
/// headers, so they are known with or without an audio device; the backend loads the samples when the
/// clip is first played.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, int sampleRate, int channels, long sampleFrames)
    {
        Name = name;
        Path = path;
        SampleRate = sampleRate;
        Channels = channels;
        SampleFrames = sampleFrames;
    }

    public string Name { get; }
    public string Path { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public long SampleFrames { get; }
    /// <summary>Seconds.</summary>
    public float Length => SampleRate > 0 ? (float)((double)SampleFrames / SampleRate) : 0f;

    /// <summary>Reads a clip's headers; throws <see cref="InvalidDataException"/> naming the file when it is not a WAV or OGG we can read.</summary>
    public static AudioClip Load(string path)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        string file = System.IO.Path.GetFileName(path);
        // PERF: a WAV's chunks before its samples are small, so a start-up load reads only the file's head
        byte[] data;
        long fileLength;
        using (var stream = File.OpenRead(path))
        {
            fileLength = stream.Length;
            data = new byte[(int)Math.Min(fileLength, HeadBytes)];
            stream.ReadExactly(data);
        }
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            if (data.Length < fileLength && !HasDataChunkHeader(data)) data = File.ReadAllBytes(path);
            return ReadWav(name, path, data, fileLength, file);
        }
        if (data.Length < fileLength) data = File.ReadAllBytes(path);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return ReadOgg(name, path, data, file);
        throw new InvalidDataException($"{file}: not a WAV or OGG file");
    }

    /// <summary>A clip by resource name ("sounds/click" is content/sounds/click.wav or .ogg); none (logged) when missing or bad.</summary>
    public static AudioClip? FromResource(string name) => Resources.Load<AudioClip>(name, Resources.SoundExtensions, Load);

    /// <summary>Loads a clip, or none (logged) when it is missing or unreadable.</summary>
    public static AudioClip? TryLoad(string path)
    {
        try { return Load(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Audio clip not loaded: {e.Message}");
            return null;
        }
    }

    const int HeadBytes = 4096;

    /// <summary>Whether the chunk walk reaches the header of the "data" chunk within the bytes read.</summary>
    static bool HasDataChunkHeader(byte[] d)
    {
        long at = 12;
        while (at + 8 <= d.Length)
        {
            if (d.AsSpan((int)at, 4).SequenceEqual("data"u8)) return true;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan((int)at + 4, 4));
            at += 8 + size + (size & 1);
        }
        return false;
    }

    /// <summary>The format and sample count of a WAV whose first bytes are <paramref name="d"/>; samples past them count by the file's length.</summary>
    static AudioClip ReadWav(string name, string path, byte[] d, long fileLength, string file)
    {
        int rate = 0, channels = 0, bits = 0, blockAlign = 0;
        long dataBytes = -1;
        int at = 12;
        while (at + 8 <= d.Length)
        {
            var id = d.AsSpan(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) throw new InvalidDataException($"{file}: short format chunk");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // a truncated file holds fewer bytes than its header claims: count what is there
                dataBytes = Math.Min(size, Math.Max(0, fileLength - body));
                break;
            }
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (rate <= 0 || channels <= 0) throw new InvalidDataException($"{file}: no usable format chunk");
        if (dataBytes < 0) throw new InvalidDataException($"{file}: no data chunk");
        if (blockAlign <= 0) blockAlign = Math.Max(1, channels * bits / 8);
        return new AudioClip(name, path, rate, channels, dataBytes / blockAlign);
    }

    static AudioClip ReadOgg(string name, string path, byte[] d, string file)
    {
        int rate = 0, channels = 0;
        long lastGranule = -1;
        int at = 0;
        while (at + 27 <= d.Length && d.AsSpan(at, 4).SequenceEqual("OggS"u8))
        {
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(at + 6, 8));
            int segments = d[at + 26];
            if (at + 27 + segments > d.Length) break;
            int bodyLen = 0;
            for (int i = 0; i < segments; i++) bodyLen += d[at + 27 + i];
            int body = at + 27 + segments;
            if (rate == 0 && body + 16 <= d.Length && d[body] == 1 && d.AsSpan(body + 1, 6).SequenceEqual("vorbis"u8))
            {
                channels = d[body + 11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 12, 4));
            }
            if (granule >= 0) lastGranule = granule; // -1 marks a page where no packet ends
            at = body + bodyLen;
        }
        if (rate <= 0 || channels <= 0) throw new InvalidDataException($"{file}: no Vorbis identification header");
        return new AudioClip(name, path, rate, channels, Math.Max(0, lastGranule));
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
