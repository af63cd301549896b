/*
 * Checks the logger's level filter, its file output with capture and error counting, and the
 * rotation of log files between runs. Several tests measure allocated bytes with SteadyAllocation
 * and demand zero, because logging runs inside the game loop. Code under measurement is called
 * once beforehand, so that one-off setup costs are not counted. File tests use a uniquely named
 * temp folder and delete it in a finally block.
 */
namespace Vexmoor.Platform.Tests;

public sealed class LoggerTests
{
    [Fact]
    public void Debug_lines_are_off_by_default_cost_nothing_then_and_are_written_when_asked_for()
    {
        using var host = new HeadlessHost();
        // The static Log calls below reach this host's logger because its engine is made current
        // first.
        host.Engine.MakeCurrent();
        var logger = host.Engine.Logger;
        logger.WriteToConsole = false;
        Log.Debug($"step {1} warm");
        // Formatting an int, a string and a float into text would allocate, so zero bytes shows
        // that a disabled level skips the formatting itself, not just the output.
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 100; i++) Log.Debug($"footstep {i} on {"Wood"} at {i * 0.5f:0.00}");
        }));
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Debug);

        logger.MinimumLevel = LogLevel.Debug;
        Log.Debug($"footstep {3} on {"Wood"} at {1.5f:0.00}");
        Assert.Contains(new LogLine(LogLevel.Debug, "footstep 3 on Wood at 1.50"), host.LogLines);

        // The minimum is inclusive: Warning still passes, while Info, one level below, is dropped.
        logger.MinimumLevel = LogLevel.Warning;
        Log.Info("quiet");
        Log.Warning("loud");
        Assert.DoesNotContain(host.LogLines, l => l.Text == "quiet");
        Assert.Contains(host.LogLines, l => l.Text == "loud");
    }

    [Fact]
    public void Lines_from_characters_reach_the_file_without_garbage_and_the_capture_as_text()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "game.log");
        try
        {
            var buffer = new char[64];
            // The logger must be disposed before the file is read back, hence the inner block.
            using (var logger = new Logger { WriteToConsole = false }.ToFile(path))
            {
                logger.Write(LogLevel.Info, "warm".AsSpan());
                Assert.Equal(0, SteadyAllocation.Bytes(() =>
                {
                    for (int i = 0; i < 100; i++)
                    {
                        // The digits go in after the five characters of "step ". For i = 42, n is
                        // 2 and the first 7 characters, "step 42", are written.
                        i.TryFormat(buffer.AsSpan(5), out int n);
                        "step ".CopyTo(buffer);
                        logger.Write(LogLevel.Info, buffer.AsSpan(0, 5 + n));
                    }
                }));
                logger.Write(LogLevel.Error, "broke".AsSpan());
                logger.Write(LogLevel.Error, "broke again");
                // The count covers both the character and the string overload, while FirstError
                // keeps the earliest text.
                Assert.Equal((2, "broke"), (logger.ErrorCount, logger.FirstError));
                logger.StartCapture();
                logger.Write(LogLevel.Info, "kept".AsSpan());
                Assert.Equal(new LogLine(LogLevel.Info, "kept"), Assert.Single(logger.Captured));
                logger.StopCapture();
                // Keeping a line needs a string, so zero bytes shows that nothing is kept once
                // capture stops. Lines captured earlier stay readable.
                Assert.Equal(0, SteadyAllocation.Bytes(() => logger.Write(LogLevel.Info, "not kept".AsSpan())));
                Assert.Single(logger.Captured);
            }
            // In order (the measured writes may have run more than once): the steps, the errors, the kept line, the rest.
            var lines = File.ReadAllLines(path);
            int lastStep = Array.FindLastIndex(lines, l => l.EndsWith("[Info] step 99", StringComparison.Ordinal));
            int broke = Array.FindIndex(lines, l => l.EndsWith("[Error] broke", StringComparison.Ordinal));
            int kept = Array.FindIndex(lines, l => l.EndsWith("[Info] kept", StringComparison.Ordinal));
            Assert.EndsWith("[Info] step 0", lines[1]);
            Assert.True(lastStep > 0 && broke > lastStep && kept > broke, string.Join("\n", lines.TakeLast(8)));
            Assert.All(lines[(kept + 1)..], l => Assert.EndsWith("[Info] not kept", l));
            Assert.NotEmpty(lines[(kept + 1)..]);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Each_run_starts_a_new_file_and_the_last_few_runs_are_kept()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "game.log");
        try
        {
            // Each pass opens and closes a logger on the same path, like one start of the game.
            // Three runs more than are kept make sure old files really get dropped.
            for (int run = 1; run <= Logger.KeptRuns + 3; run++)
            {
                using var logger = new Logger { WriteToConsole = false }.ToFile(path);
                logger.Write(LogLevel.Info, $"run {run}");
            }
            int last = Logger.KeptRuns + 3;
            Assert.EndsWith($"[Info] run {last}", File.ReadAllText(path).TrimEnd());
            Assert.Single(File.ReadAllLines(path));
            // If KeptRuns were 5, there would be 8 runs: game.log holds run 8, the files 1 to 5
            // back hold runs 7 to 3, and runs 1 and 2 are gone.
            for (int back = 1; back <= Logger.KeptRuns; back++)
                Assert.EndsWith($"[Info] run {last - back}", File.ReadAllText(Logger.RunFilePath(path, back)).TrimEnd());
            Assert.False(File.Exists(Logger.RunFilePath(path, Logger.KeptRuns + 1)));
            // The current file plus the kept ones, and no strays.
            Assert.Equal(Logger.KeptRuns + 1, Directory.GetFiles(dir).Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
