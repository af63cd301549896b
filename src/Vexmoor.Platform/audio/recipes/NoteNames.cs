/*
 * Turns a note name into hertz by way of its MIDI number, returning null for text that is not a
 * note so that the caller can word the error.
 */
namespace Vexmoor.Platform;

/// <summary>Note names such as A4, C#3 or Bb1 to frequencies (A4 = 440 Hz, equal temperament).</summary>
internal static class NoteNames
{
    public static double? Frequency(string name)
    {
        if (name.Length < 2) return null;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return null;
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), out int octave) || octave is < -1 or > 9) return null;
        // Bb1 gives (1 + 1) * 12 + 10 = 34, and A4 gives 69, the reference below. Cb4 gives 59,
        // the same as B3.
        int midi = (octave + 1) * 12 + semitone;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
