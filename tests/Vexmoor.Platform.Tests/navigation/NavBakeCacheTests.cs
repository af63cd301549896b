/*
 * Bakes one small level through several cache instances that share a temporary folder, to show
 * when a bake is read from disk and when it is made afresh. A new instance plays the part of each
 * later run, so its DiskHits and Bakes counters describe a single GetOrBake call. The phases
 * depend on one another: the file written by the first bake is read back, then corrupted, replaced
 * by a good one and at last cut short.
 */
namespace Vexmoor.Platform.Tests;

public class NavBakeCacheTests
{
    [Fact]
    public void Disk_cache_serves_a_later_run_and_a_damaged_file_is_baked_again()
    {
        using var host = new HeadlessHost(); // captures the log
        var folder = Path.Combine(Path.GetTempPath(), "vexmoor-nav-" + Guid.NewGuid().ToString("N"));
        try
        {
            var geometry = NavLevels.DoorRoom(1.6f);
            var first = new NavBakeCache { DiskFolder = folder }.GetOrBake(geometry, NavLevels.Agent);
            // The path is taken while the folder holds one file, before the bake with other
            // settings can add a second.
            var file = Assert.Single(Directory.GetFiles(folder));

            var second = new NavBakeCache { DiskFolder = folder };
            var loaded = second.GetOrBake(geometry, NavLevels.Agent);
            Assert.Equal((1, 0), (second.DiskHits, second.Bakes));
            Assert.Equal(first.CellCount, loaded.CellCount);
            var a = new List<System.Numerics.Vector3>();
            var b = new List<System.Numerics.Vector3>();
            first.FindPath(new System.Numerics.Vector3(-8f, 0f, -5f), new System.Numerics.Vector3(-8f, 0f, 5f), a);
            loaded.FindPath(new System.Numerics.Vector3(-8f, 0f, -5f), new System.Numerics.Vector3(-8f, 0f, 5f), b);
            Assert.Equal(a, b);

            // Other settings are another key, not this file.
            var other = new NavBakeCache { DiskFolder = folder };
            other.GetOrBake(geometry, NavLevels.Agent with { AgentRadius = 0.3f });
            Assert.Equal(1, other.Bakes);

            var bytes = File.ReadAllBytes(file);
            // XOR with a non-zero value is sure to change the byte, while the file's length stays
            // right.
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(file, bytes);
            var third = new NavBakeCache { DiskFolder = folder };
            third.GetOrBake(geometry, NavLevels.Agent);
            Assert.Equal((0, 1), (third.DiskHits, third.Bakes));
            Assert.Contains(host.LogTexts(LogLevel.Warning), t => t.Contains(file) && t.Contains("baking again"));
            var rewritten = new NavBakeCache { DiskFolder = folder };
            rewritten.GetOrBake(geometry, NavLevels.Agent);
            Assert.Equal(1, rewritten.DiskHits); // the damaged file was replaced by a good one

            // AsSpan throws if the file is shorter than 40 bytes, so the bake must stay larger
            // than that.
            File.WriteAllBytes(file, bytes.AsSpan(0, 40).ToArray()); // truncated
            var fourth = new NavBakeCache { DiskFolder = folder };
            fourth.GetOrBake(geometry, NavLevels.Agent);
            Assert.Equal(1, fourth.Bakes);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
