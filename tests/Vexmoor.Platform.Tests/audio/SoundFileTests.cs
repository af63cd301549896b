/*
 * Tests reading and writing of sound files: WAV in both directions, and Ogg Vorbis reading. Good
 * input is generated with TestClips or taken from a fixture, and broken input is made by editing
 * the bytes of a valid WAV at known offsets. Those edits rely on the encoder's plain layout: RIFF
 * header at 0, format chunk at 12 with its fields from 20, data chunk at 36 with its size at 40
 * and samples from 44. Loaders must bring clips to the mixer's rate and report failures as
 * SoundFileException naming the file.
 */
using System.Text;

namespace Vexmoor.Platform.Tests.Audio;

public class SoundFileTests
{
    /// <summary>
    /// Tolerances sit just above one quantisation step: 1/128 for 8 bits, 1/32768 for 16, about
    /// 1.19e-7 for 24. With 32 bits the precision of float is the limit instead, and float samples
    /// must come back unchanged.
    /// </summary>
    public static TheoryData<WavSampleFormat, int, float> Formats => new()
    {
        { WavSampleFormat.Pcm8, 1, 1 / 100f },
        { WavSampleFormat.Pcm16, 2, 1 / 30000f },
        { WavSampleFormat.Pcm24, 1, 2e-7f },
        { WavSampleFormat.Pcm32, 2, 1.2e-7f },
        { WavSampleFormat.Float32, 2, 0f },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wav_round_trip_keeps_the_samples(WavSampleFormat format, int channels, float tolerance)
    {
        using var temp = new TempFolder();
        var clip = TestClips.Sine(0.1, 440, 0.8f, channels);
        var path = temp.File("round.wav");
        WavFile.Save(path, clip, format);
        var back = WavFile.Load(path);

        // The clip takes its name from the file name without the extension.
        Assert.Equal("round", back.Name);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(AudioMixer.SampleRate, back.SampleRate);
        Assert.Equal(clip.Frames, back.Frames);
        for (int i = 0; i < clip.Samples.Length; i++)
            Assert.True(Math.Abs(clip.Samples[i] - back.Samples[i]) <= tolerance, $"sample {i}: {clip.Samples[i]} vs {back.Samples[i]}");
    }

    [Fact]
    public void Wav_at_another_rate_is_resampled_keeping_length_and_pitch()
    {
        // 0.5 s at 22050 Hz is 11025 frames, which must become about 24000 at the mixer's rate.
        var bytes = WavFile.Encode(TestClips.Sine(0.5, 1000, 0.5f, 1, rate: 22050), WavSampleFormat.Pcm16);
        var clip = WavFile.Decode(bytes, "tone.wav", "tone");
        Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        Assert.Equal(0.5f, clip.Length, 3);
        // The first and last 1000 samples are left out because resampling near the ends has no
        // neighbours to work from. A 1000 Hz tone crosses zero 2000 times a second.
        Assert.InRange(TestClips.CrossingRate(clip.Samples[1000..^1000], clip.SampleRate), 1990, 2010);
        Assert.InRange(clip.Samples[1000..^1000].ToArray().Max(), 0.48f, 0.52f);
    }

    [Fact]
    public void Wav_with_extra_chunks_and_an_extensible_header_is_read()
    {
        var plain = WavFile.Encode(TestClips.Sine(0.05, 440, 0.5f, 2), WavSampleFormat.Float32);
        // Rebuild as RIFF | LIST chunk (odd size, padded) | extensible fmt | data.
        var data = plain.AsSpan(36).ToArray();
        // Three bytes of body are followed by a padding byte that the size field does not count. A
        // reader that forgot it would look for the next chunk one byte too early.
        var list = Chunk("LIST", [1, 2, 3]);
        var fmt = new byte[40];
        // Keeps channels, rate and sample size from the plain header; the lines below turn it into
        // the 40-byte extensible form, where the real format moves to offset 24.
        plain.AsSpan(20, 16).CopyTo(fmt);
        BitConverter.GetBytes((ushort)0xFFFE).CopyTo(fmt, 0);
        BitConverter.GetBytes((ushort)22).CopyTo(fmt, 16);
        BitConverter.GetBytes((ushort)32).CopyTo(fmt, 18);
        BitConverter.GetBytes((ushort)3).CopyTo(fmt, 24); // sub-format: IEEE float
        var body = Concat("WAVE"u8.ToArray(), list, Chunk("fmt ", fmt), data);
        // The RIFF size counts everything after itself, including the WAVE mark.
        var file = Concat("RIFF"u8.ToArray(), BitConverter.GetBytes(body.Length), body);

        var clip = WavFile.Decode(file, "ext.wav", "ext");
        Assert.Equal(2, clip.Channels);
        // Exact equality is possible because float samples at the mixer's rate need neither
        // quantising nor resampling.
        Assert.Equal(TestClips.Sine(0.05, 440, 0.5f, 2).Samples.ToArray(), clip.Samples.ToArray());
    }

    public static TheoryData<string, string> BadWavs => new()
    {
        { "not-riff", "not a WAV file" },
        { "truncated", "byte 36: truncated: the data chunk declares" },
        { "partial-frame", "not a whole number of 4-byte frames" },
        { "adpcm", "unsupported sample format (format tag 2" },
        { "surround", "6 channels" },
        { "no-format", "byte 12: the data chunk comes before any format chunk" },
        { "no-data", "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Bad_wav_files_are_refused_naming_the_file_and_the_problem(string kind, string expected)
    {
        // 480 stereo frames of 16 bits: 1920 bytes of samples after a 44-byte header.
        var good = WavFile.Encode(TestClips.Sine(0.01, channels: 2), WavSampleFormat.Pcm16);
        // Each case breaks one thing. For example, partial-frame declares 1964 - 44 - 2 = 1918
        // bytes, which 4 does not divide; truncated still declares 1920 with 1820 present;
        // no-format cuts out bytes 12 to 35, so the data chunk moves up to byte 12.
        byte[] bytes = kind switch
        {
            "not-riff" => Encoding.ASCII.GetBytes("ID3 this is an mp3 really"),
            "truncated" => good[..^100],
            "partial-frame" => Patched(good, 40, BitConverter.GetBytes(good.Length - 44 - 2)),
            "adpcm" => Patched(good, 20, BitConverter.GetBytes((ushort)2)),
            "surround" => Patched(good, 22, BitConverter.GetBytes((ushort)6)),
            "no-format" => Concat(good[..12], good[36..]),
            _ => good[..36],
        };
        using var temp = new TempFolder();
        var path = temp.File($"{kind}.wav");
        File.WriteAllBytes(path, bytes);

        var e = Assert.Throws<SoundFileException>(() => WavFile.Load(path));
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Missing_file_is_a_sound_file_error_naming_it()
    {
        // Callers need to catch one exception type only: Assert.Throws accepts no other, so a
        // plain file-not-found error would fail here.
        var e = Assert.Throws<SoundFileException>(() => WavFile.Load("/nonexistent/step.wav"));
        Assert.Equal("/nonexistent/step.wav", e.FilePath);
    }

    [Fact]
    public void Ogg_vorbis_is_decoded_and_resampled()
    {
        // 0.5 s at 44.1 kHz: 440 Hz on the left, 660 Hz on the right, made with the project's tools.
        var clip = OggFile.Load(TestClips.Fixture("tone_440_660_stereo.ogg"));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        Assert.Equal(0.5f, clip.Length, 2);
        // Looks at the middle half of the clip, away from the codec's edges.
        float[] left = new float[clip.Frames / 2], right = new float[clip.Frames / 2];
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = clip.GetSample(i + clip.Frames / 4, 0);
            right[i] = clip.GetSample(i + clip.Frames / 4, 1);
        }
        // 440 Hz gives 880 crossings a second and 660 Hz gives 1320, so the two ranges also catch
        // swapped channels.
        Assert.InRange(TestClips.CrossingRate(left, clip.SampleRate), 860, 900);
        Assert.InRange(TestClips.CrossingRate(right, clip.SampleRate), 1300, 1340);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void Bad_ogg_files_are_refused_naming_the_file(string kind)
    {
        var good = File.ReadAllBytes(TestClips.Fixture("tone_440_660_stereo.ogg"));
        using var temp = new TempFolder();
        var path = temp.File($"{kind}.ogg");
        // One file is no Ogg at all; the other begins correctly and breaks off after 200 bytes.
        File.WriteAllBytes(path, kind == "garbage" ? Encoding.ASCII.GetBytes(new string('x', 3000)) : good[..200]);
        var e = Assert.Throws<SoundFileException>(() => OggFile.Load(path));
        Assert.StartsWith(path + ": ", e.Message);
    }

    /// <summary>
    /// Builds a RIFF chunk: id, size, body, and a zero byte after an odd body. The size is that of
    /// the body without padding.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body)
    {
        var padded = body.Length % 2 == 1 ? Concat(body, [0]) : body;
        return Concat(Encoding.ASCII.GetBytes(id), BitConverter.GetBytes(body.Length), padded);
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay intact.
    /// </summary>
    private static byte[] Patched(byte[] bytes, int at, byte[] value)
    {
        var copy = (byte[])bytes.Clone();
        value.CopyTo(copy, at);
        return copy;
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
