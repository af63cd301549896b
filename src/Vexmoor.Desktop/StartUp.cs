using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>
/// What a player waits from starting the game to its first picture, in steps: the runtime's own start up to the
/// first line of the program, then each step of the start-up to the first frame shown.
/// </summary>
internal static class StartUp
{
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;
    private static readonly List<(string Step, double At)> Marks = new();

    /// <summary>
    /// Has the runtime note the code this start compiles, in the user's cache folder beside the other caches, and
    /// compile what the last start noted on other cores ahead of the game's thread: most of a plain build's start is
    /// the compiler's. Without a writable cache folder the game starts as it would without it.
    /// </summary>
    public static void CompileAhead()
    {
        try
        {
            string folder = Path.Combine(Path.GetDirectoryName(NavBakeCache.UserCacheFolder())!, "startup");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("Vexmoor.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Start-up code is compiled as it comes: no cache folder for it ({e.Message}).");
        }
    }

    /// <summary>The step just done, at the time since the process started.</summary>
    public static void Mark(string step) => Marks.Add((step, (DateTime.Now - ProcessStart).TotalMilliseconds));

    /// <summary>"First frame shown N ms after the process started: runtime start A, engine B, …; C ms compiling code".</summary>
    public static string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        double last = 0;
        text.Append(string.Format(c, "First frame shown {0:0} ms after the process started:", Marks.Count > 0 ? Marks[^1].At : 0));
        for (int i = 0; i < Marks.Count; i++)
        {
            text.Append(string.Format(c, "{0} {1} {2:0}", i == 0 ? "" : ",", Marks[i].Step, Marks[i].At - last));
            last = Marks[i].At;
        }
        text.Append(string.Format(c, "; {0:0} ms of it compiling code", System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds));
        return text.ToString();
    }
}
