using NVorbis;

namespace Vexmoor.Platform;

/// <summary>Ogg Vorbis reading through NVorbis; clips are resampled to the mixer's rate.</summary>
public static class OggFile
{
    public static SoundClip Load(string path)
    {
        Stream stream;
        try { stream = System.IO.File.OpenRead(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SoundFileException(path, $"cannot read the file ({e.Message})", e);
        }
        using (stream) return Decode(stream, path, Path.GetFileNameWithoutExtension(path));
    }

    public static SoundClip Decode(Stream stream, string file, string clipName)
    {
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels;
            if (channels is not (1 or 2))
                throw new SoundFileException(file, $"{channels} channels; only mono and stereo are read");
            var samples = new List<float>(reader.TotalSamples is > 0 and < int.MaxValue / 2 ? (int)reader.TotalSamples * channels : 1 << 16);
            var chunk = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                samples.AddRange(chunk.AsSpan(0, read - read % channels));
            if (samples.Count == 0)
                throw new SoundFileException(file, "the Vorbis stream holds no audio");
            var clip = new SoundClip(clipName, channels, reader.SampleRate, samples.ToArray());
            return ClipResampler.ToRate(clip, AudioMixer.SampleRate);
        }
        catch (SoundFileException) { throw; }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or EndOfStreamException or IOException
                                      or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new SoundFileException(file, $"not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }
}
