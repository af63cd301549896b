/*
 * Looks options up in the raw argument array on each call and can bind the process to one core.
 * Text does the matching and Int parses what it finds, so both share its rule for a missing value.
 * Names are matched exactly, dashes and case included, and the first occurrence counts.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vexmoor.Bench;

/// <summary>Options of the plain runners: "--name value" pairs and bare flags.</summary>
public sealed class RunnerArgs
{
    private readonly string[] args;

    private RunnerArgs(string[] args) => this.args = args;

    public static RunnerArgs Parse(string[] args) => new(args);

    public bool Flag(string name) => Array.IndexOf(args, name) >= 0;

    public string Text(string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        // A following argument that starts with "--" is the next option, not a value, so "--frames
        // --list" yields the fallback. A single dash passes, which lets "--core -1" through.
        return i >= 0 && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[i + 1] : fallback;
    }

    public int Int(string name, int fallback)
    {
        var text = Text(name, "");
        if (text.Length == 0) return fallback;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new ArgumentException($"{name} takes a whole number, not '{text}'.");
    }

    /// <summary>Holds the whole process (the GC's threads too) to one core; a negative core leaves it free.</summary>
    public static void PinToOneCore(int core)
    {
        if (core < 0) return;
        if (core >= Environment.ProcessorCount) throw new ArgumentException($"--core {core}: this machine has cores 0 to {Environment.ProcessorCount - 1}.");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return;
        // The affinity is a bit mask with one bit per core: core 3 gives 1 << 3 = 8.
        Process.GetCurrentProcess().ProcessorAffinity = (nint)(1L << core);
        Console.WriteLine($"pinned to core {core} of {Environment.ProcessorCount}");
    }
}
