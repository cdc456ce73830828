/*
 * Checks how AudioClip reads length and format from WAV and OGG files, and how AudioSource keeps
 * time when there is no sound device. The file tests write minimal files with the Wav and Ogg
 * helpers into a temporary directory and load them from there. The playback tests put such a clip
 * on a source, step a HeadlessHost and watch IsPlaying. xUnit makes a new instance for each test
 * case, so each gets its own directory, which Dispose removes.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Engine.Tests.World;

public sealed class AudioTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("audio").FullName;

    /// <summary>
    /// Recursive, because the files written by the test are still inside.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Writes a silent PCM file and returns its path. A chunkBytes of zero or more replaces the
    /// size claimed by the data chunk, while the bytes written still follow frames; -1 claims the
    /// true size.
    /// </summary>
    string Wav(string name, int rate, int channels, int bits, int frames, int chunkBytes = -1)
    {
        int blockAlign = channels * bits / 8;
        int dataBytes = frames * blockAlign;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // A reader that skips only the stated 3 bytes lands on the pad byte and misses the "fmt "
        // chunk after it.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd chunk with a pad byte
        // The casts to short matter: BinaryWriter picks the width from the argument type, and an
        // int would take four bytes where the format has two.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * blockAlign); w.Write((short)blockAlign); w.Write((short)bits);
        w.Write("data"u8); w.Write(chunkBytes >= 0 ? chunkBytes : dataBytes); w.Write(new byte[dataBytes]);
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    /// <summary>
    /// Builds a page with a single segment. The body must stay under 255 bytes, since its length
    /// goes into one byte and 255 would mean that the packet continues. Serial number, sequence and
    /// checksum are left at zero, so these tests rely on a loader that accepts that.
    /// </summary>
    static byte[] OggPage(long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    /// <summary>
    /// Writes just enough of a Vorbis stream to read its length: an identification header with
    /// channels at byte 11 and rate at byte 12, then two filler pages.
    /// </summary>
    string Ogg(string name, int rate, int channels, long lastGranule)
    {
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        // A granule of -1 marks a page on which no packet ends. The length has to come from the
        // last page, not from this one.
        var bytes = OggPage(0, id).Concat(OggPage(-1, new byte[10])).Concat(OggPage(lastGranule, new byte[10])).ToArray();
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Length is frames over rate, whatever the channels and sample size: 11025 / 22050 is 0.5 s. A
    /// file with no frames loads with length 0 and is not refused.
    /// </summary>
    [Theory]
    [InlineData(44100, 2, 16, 44100, 1.0)]
    [InlineData(22050, 1, 16, 11025, 0.5)]
    [InlineData(48000, 1, 8, 12000, 0.25)]
    [InlineData(8000, 2, 24, 0, 0.0)]
    public void Wav_length_comes_from_its_headers(int rate, int channels, int bits, int frames, double seconds)
    {
        var clip = AudioClip.Load(Wav("c.wav", rate, channels, bits, frames));
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
    }

    /// <summary>
    /// The claimed 160000 bytes at 2 bytes a frame and 8000 frames a second would be 10 s. The
    /// length must follow the 16000 bytes present.
    /// </summary>
    [Fact]
    public void Truncated_wav_counts_the_samples_it_holds()
    {
        // header claims ten seconds, the file holds one
        var clip = AudioClip.Load(Wav("t.wav", 8000, 1, 16, 8000, chunkBytes: 160000));
        Assert.Equal(1.0, clip.Length, 4);
    }

    [Theory]
    [InlineData(44100, 2, 88200L, 2.0)]
    [InlineData(48000, 1, 12000L, 0.25)]
    public void Ogg_length_is_the_last_granule_over_the_rate(int rate, int channels, long granule, double seconds)
    {
        var clip = AudioClip.Load(Ogg("m.ogg", rate, channels, granule));
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(channels, clip.Channels);
    }

    /// <summary>
    /// The kind of file is told by its first bytes, not its extension: the third row is named
    /// bad.wav and still fails as an OGG. Load throws with the file name, while TryLoad gives null
    /// for unreadable and missing files alike.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "not a WAV or OGG")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no usable format")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S' }, "no Vorbis")]
    public void Unreadable_files_are_refused_by_name(byte[] bytes, string message)
    {
        string path = Path.Combine(_dir, "bad.wav");
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
        Assert.Contains("bad.wav", e.Message);
        Assert.Contains(message, e.Message);
        Assert.Null(AudioClip.TryLoad(path));
        Assert.Null(AudioClip.TryLoad(Path.Combine(_dir, "missing.ogg")));
    }

    /// <summary>
    /// Silent playback is timed by the host's steps: the 0.5 s clip still plays after 0.4 s and has
    /// ended by 0.6 s, with two overlapping shots on one source.
    /// </summary>
    [Fact]
    public void Without_a_device_sources_play_silently_for_the_clip_length()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        Assert.False(host.World.GetOrAddSystem<AudioSystem>().Backend.HasDevice);
        var src = new GameObject(host.World, "sfx").AddComponent<AudioSource>();
        var clip = AudioClip.Load(Wav("click.wav", 8000, 1, 16, 4000)); // 0.5 s
        src.PlayOneShot(clip, 0.5f);
        src.PlayOneShot(clip);          // overlaps
        Assert.True(src.IsPlaying);
        host.Step(4);
        Assert.True(src.IsPlaying);
        host.Step(2);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The clip lasts 1 s, so thirty steps of 0.1 s take it through several loops. Stop and
    /// switching the object off take effect at once, without a step.
    /// </summary>
    [Fact]
    public void Looping_music_plays_on_through_mute_until_stopped()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var src = new GameObject(host.World, "music").AddComponent<AudioSource>();
        src.Clip = AudioClip.Load(Ogg("city.ogg", 44100, 2, 44100));
        src.Loop = true;
        src.Play();
        src.Mute = true;
        host.Step(30);
        Assert.True(src.IsPlaying);
        Assert.True(src.Mute);
        src.Stop();
        Assert.False(src.IsPlaying);
        src.Play();                       // again from the start
        Assert.True(src.IsPlaying);
        src.GameObject.SetActive(false);  // a switched-off source stops
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_source()
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.World, "amb");
        // The object is inactive while the source is set up, so Clip and PlayOnAwake are in place
        // before it wakes. On an active object they would be assigned after the component was
        // added.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = AudioClip.Load(Wav("amb.wav", 8000, 1, 16, 8000));
        src.PlayOnAwake = true;
        go.SetActive(true);
        host.Step();
        Assert.True(src.IsPlaying);
    }
}
