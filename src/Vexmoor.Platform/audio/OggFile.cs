/*
 * Reads a whole file into memory in Load, then hands it to Decode, which SoundLibrary also calls
 * directly with bytes it has read itself. Decode checks the header, gathers samples in chunks,
 * checks them, and resamples last. Decoding failures other than running out of memory surface as
 * SoundFileException, the one type SoundLibrary.TryLoad catches.
 */
using NVorbis;

namespace Vexmoor.Platform;

/// <summary>Ogg Vorbis reading through NVorbis; clips are resampled to the mixer's rate.</summary>
public static class OggFile
{
    public static SoundClip Load(string path)
    {
        byte[] bytes;
        try { bytes = ContentFileReader.ReadAll(path, path, ContentPaths.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentPathException)
        {
            throw new SoundFileException(path, "$", $"cannot read the file ({e.Message})", e);
        }
        using var stream = new MemoryStream(bytes, writable: false);
        return Decode(stream, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// The stream stays open for the caller to dispose; file only labels errors.
    /// </summary>
    public static SoundClip Decode(Stream stream, string file, string clipName)
    {
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels;
            if (channels is not (1 or 2))
                throw new SoundFileException(file, "$", $"{channels} channels; only mono and stereo are read");
            if (reader.SampleRate is < 1000 or > 384000)
                throw new SoundFileException(file, "$", $"implausible sample rate {reader.SampleRate} Hz");
            // Counted in floats, not frames, to match samples.Count; the cast keeps the product in
            // 64 bits.
            long limit = (long)WavFile.MaxSeconds * reader.SampleRate * channels;
            // Only a capacity hint: an unknown or huge total starts at 65536 floats and the list
            // grows.
            var samples = new List<float>(reader.TotalSamples is > 0 and < 1 << 24 ? (int)reader.TotalSamples * channels : 1 << 16);
            var chunk = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
            {
                // Drops a trailing partial frame, since SoundClip rejects it: 4097 stereo floats
                // keep 4096.
                samples.AddRange(chunk.AsSpan(0, read - read % channels));
                // Checked per chunk, so an overlong stream stops within one chunk of the limit.
                if (samples.Count > limit) throw new SoundFileException(file, "$", $"the clip is longer than the limit of {WavFile.MaxSeconds} seconds");
            }
            // SoundClip does not check sample values itself.
            for (int i = 0; i < samples.Count; i++)
                if (!float.IsFinite(samples[i])) throw new SoundFileException(file, "$", "the Vorbis stream decodes to samples that are not finite numbers");
            if (samples.Count == 0)
                throw new SoundFileException(file, "$", "the Vorbis stream holds no audio");
            var clip = new SoundClip(clipName, channels, reader.SampleRate, samples.ToArray());
            return ClipResampler.ToRate(clip, AudioMixer.SampleRate);
        }
        catch (SoundFileException) { throw; }
        // Whatever the decoder makes of a damaged stream, it is this file's error.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SoundFileException(file, "$", $"not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }
}
