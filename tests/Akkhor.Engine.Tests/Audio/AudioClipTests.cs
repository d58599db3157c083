/*
 * Checks that Ogg Vorbis and WAV bytes become float samples with the right channel count, rate and
 * length, and that bad input gives a null clip and an error text. The Ogg tests read a recorded
 * tone from the fixtures. The WAV tests build their bytes in memory with Wav, which can also write
 * headers that contradict the data. Each format's bad-input test also feeds it the other format.
 */
using System.Text;
using Akkhor.Engine.Audio;

namespace Akkhor.Engine.Tests.Audio;

public class AudioClipTests
{
    // 0.3 s of a 440 Hz tone, mono, 8 kHz, peak 8000/32768.
    private static byte[] Tone => File.ReadAllBytes(TempFolder.Fixture("tone.ogg"));

    [Fact]
    public void Ogg_vorbis_decodes_to_pcm()
    {
        var clip = AudioClip.FromOggVorbis("tone", Tone, out var error);
        Assert.Null(error);
        Assert.NotNull(clip);
        Assert.Equal("tone", clip.name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(8000, clip.frequency);
        // 0.3 s at 8000 Hz is 2400 frames.
        Assert.Equal(2400, clip.samplesPerChannel);
        Assert.Equal(0.3f, clip.length, 3);
        var peak = clip.samples.Max(Math.Abs);
        // The tone peaks at 8000/32768, about 0.24. Vorbis is lossy, so the check is a range and
        // not an exact value.
        Assert.InRange(peak, 0.15f, 0.4f);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("ogg magic then junk")]
    [InlineData("truncated")]
    [InlineData("wav bytes")]
    public void Bad_ogg_gives_null_and_a_reason(string what)
    {
        // The junk bytes wrap at 256: i = 37 gives 259, stored as 3. The last arm serves "wav
        // bytes" and would also catch any new name that has no arm of its own.
        var bytes = what switch
        {
            "empty" => [],
            "text" => Encoding.UTF8.GetBytes("{\"error\":\"not found\"}"),
            "ogg magic then junk" => [.. "OggS"u8, .. Enumerable.Range(0, 300).Select(i => (byte)(i * 7))],
            "truncated" => Tone[..60],
            _ => Wav(1, 16, 1, 8000, new byte[20]),
        };
        var clip = AudioClip.FromOggVorbis("x", bytes, out var error);
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
        // The overload without an error argument must return null as well, not throw.
        Assert.Null(AudioClip.FromOggVorbis("x", bytes));
    }

    [Fact]
    public void Wav_pcm16_stereo_and_float_mono_decode()
    {
        // Four 16-bit samples make two stereo frames. Dividing by 32768 turns 16384 into 0.5 and
        // -32768 into exactly -1, while 32767 stays just below 1.
        var pcm = new byte[8];
        BitConverter.TryWriteBytes(pcm.AsSpan(0), (short)16384);
        BitConverter.TryWriteBytes(pcm.AsSpan(2), (short)-32768);
        BitConverter.TryWriteBytes(pcm.AsSpan(4), (short)0);
        BitConverter.TryWriteBytes(pcm.AsSpan(6), (short)32767);
        // The extra chunk sits before the data, so the decoder has to skip it, pad byte included,
        // to find the samples.
        var stereo = AudioClip.FromWav("s", Wav(1, 16, 2, 22050, pcm, extraChunk: true), out var e1);
        Assert.Null(e1);
        Assert.Equal((2, 22050, 2), (stereo!.channels, stereo.frequency, stereo.samplesPerChannel));
        Assert.Equal([0.5f, -1f, 0f, 32767 / 32768f], stereo.samples);

        var flt = new byte[12];
        BitConverter.TryWriteBytes(flt.AsSpan(0), 0.25f);
        BitConverter.TryWriteBytes(flt.AsSpan(4), -0.75f);
        BitConverter.TryWriteBytes(flt.AsSpan(8), 1f);
        // Format 3 is IEEE float. Twelve bytes are three mono samples, which at 4 Hz last 0.75 s.
        var mono = AudioClip.FromWav("f", Wav(3, 32, 1, 4, flt), out var e2);
        Assert.Null(e2);
        Assert.Equal([0.25f, -0.75f, 1f], mono!.samples);
        Assert.Equal(0.75f, mono.length);
    }

    [Theory]
    [InlineData("not riff")]
    [InlineData("no data chunk")]
    [InlineData("12-bit")]
    [InlineData("block size lies")]
    [InlineData("no samples")]
    [InlineData("zero channels")]
    public void Bad_wav_gives_null_and_a_reason(string what)
    {
        // The cut at 36 keeps the 12-byte RIFF header and the 24-byte fmt chunk and drops
        // everything from "data" on. The lying block size is 3, where 16-bit stereo needs 4.
        var bytes = what switch
        {
            "not riff" => Tone,
            "no data chunk" => Wav(1, 16, 1, 8000, new byte[4])[..36],
            "12-bit" => Wav(1, 12, 1, 8000, new byte[4]),
            "block size lies" => Wav(1, 16, 2, 8000, new byte[8], blockAlign: 3),
            "no samples" => Wav(1, 16, 1, 8000, []),
            _ => Wav(1, 16, 0, 8000, new byte[4]),
        };
        Assert.Null(AudioClip.FromWav("x", bytes, out var error));
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    /// <summary>
    /// Builds a WAV file around raw sample bytes and validates nothing, so tests can ask for
    /// impossible headers. Without blockAlign the frame size is worked out from channels and bits,
    /// so zero channels give 0.
    /// </summary>
    internal static byte[] Wav(int format, int bits, int channels, int rate, byte[] data, int? blockAlign = null, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        var align = blockAlign ?? channels * bits / 8;
        w.Write(rate * align); w.Write((short)align); w.Write((short)bits);
        // The size field says 3 although four bytes follow: RIFF pads odd chunks to an even length
        // without counting the pad.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // Fills in the size written as 0 above, now that the length is known. It leaves out the
        // first 8 bytes: with 20 data bytes and no extra chunk, 64 - 8 = 56.
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
