/*
 * Turns a generation number and a list of preferences into the bytes of a JSON file, and such
 * bytes back into a list. Encode writes the JSON and appends a checksum; Decode checks the header
 * fields, parses the entries one by one, then recomputes the checksum from what it parsed. Both
 * directions use FormatChecksum, so its byte layout is as much part of the format as the JSON.
 * Encode's result is a view of a reused buffer, to be consumed before the next Encode; Decode
 * shares only the checksum buffer with it.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace GolemRail.Engine.Platform;

/// <summary>
/// The preferences file format: one JSON object with the format name and version, the generation,
/// the entries sorted by key and a SHA-256 checksum over a canonical binary form of them. Encoding
/// and decoding only; where and how the bytes are written is <see cref="PreferenceFiles"/>'s job.
/// </summary>
/// <remarks>Main thread only: one codec reuses its buffers across calls (one per store).</remarks>
internal sealed class PreferencesCodec
{
    /// <summary>The format version this code writes and reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Written by Encode and required by Decode. The header hashed in FormatChecksum is a separate
    /// literal, so changing this name or FormatVersion does not change the hash.
    /// </summary>
    private const string FormatName = "golemrail-prefs";
    private const string ChecksumPrefix = "sha256:";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // a file, never HTML: keep text readable
    };

    private readonly ArrayBufferWriter<byte> _json = new(4096);
    private readonly ArrayBufferWriter<byte> _canonical = new(1024);
    private readonly Utf8JsonWriter _writer;

    public PreferencesCodec()
    {
        _writer = new Utf8JsonWriter(_json, WriterOptions);
    }

    /// <summary>
    /// Encodes <paramref name="entries"/> (sorted ordinally by key) as generation
    /// <paramref name="generation"/>. The bytes stay valid until the next call.
    /// </summary>
    public ReadOnlySpan<byte> Encode(long generation, List<PreferenceEntry> entries)
    {
        // Rewinding keeps the buffer's capacity for the next save. The writer needs its own reset,
        // because after one complete root object it refuses to start another, and a call that
        // threw midway would leave it inside an unfinished one.
        _json.ResetWrittenCount();
        _writer.Reset(_json);
        Utf8JsonWriter w = _writer;
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteNumber("generation", generation);
        w.WriteStartArray("entries");
        foreach (PreferenceEntry e in entries)
        {
            w.WriteStartObject();
            w.WriteString("key", e.Key);
            // A new kind needs its own case here, in FormatChecksum and in ParseEntry; without one
            // it falls into the default and is stored as a string.
            switch (e.Kind)
            {
                case PreferenceKind.Int:
                    w.WriteString("kind", "int");
                    w.WriteNumber("value", e.IntValue);
                    break;
                case PreferenceKind.Float:
                    w.WriteString("kind", "float");
                    // JSON has no number for NaN or the infinities and WriteNumber throws on them,
                    // so they go out as strings that ParseEntry maps back.
                    if (float.IsFinite(e.FloatValue))
                    {
                        w.WriteNumber("value", e.FloatValue); // shortest round-trip form
                    }
                    else
                    {
                        w.WriteString("value", NonFiniteName(e.FloatValue));
                    }

                    break;
                default:
                    w.WriteString("kind", "string");
                    w.WriteString("value", e.StringValue);
                    break;
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
        Span<char> checksum = stackalloc char[ChecksumPrefix.Length + 64];
        // The hash is taken from the entries, not from the JSON text, so it can be computed while
        // the object is still open.
        FormatChecksum(generation, entries, checksum);
        w.WriteString("checksum", checksum);
        w.WriteEndObject();
        // The newline below bypasses the writer and goes straight into the buffer, so the writer's
        // pending bytes must be committed first.
        w.Flush();
        _json.Write("\n"u8);
        return _json.WrittenSpan;
    }

    /// <summary>
    /// NaN is tested first because NaN &gt; 0 is false, which would otherwise name it "-Infinity".
    /// </summary>
    private static string NonFiniteName(float value) =>
        float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// The checksum is SHA-256 over a canonical binary form of the generation and the entries, so it
    /// does not depend on JSON layout: format name and version, generation (int64 LE), count, then per
    /// entry its kind, its key (UTF-8, length-prefixed) and its value (int32 LE, float bits LE, or
    /// UTF-8 length-prefixed).
    /// </summary>
    private void FormatChecksum(long generation, List<PreferenceEntry> entries, Span<char> destination)
    {
        ArrayBufferWriter<byte> c = _canonical;
        c.ResetWrittenCount();
        c.Write("golemrail-prefs/1\n"u8);
        WriteInt64(c, generation);
        WriteInt32(c, entries.Count);
        foreach (PreferenceEntry e in entries)
        {
            // The enum's numeric value is hashed (Int 0, Float 1, String 2), so reordering
            // PreferenceKind would make existing files that hold the renumbered kinds fail their
            // checksum.
            c.Write([(byte)e.Kind]);
            WriteUtf8(c, e.Key);
            switch (e.Kind)
            {
                case PreferenceKind.Int:
                    WriteInt32(c, e.IntValue);
                    break;
                case PreferenceKind.Float:
                    // Hashing the bits tells 0 from −0 (0x00000000 and 0x80000000), which compare
                    // equal as floats.
                    WriteInt32(c, BitConverter.SingleToInt32Bits(e.FloatValue));
                    break;
                default:
                    WriteUtf8(c, e.StringValue!);
                    break;
            }
        }

        // 32 hash bytes become 64 lowercase hex digits after the 7-character prefix, so the
        // destination needs 71 characters, which is what both callers allocate.
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(c.WrittenSpan, hash);
        ChecksumPrefix.AsSpan().CopyTo(destination);
        Convert.TryToHexStringLower(hash, destination[ChecksumPrefix.Length..], out _);
    }

    private static void WriteInt32(ArrayBufferWriter<byte> c, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(c.GetSpan(4), value);
        c.Advance(4);
    }

    private static void WriteInt64(ArrayBufferWriter<byte> c, long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(c.GetSpan(8), value);
        c.Advance(8);
    }

    private static void WriteUtf8(ArrayBufferWriter<byte> c, string text)
    {
        // The length goes first so that neighbouring texts cannot run together: "é" becomes 02 00
        // 00 00 C3 A9. It counts UTF-8 bytes, not chars.
        int count = Encoding.UTF8.GetByteCount(text);
        WriteInt32(c, count);
        int written = Encoding.UTF8.GetBytes(text, c.GetSpan(count));
        c.Advance(written);
    }

    /// <summary>
    /// Decodes a file's bytes into <paramref name="into"/>; returns null if they are a valid file,
    /// otherwise what is wrong with them, worded to follow the file's name in a message.
    /// </summary>
    public string? Decode(byte[] bytes, List<PreferenceEntry> into, out long generation)
    {
        // The list must arrive empty, since the order check and the checksum cover all of it. On
        // an error it may hold the entries parsed so far and generation may already be set, so the
        // caller must discard both.
        generation = 0;
        if (bytes.Length == 0)
        {
            return "is empty (0 bytes)";
        }

        JsonDocument doc;
        try
        {
            // A valid file nests three deep (root, array, entry). Anything deeper than 8 is
            // reported as invalid JSON.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            return $"is not valid JSON, it may be truncated ({bytes.Length} bytes; {ex.Message})";
        }

        using (doc)
        {
            JsonElement root = doc.RootElement;
            // The order of these tests matters: TryGetProperty throws on a non-object and
            // ValueEquals on a non-string, so each kind is checked before the value is used.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out JsonElement format)
                || format.ValueKind != JsonValueKind.String
                || !format.ValueEquals(FormatName))
            {
                return $"is not a preferences file (expected \"format\": \"{FormatName}\")";
            }

            if (!root.TryGetProperty("version", out JsonElement version)
                || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int versionNumber))
            {
                return "has no format version";
            }

            // Checked before the remaining fields, so a file of another version is reported as
            // such and not as damaged.
            if (versionNumber != FormatVersion)
            {
                return $"has format version {versionNumber}, which this build does not read (it reads version {FormatVersion})";
            }

            if (!root.TryGetProperty("generation", out JsonElement gen)
                || gen.ValueKind != JsonValueKind.Number
                || !gen.TryGetInt64(out generation)
                || generation < 0)
            {
                return "has no valid \"generation\"";
            }

            if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Array)
            {
                return "has no \"entries\" array";
            }

            int index = 0;
            foreach (JsonElement item in entries.EnumerateArray())
            {
                string? error = ParseEntry(item, out PreferenceEntry entry);
                if (error is not null)
                {
                    return $"has a bad entry at $.entries[{index}]: {error}";
                }

                // Keys must rise strictly in ordinal order, which the store's binary search relies
                // on. "a" then "b" compares below zero and passes; "a" twice gives 0 and "b" then
                // "a" gives more, and both are refused.
                if (into.Count > 0 && string.CompareOrdinal(into[^1].Key, entry.Key) >= 0)
                {
                    return $"has a bad entry at $.entries[{index}]: key \"{entry.Key}\" is duplicated or out of order";
                }

                into.Add(entry);
                index++;
            }

            if (!root.TryGetProperty("checksum", out JsonElement checksum) || checksum.ValueKind != JsonValueKind.String)
            {
                return "has no \"checksum\"";
            }

            Span<char> expected = stackalloc char[ChecksumPrefix.Length + 64];
            // Recomputed from the parsed values, so reindenting the file by hand does no harm,
            // while an edited value, key or generation is caught below.
            FormatChecksum(generation, into, expected);
            string stored = checksum.GetString()!;
            if (!expected.Equals(stored, StringComparison.OrdinalIgnoreCase))
            {
                return $"fails its checksum (stored {stored}, computed {expected}): its content was changed or damaged";
            }

            return null;
        }
    }

    private static string? ParseEntry(JsonElement item, out PreferenceEntry entry)
    {
        // On an error the entry stays default and the returned text completes Decode's message;
        // null means the entry is filled in.
        entry = default;
        if (item.ValueKind != JsonValueKind.Object)
        {
            return "not an object";
        }

        if (!item.TryGetProperty("key", out JsonElement keyElement) || keyElement.ValueKind != JsonValueKind.String)
        {
            return "no \"key\" string";
        }

        string key = keyElement.GetString()!;
        if (!item.TryGetProperty("kind", out JsonElement kind) || kind.ValueKind != JsonValueKind.String)
        {
            return $"key \"{key}\" has no \"kind\"";
        }

        if (!item.TryGetProperty("value", out JsonElement value))
        {
            return $"key \"{key}\" has no \"value\"";
        }

        if (kind.ValueEquals("int"))
        {
            // TryGetInt32 also refuses numbers out of range, such as 2147483648.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
            {
                return $"key \"{key}\": value {value.GetRawText()} is not a 32-bit integer";
            }

            entry = PreferenceEntry.OfInt(key, i);
            return null;
        }

        if (kind.ValueEquals("float"))
        {
            float f;
            if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out f))
            {
                entry = PreferenceEntry.OfFloat(key, f);
                return null;
            }

            if (value.ValueKind == JsonValueKind.String)
            {
                // 0f marks an unrecognised name: being finite, it fails the test below and ends in
                // the error. So the string "0.5" is refused, although the number 0.5 is accepted
                // above.
                f = value.ValueEquals("NaN") ? float.NaN
                    : value.ValueEquals("Infinity") ? float.PositiveInfinity
                    : value.ValueEquals("-Infinity") ? float.NegativeInfinity
                    : 0f;
                if (!float.IsFinite(f))
                {
                    entry = PreferenceEntry.OfFloat(key, f);
                    return null;
                }
            }

            return $"key \"{key}\": value {value.GetRawText()} is not a float";
        }

        if (kind.ValueEquals("string"))
        {
            if (value.ValueKind != JsonValueKind.String)
            {
                return $"key \"{key}\": value {value.GetRawText()} is not a string";
            }

            entry = PreferenceEntry.OfString(key, value.GetString()!);
            return null;
        }

        // Kind names match exactly, including case, so "Int" ends here.
        return $"key \"{key}\": unknown kind {kind.GetRawText()}";
    }
}
