/*
 * Renders each programme frame, packs the frames into one palette-indexed sheet, and writes that
 * sheet, the sound recipe, the clip description and the switched-off picture under the content
 * folder. Picture and sound both take their times from Programme, so one run keeps them in step.
 * The folder is found first, because the asset paths build on it. With --preview, some frames are
 * rendered again and saved as enlarged images.
 */
using System.Globalization;
using Vexmoor.Tools;

// Writes the television's programme (picture sheet, sound recipe, clip file) and the switched-off screen into content/.
var content = FindContent(args.Length > 0 && !args[0].StartsWith("--") ? args[0] : Directory.GetCurrentDirectory());
Directory.CreateDirectory(Path.Combine(content, "videos"));

const int columns = 12;
// Rounds up so that a part-filled last row still gets space: 120 frames give (120 + 11) / 12 = 10
// rows, and 121 would give 11.
int rows = (Programme.FrameCount + columns - 1) / columns;
int sheetWidth = columns * Programme.Width, sheetHeight = rows * Programme.Height;
var palette = new SheetPalette(Programme.KeyColours);
var sheet = new byte[sheetWidth * sheetHeight];
// Frames fill the sheet row by row: frame 13 lands in column 1, row 1, at pixel (160, 120). The
// pixels become indices into this palette, so WriteIndexed must receive the same one's colours.
for (int i = 0; i < Programme.FrameCount; i++)
    Programme.Render(i).CopyTo(sheet, sheetWidth, i % columns * Programme.Width, i / columns * Programme.Height, palette);
var sheetPath = Path.Combine(content, "videos", "broadcast.png");
PngWriter.WriteIndexed(sheetPath, sheetWidth, sheetHeight, sheet, palette.Colours);

File.WriteAllText(Path.Combine(content, "sounds", "broadcast.sound.json"), Soundtrack.Recipe());

File.WriteAllText(Path.Combine(content, "videos", "broadcast.video.json"), string.Create(CultureInfo.InvariantCulture, $$"""
// The television's programme: made by tools/BroadcastGenerator (picture sheet and sound recipe); edit the generator.
{
  "name": "The night broadcast",
  "frameRate": {{Programme.FrameRate}},
  "frameSize": [{{Programme.Width}}, {{Programme.Height}}],
  "frameCount": {{Programme.FrameCount}},
  "sheet": "videos/broadcast.png",
  "sound": "sounds/broadcast.sound.json"
}

"""));

// --preview DIR: every tenth frame, four times larger, to look at.
int previewAt = Array.IndexOf(args, "--preview");
// Without a folder name after it, --preview is ignored.
if (previewAt >= 0 && previewAt + 1 < args.Length)
{
    Directory.CreateDirectory(args[previewAt + 1]);
    for (int i = 0; i < Programme.FrameCount; i += 5)
    {
        var frame = Programme.Render(i);
        var small = new byte[Programme.Width * Programme.Height * 3];
        frame.CopyTo(small, Programme.Width, 0, 0);
        const int k = 4;
        var big = new byte[small.Length * k * k];
        // Dividing by k repeats each source pixel as a 4×4 block: (5, 9) reads (1, 2).
        for (int y = 0; y < Programme.Height * k; y++)
            for (int x = 0; x < Programme.Width * k; x++)
                for (int c = 0; c < 3; c++) big[(y * Programme.Width * k + x) * 3 + c] = small[((y / k) * Programme.Width + x / k) * 3 + c];
        PngWriter.Write(Path.Combine(args[previewAt + 1], $"frame_{i:000}.png"), Programme.Width * k, Programme.Height * k, big);
    }
}

var off = OffScreen.Render();
PngWriter.Write(Path.Combine(content, "videos", "tv_off.png"), OffScreen.Width, OffScreen.Height, off);

Console.WriteLine($"{Programme.FrameCount} frames of {Programme.Width}×{Programme.Height} at {Programme.FrameRate} fps " +
                  $"({sheetWidth}×{sheetHeight} sheet, {new FileInfo(sheetPath).Length / 1024} KiB) written to {content}");

static string FindContent(string from)
{
    // Accepts a content folder only if it already holds sounds, because the recipe is written
    // there without creating it.
    for (var dir = new DirectoryInfo(Path.GetFullPath(from)); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "content");
        if (Directory.Exists(Path.Combine(candidate, "sounds"))) return candidate;
    }
    throw new DirectoryNotFoundException($"No content/ folder above {from}; run from inside the repository or pass its path.");
}
