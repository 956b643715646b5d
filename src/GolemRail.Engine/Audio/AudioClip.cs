using System.Buffers.Binary;
using GolemRail.Engine.Content;

namespace GolemRail.Engine.Audio;

/// <summary>The container of a sound file.</summary>
public enum AudioFileFormat
{
    /// <summary>RIFF WAVE with PCM (8, 16, 24 or 32 bit) or 32-bit float samples.</summary>
    Wav,

    /// <summary>Ogg with a Vorbis stream.</summary>
    OggVorbis,
}

/// <summary>
/// A sound in content: a WAV (PCM or float) or Ogg Vorbis file, addressed by its resource path without the extension
/// (<c>{ "asset": "Sounds/Click" }</c> is <c>content/Sounds/Click.wav</c>). The engine reads only the header (format,
/// channels, rate and length); a backend with a device decodes the file itself.
/// </summary>
[FileAsset(".wav", ".ogg")]
public sealed class AudioClip : FileAsset
{
    /// <summary>The file's container, as read from its header (clips made in code count as WAV).</summary>
    public AudioFileFormat Format { get; private set; }

    /// <summary>Interleaved channels, 1 to 8.</summary>
    public int Channels { get; private set; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; private set; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long Samples { get; private set; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public double Length => Frequency > 0 ? (double)Samples / Frequency : 0;

    /// <summary>A clip described in code, for tests and generated sounds that have no file.</summary>
    public static AudioClip Create(string name, int channels, int frequency, long samples)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the rate must be above 0");
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        return new AudioClip { Name = name, Channels = channels, Frequency = frequency, Samples = samples, Format = AudioFileFormat.Wav };
    }

    /// <summary>
    /// Reads the header of a .wav or .ogg file; throws <see cref="ContentException"/> for an unreadable or unsupported
    /// file.
    /// </summary>
    protected internal override void ReadFile(string fullPath, string file)
    {
        try
        {
            using var stream = File.OpenRead(fullPath);
            if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) ReadOgg(stream, file);
            else ReadWav(stream, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "", "", $"cannot read the sound file: {e.Message}", e);
        }
    }

    private void ReadWav(Stream s, string file)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw Bad(file, "not a WAV file (no RIFF/WAVE header)");

        int format = -1, bits = 0;
        long dataBytes = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Bad(file, "its format chunk is too short");
                int n = (int)Math.Min(size, (uint)fmt.Length);
                if (s.ReadAtLeast(fmt[..n], n, throwOnEndOfStream: false) < n) throw Bad(file, "it ends inside its format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                Frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible header carries the real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && n >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                s.Seek(size - n + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // A streamed recorder may leave the size at its maximum; the file's end is the real end.
                dataBytes = Math.Min(size, s.Length - s.Position);
                break;
            }
            else
            {
                s.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }

        if (format < 0) throw Bad(file, "it has no format chunk");
        if (dataBytes < 0) throw Bad(file, "it has no data chunk");
        if (format != 1 && format != 3) throw Bad(file, $"its sample format {format} is not PCM (1) or float (3)");
        if (format == 1 && bits is not (8 or 16 or 24 or 32) || format == 3 && bits != 32) throw Bad(file, $"{bits}-bit samples are not supported");
        Check(file);
        Format = AudioFileFormat.Wav;
        Samples = dataBytes / (Channels * (bits / 8));
    }

    private void ReadOgg(Stream s, string file)
    {
        // The first page holds the Vorbis identification header; the last page's granule position is the length.
        Span<byte> first = stackalloc byte[28 + 255 + 30];
        int got = s.ReadAtLeast(first, first.Length, throwOnEndOfStream: false);
        if (got < 28 || !first[..4].SequenceEqual("OggS"u8)) throw Bad(file, "not an Ogg file (no OggS page)");
        int segments = first[26];
        int packet = 27 + segments;
        if (got < packet + 16) throw Bad(file, "its first page is too short");
        var id = first[packet..];
        if (id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8)) throw Bad(file, "its stream is not Vorbis (only Ogg Vorbis is supported)");
        Channels = id[11];
        Frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(id[12..]), int.MaxValue);
        Check(file);

        int tail = (int)Math.Min(s.Length, 65536);
        var buffer = new byte[tail];
        s.Seek(-tail, SeekOrigin.End);
        s.ReadExactly(buffer);
        for (int i = tail - 27; i >= 0; i--)
        {
            if (buffer[i] != (byte)'O' || !buffer.AsSpan(i, 4).SequenceEqual("OggS"u8)) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(i + 6));
            if (granule < 0) continue;
            Format = AudioFileFormat.OggVorbis;
            Samples = granule;
            return;
        }

        throw Bad(file, "no page with a sample position was found at its end");
    }

    private void Check(string file)
    {
        if (Channels is < 1 or > 8) throw Bad(file, $"{Channels} channels (1 to 8 are supported)");
        if (Frequency is < 1000 or > 384000) throw Bad(file, $"a sample rate of {Frequency} Hz");
    }

    private static ContentException Bad(string file, string reason) => new(file, "", "", "unsupported sound file: " + reason);

    /// <summary>Name, channels, rate and length, for logs.</summary>
    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
