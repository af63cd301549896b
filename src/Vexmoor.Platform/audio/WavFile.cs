/*
 * Converts between WAV bytes and SoundClip samples, which are interleaved floats with full scale
 * at 1. Load reads a file and passes it to Decode, which walks the chunks, keeps the fields of the
 * format chunk, and on reaching the data chunk validates them with CheckFormat, converts through
 * DecodeSamples and resamples to the mixer's rate. Encode goes the other way, at the clip's own
 * rate and behind a fixed 44-byte header, and Save writes its result to disk. Malformed input ends
 * in a SoundFileException that gives the file and, where there is one, the byte position.
 */
using System.Buffers.Binary;

namespace Vexmoor.Platform;

/// <summary>
/// RIFF WAVE reading (PCM 8/16/24/32-bit, float 32/64, plain or extensible header; mono or stereo)
/// and writing. Loaded clips are resampled to the mixer's rate.
/// </summary>
public static class WavFile
{
    /// <summary>
    /// TagExtensible is only a marker: the real tag then sits further into the format chunk, and
    /// Decode swaps it in before CheckFormat sees it.
    /// </summary>
    private const ushort TagPcm = 1, TagFloat = 3, TagExtensible = 0xFFFE;

    /// <summary>The longest clip decoded, in seconds: longer ones are refused before they are resampled.</summary>
    public const int MaxSeconds = 600;

    public static SoundClip Load(string path)
    {
        byte[] bytes;
        // Read, permission and content-path failures become a SoundFileException with the cause
        // kept inside, so callers have one type to catch for them.
        try { bytes = ContentFileReader.ReadAll(path, path, ContentPaths.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentPathException)
        {
            throw new SoundFileException(path, "$", $"cannot read the file ({e.Message})", e);
        }
        return Decode(bytes, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Decode a whole file held in memory; <paramref name="file"/> names it in errors.</summary>
    public static SoundClip Decode(ReadOnlySpan<byte> bytes, string file, string clipName)
    {
        // The length test comes first so that the slices after it cannot run past a very short
        // input.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new SoundFileException(file, "byte 0", "not a WAV file (no RIFF/WAVE header)");

        int channels = 0, sampleRate = 0, bits = 0, blockAlign = 0;
        ushort tag = 0;
        bool haveFormat = false;
        // Remembered so that CheckFormat's errors point at the format chunk, although it runs only
        // when the data chunk is found.
        int formatAt = 12;
        int pos = 12;
        // A chunk header takes 8 bytes, four of id and four of size; a shorter tail ends the walk.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // An int plus a uint is computed as a long in C#, so a huge declared size cannot
                // wrap past this test, and the cast to int below stays in range.
                if (size < 16 || body + size > bytes.Length)
                    throw new SoundFileException(file, $"byte {pos}", $"the format chunk is truncated or too short ({size} bytes)");
                var f = bytes.Slice(body, (int)size);
                tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag == TagExtensible)
                {
                    // The extensible layout is 16 basic bytes, 2 of extension size, 2 of valid
                    // bits, 4 of channel mask and a 16-byte GUID: 40 in all, with the GUID at
                    // offset 24.
                    if (size < 40)
                        throw new SoundFileException(file, $"byte {pos}", $"the extensible format chunk is too short ({size} bytes)");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first field of the sub-format GUID
                }
                haveFormat = true;
                formatAt = pos;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new SoundFileException(file, $"byte {pos}", "the data chunk comes before any format chunk");
                // Must run before the arithmetic below: it guarantees a block align of at least 1,
                // so the remainder and division cannot divide by zero.
                CheckFormat(file, formatAt, tag, channels, sampleRate, bits, blockAlign);
                long available = bytes.Length - body;
                if (size > available)
                    throw new SoundFileException(file, $"byte {pos}", $"truncated: the data chunk declares {size} bytes but only {available} follow");
                if (size % blockAlign != 0)
                    throw new SoundFileException(file, $"byte {pos}", $"truncated: the data chunk holds {size} bytes, not a whole number of {blockAlign}-byte frames");
                // Counted in frames at the file's own rate, before any sample is decoded: at 44100
                // Hz the limit is 600 * 44100 = 26460000 frames.
                if (size / blockAlign > (long)MaxSeconds * sampleRate)
                    throw new SoundFileException(file, $"byte {pos}", $"the clip is longer than the limit of {MaxSeconds} seconds");
                var samples = DecodeSamples(bytes.Slice(body, (int)size), tag, bits);
                // Float files can hold NaN or infinity, and a 64-bit value too large for a float
                // becomes infinity when narrowed. The index counts single samples, not frames, so
                // sample 3 of a 64-bit file is reported 24 bytes into the body.
                int bad = Array.FindIndex(samples, x => !float.IsFinite(x));
                if (bad >= 0) throw new SoundFileException(file, $"byte {body + (long)bad * (bits / 8)}", "a sample is not a finite number");
                var clip = new SoundClip(clipName, channels, sampleRate, samples);
                // The first data chunk ends the walk; whatever follows it is not read.
                return ClipResampler.ToRate(clip, AudioMixer.SampleRate);
            }
            // RIFF pads chunks to an even length without counting the pad byte in the size: a
            // 5-byte body advances by 6.
            long next = body + (long)size + (size & 1);
            if (next > bytes.Length) break;
            pos = (int)next;
        }
        throw new SoundFileException(file, "$", haveFormat ? "no data chunk" : "no format chunk");
    }

