/*
 * Turns Ogg Vorbis or WAV bytes held in memory into one array of interleaved floats with its
 * channel count and rate. The decoders check the data step by step and report a failure through
 * the error text and a null result, catching whatever the reading throws. The constructor is the
 * stricter door: it throws on bad arguments, so both decoders cut the data to whole frames before
 * they call it. MaxSamples bounds the floats over all channels together, so mono may run twice as
 * long as stereo at the same rate.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Akkhor.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples in -1..1. Built from Ogg Vorbis or WAV bytes;
/// bad data gives null and a reason, never an exception.
/// </summary>
public sealed class AudioClip
{
    // Ten minutes of 48 kHz stereo: far beyond any clip the game plays, small enough to allocate.
    public const long MaxSamples = 48_000L * 2 * 600;

    public string name { get; set; }
    /// <summary>Interleaved samples, channel by channel within each frame.</summary>
    public float[] samples { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>
    /// Number of frames. The constructor guarantees a positive channel count and whole frames, so
    /// this divides evenly: 96,000 floats in stereo are 48,000 frames, one second at 48 kHz.
    /// </summary>
    public int samplesPerChannel => samples.Length / channels;
    /// <summary>Duration in seconds.</summary>
    public float length => (float)samplesPerChannel / frequency;

    /// <summary>
    /// Keeps the given array without copying, so later changes to it by the caller show up in the
    /// clip.
    /// </summary>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        this.name = name ?? "";
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public override string ToString() => $"{name} ({channels} ch, {frequency} Hz, {length:0.###} s)";

    public static AudioClip? FromOggVorbis(string name, byte[] bytes) => FromOggVorbis(name, bytes, out _);

    public static AudioClip? FromOggVorbis(string name, byte[] bytes, out string? error)
    {
        error = null;
        // The "OggS" mark is tested before a reader is built, so null, short or foreign data gets
        // a plain reason instead of a decoder exception.
        if (bytes == null || bytes.Length < 4 || bytes[0] != 'O' || bytes[1] != 'g' || bytes[2] != 'g' || bytes[3] != 'S')
        {
            error = "not an Ogg stream";
            return null;
        }
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0) { error = "no Vorbis audio in the stream"; return null; }
            var buffer = new float[4096 * channels];
            var all = new List<float>();
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // Checked before appending, so the list never grows past the limit however long
                // the stream goes on; the cast makes the sum 64-bit.
                if (all.Count + (long)read > MaxSamples) { error = "audio is too long"; return null; }
                all.AddRange(new ArraySegment<float>(buffer, 0, read));
            }
            // Drops an incomplete last frame, which the constructor would refuse: 7 samples in
            // stereo become 6.
            var whole = all.Count - all.Count % channels;
            if (whole == 0) { error = "no audio samples in the stream"; return null; }
            return new AudioClip(name, all.GetRange(0, whole).ToArray(), channels, rate);
        }
        catch (Exception e)
        {
            error = $"cannot decode Ogg Vorbis: {e.Message}";
            return null;
        }
    }

    public static AudioClip? FromWav(string name, byte[] bytes) => FromWav(name, bytes, out _);

    /// <summary>RIFF WAVE with PCM (8/16/24/32-bit) or IEEE float (32/64-bit) data.</summary>
    public static AudioClip? FromWav(string name, byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            return ParseWav(name, bytes, out error);
        }
        catch (Exception e)
        {
            error = $"cannot read WAV: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Walks the RIFF chunks to find the format and the data, then converts the samples. It may
    /// still throw on odd input; FromWav turns that into an error text.
    /// </summary>
    private static AudioClip? ParseWav(string name, byte[] bytes, out string? error)
    {
        error = null;
        var span = bytes.AsSpan();
        // A null array gives an empty span, so the line above does not throw and null ends here as
        // "not a RIFF WAVE file".
        if (bytes == null || span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        // The format code is read as 16 unsigned bits, so -1 can only mean that no format chunk
        // was seen.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        var found = false;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            // The claimed size is not relied on: it stays unsigned and is cut to the bytes left,
            // so the result fits an int and the slices below stay inside the array.
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            // A truncated last chunk is read as far as it goes.
            var len = (int)Math.Min(size, (uint)(span.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) { error = "WAV format chunk is too short"; return null; }
                var f = span.Slice(body, len);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped before the cast, since a rate above int.MaxValue would otherwise turn
                // negative.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible format keeps its actual code at offset 24, which needs 26 bytes;
                // in a shorter chunk 0xFFFE stays and is refused below as unsupported.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = span.Slice(body, len);
                found = true;
                // Stops only when the format is known too; if the data chunk came first, the walk
                // goes on to look for the format.
                if (format >= 0) break;
            }
            // Chunks are padded to an even length: a 5-byte body at 20 puts the next header at 26.
            pos = body + len + (len & 1);
        }
        if (format < 0) { error = "WAV has no format chunk"; return null; }
        if (!found) { error = "WAV has no data chunk"; return null; }
        if (channels <= 0 || rate <= 0) { error = "WAV has no channels or sample rate"; return null; }
        var bytesPer = bits / 8;
        var pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        var flt = format == 3 && bits is 32 or 64;
        if (!pcm && !flt) { error = $"unsupported WAV encoding (format {format}, {bits} bits)"; return null; }
        // Also rules out a zero block size before the division below, as channels and bytesPer are
        // at least 1 here. 24-bit stereo must give 6.
        if (blockAlign != bytesPer * channels) { error = "WAV block size does not match its format"; return null; }

        // Integer division leaves out a cut-off last frame: 10 bytes in blocks of 4 give 2 frames.
        var frames = data.Length / blockAlign;
        var count = (long)frames * channels;
        if (count == 0) { error = "WAV has no samples"; return null; }
        if (count > MaxSamples) { error = "audio is too long"; return null; }
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range, so 16-bit -32768 becomes -1 and 32767 just
            // under 1. 8-bit data is unsigned with silence at 128, hence the shift. For 24 bits,
            // moving left and back right by 8 copies the sign bit down: FF FF FF becomes -1, not
            // 16777215. Float data is neither scaled nor clamped. The last arm can only be 64-bit
            // float, as other pairs were refused above.
            samples[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }
}
