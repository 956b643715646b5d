/*
 * Checks that the content library finds sound files by resource path and reads channels, sample
 * rate and length from their headers. Wav and Ogg build small files in memory, WriteFile puts them
 * under the fixture's content root, and a library made afterwards loads them directly or through a
 * template with a ClipHolder. The sample data is all zero bytes, since the tests look at headers
 * and sizes. Bad or missing files must raise a ContentException that says which file and why.
 */
using System.Buffers.Binary;
using System.Text;
using GolemRail.Engine.Audio;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Tests.Content;

namespace GolemRail.Engine.Tests.Audio;

/// <summary>A component with a clip field, so that templates can refer to sounds.</summary>
public sealed class ClipHolder : Component
{
    public AudioClip? clip;
}

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share content,
    /// and Dispose cleans up after each one.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    internal static byte[] Wav(int channels, int rate, int bits, int frames, int format = 1, bool extraChunk = false)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // Multiplying before dividing keeps sample sizes under a byte right: 100 mono frames of 4
        // bits give 50 bytes, where 4 / 8 first would give 0.
        int dataBytes = frames * channels * bits / 8;
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in once the total length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            // An odd-sized chunk before the format: readers must skip it and its pad byte.
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[4]);
        }

        w.Write("fmt "u8);
        // The size of the format fields that follow: 2 + 2 + 4 + 4 + 2 + 2 bytes.
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
        w.Flush();
        var bytes = s.ToArray();
        // The RIFF size leaves out its own eight bytes, the tag and the size field.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>An Ogg stream of two pages: the Vorbis identification header and a last page at a granule position.</summary>
    private static byte[] Ogg(int channels, int rate, long lastGranule, string codec = "vorbis")
    {
        var s = new MemoryStream();
        void Page(long granule, byte[] packet)
        {
            s.Write("OggS"u8);
            s.WriteByte(0);
            s.WriteByte(0);
            Span<byte> g = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(g, granule);
            s.Write(g);
            // Stands for the page's serial number, sequence number and checksum, all left at zero.
            s.Write(new byte[12]);
            // One segment per page, whose length is the single byte written next; a packet must
            // therefore stay under 255 bytes, as the 30 and 40 used here do.
            s.WriteByte(1);
            s.WriteByte((byte)packet.Length);
            s.Write(packet);
        }

        // Identification header layout: packet type at 0, a six-letter codec name from 1, a
        // version left at zero from 7, channels at 11 and the rate from 12. A longer codec name
        // would run into the version.
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes(codec).CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        Page(0, id);
        // The granule position of the last page is the total sample count, which sets the length:
        // 40000 at 16000 Hz is 2.5 s. The packet's content is just filler.
        Page(lastGranule, new byte[40]);
        return s.ToArray();
    }

    private void WriteFile(string relative, byte[] bytes)
    {
        string full = Path.Combine(_content.Root, relative);
        // The relative path may hold folders such as "Sounds", which must exist before the file
        // can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public static TheoryData<string, byte[], int, int, double> Files => new()
    {
        { "Mono16.wav", Wav(1, 22050, 16, 11025), 1, 22050, 0.5 },
        { "Stereo8.wav", Wav(2, 44100, 8, 44100, extraChunk: true), 2, 44100, 1.0 },
        { "Float.wav", Wav(2, 48000, 32, 12000, format: 3), 2, 48000, 0.25 },
        { "Voice.ogg", Ogg(1, 16000, 40000), 1, 16000, 2.5 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AClipIsFoundByItsResourcePath_AndReadsFormatAndLengthFromItsHeader(string file, byte[] bytes, int channels, int rate, double seconds)
    {
        WriteFile("Sounds/" + file, bytes);
        // References carry no extension; the library has to work out whether the sound is a .wav
        // or an .ogg.
        string path = "Sounds/" + Path.GetFileNameWithoutExtension(file);
        _content.Write("Holder", $$"""{ "components": [ { "type": "ClipHolder", "clip": { "asset": "{{path}}" } } ] }""");
        var library = _content.Library();

        var clip = library.LoadTemplate("Holder").GetComponent<ClipHolder>()!.clip!;

        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        Assert.Equal(seconds, clip.Length, 6);
        Assert.Equal(path, clip.ResourcePath);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
        Assert.True(File.Exists(clip.FilePath));
        // Loading the same path again must return the instance the template already holds, not a
        // second clip.
        Assert.Same(clip, library.LoadAsset<AudioClip>(path));
    }

    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "Sounds/Text.wav", "hello, not a sound"u8.ToArray(), "no RIFF/WAVE header" },
        { "Sounds/Adpcm.wav", Wav(1, 22050, 4, 100, format: 2), "is not PCM" },
        { "Sounds/Opus.ogg", Ogg(1, 48000, 100, codec: "OpusHe"), "not Vorbis" },
        { "Sounds/Slow.wav", Wav(1, 10, 16, 100), "sample rate of 10 Hz" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatIsNotASupportedSound_IsAnErrorNamingTheFile(string relative, byte[] bytes, string reason)
    {
        WriteFile(relative, bytes);
        // Strips the extension to get the resource path, while the error is still expected to name
        // the full file.
        string path = relative[..relative.LastIndexOf('.')];

        var e = Assert.Throws<ContentException>(() => _content.Library().LoadAsset<AudioClip>(path));

        Assert.Contains(relative, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void AMissingSound_NamesTheFilesItLookedFor_AtTheReferenceInTheTemplate()
    {
        _content.Write("Holder", """{ "components": [ { "type": "ClipHolder", "clip": { "asset": "Sounds/Nope" } } ] }""");

        var e = Assert.Throws<ContentException>(() => _content.Library().LoadTemplate("Holder"));

        Assert.Equal("Holder.json", e.File);
        // The error must point at the reference inside the template, not just at the template
        // file, so that an author can find the wrong path.
        Assert.Equal("$.components[0].clip.asset", e.JsonPath);
        Assert.Contains("Sounds/Nope.wav, Sounds/Nope.ogg or Sounds/Nope.json", e.Message);
    }
}