    private static void CheckFormat(string file, int at, ushort tag, int channels, int rate, int bits, int blockAlign)
    {
        // The alternatives after "is" form one pattern, so each list of bit depths applies only to
        // the tag before it.
        bool known = (tag == TagPcm && bits is 8 or 16 or 24 or 32) || (tag == TagFloat && bits is 32 or 64);
        if (!known)
            throw new SoundFileException(file, $"byte {at}", $"unsupported sample format (format tag {tag}, {bits} bits); PCM 8/16/24/32-bit and float 32/64 are read");
        if (channels is not (1 or 2))
            throw new SoundFileException(file, $"byte {at}", $"{channels} channels; only mono and stereo are read");
        if (rate is < 1000 or > 384000)
            throw new SoundFileException(file, $"byte {at}", $"implausible sample rate {rate} Hz");
        // DecodeSamples steps through tightly packed samples, so padded containers are refused:
        // 24-bit stereo must have a block align of 2 * 24 / 8 = 6.
        if (blockAlign != channels * bits / 8)
            throw new SoundFileException(file, $"byte {at}", $"block align {blockAlign} does not match {channels} channels of {bits} bits");
    }

    /// <summary>
    /// Keeps the interleaved channel order. Relies on Decode having checked that the data holds
    /// whole frames and that the format is a supported one.
    /// </summary>
    private static float[] DecodeSamples(ReadOnlySpan<byte> data, ushort tag, int bits)
    {
        int bytesPer = bits / 8;
        var output = new float[data.Length / bytesPer];
        for (int i = 0, p = 0; i < output.Length; i++, p += bytesPer)
        {
            var s = data.Slice(p, bytesPer);
            // 8-bit WAV is unsigned with its zero at 128, so 0 gives -1 and 255 gives 0.992. The
            // 24-bit case shifts up and back down by 8 to spread the sign bit: bytes FF FF FF
            // become -1, not 16777215. 32-bit PCM divides as double, since a float cannot hold
            // every int. The last arm is 64-bit float, the one format left after CheckFormat.
            output[i] = (tag, bits) switch
            {
                (TagPcm, 8) => (s[0] - 128) / 128f,
                (TagPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (TagPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (TagPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (TagFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return output;
    }

    public static void Save(string path, SoundClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        // Encoding comes before any disk access, so a failure there leaves an existing file
        // untouched.
        var bytes = Encode(clip, format);
        // The full path is taken first so that a bare file name also yields a directory; the
        // result is null for a root.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        System.IO.File.WriteAllBytes(path, bytes);
    }

    public static byte[] Encode(SoundClip clip, WavSampleFormat format)
    {
        int bits = format switch
        {
            WavSampleFormat.Pcm8 => 8, WavSampleFormat.Pcm16 => 16, WavSampleFormat.Pcm24 => 24, _ => 32,
        };
        int bytesPer = bits / 8;
        var samples = clip.Samples;
        int dataSize = samples.Length * bytesPer;
        // The header is 12 bytes of RIFF/WAVE, 24 of format chunk and 8 of data chunk header.
        var bytes = new byte[44 + dataSize];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + dataSize));
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], format == WavSampleFormat.Float32 ? TagFloat : TagPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)clip.SampleRate);
        // Bytes per second: 48000 Hz stereo at 16 bits gives 48000 * 2 * 2 = 192000.
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(clip.SampleRate * clip.Channels * bytesPer));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(clip.Channels * bytesPer));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], (ushort)bits);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)dataSize);
        var d = b[44..];
        for (int i = 0, p = 0; i < samples.Length; i++, p += bytesPer)
        {
            // Same scale as decoding (full scale = 2^(bits-1)), so a round trip is exact to half a step.
            double x = samples[i];
            var s = d.Slice(p, bytesPer);
            switch (format)
            {
                // Moves the signed range -128..127 to the unsigned 0..255 that 8-bit WAV stores,
                // the reverse of the subtraction in DecodeSamples.
                case WavSampleFormat.Pcm8: s[0] = (byte)(Quantize(x, 8) + 128); break;
                case WavSampleFormat.Pcm16: BinaryPrimitives.WriteInt16LittleEndian(s, (short)Quantize(x, 16)); break;
                case WavSampleFormat.Pcm24:
                    int v = Quantize(x, 24);
                    s[0] = (byte)v; s[1] = (byte)(v >> 8); s[2] = (byte)(v >> 16);
                    break;
                case WavSampleFormat.Pcm32: BinaryPrimitives.WriteInt32LittleEndian(s, Quantize(x, 32)); break;
                // Float samples are written without clamping, so peaks beyond full scale survive;
                // the PCM cases cut them off in Quantize.
                default: BinaryPrimitives.WriteSingleLittleEndian(s, samples[i]); break;
            }
        }
        return bytes;
    }

    /// <summary>
    /// The positive end has one step fewer than the negative: at 16 bits, 1.0 scales to 32768 and
    /// clamps to 32767, while -1.0 gives -32768. Working in double keeps the 32-bit limit of
    /// 2147483647 exact.
    /// </summary>
    private static int Quantize(double x, int bits)
    {
        double full = Math.Pow(2, bits - 1);
        return (int)Math.Clamp(Math.Round(x * full), -full, full - 1);
    }
}
