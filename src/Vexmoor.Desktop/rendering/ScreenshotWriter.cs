using System.Globalization;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexmoor.Desktop;

/// <summary>
/// Writes what is on the screen to PNG files: in the given folder, or in the user's data folder
/// (…/Vexmoor/screenshots) when none was given. Call before EndDrawing, after everything is drawn.
/// </summary>
public sealed class ScreenshotWriter
{
    public ScreenshotWriter(string? directory)
    {
        Directory = directory is null
            ? Path.Combine(Path.GetDirectoryName(Logger.DefaultFilePath())!, "screenshots")
            : Path.GetFullPath(directory);
    }

    public string Directory { get; }

    /// <summary>Saves the current frame as NAME.png and returns the path, or null (logged) if it could not be written.</summary>
    public string? Capture(string name)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot create the screenshot folder {Directory}: {e.Message}");
            return null;
        }
        var path = Path.Combine(Directory, Sanitize(name) + ".png");
        // Draws still queued in raylib's batch must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Log.Error($"Writing screenshot {path} failed.");
            return null;
        }
        Log.Info($"Screenshot written: {path}");
        return path;
    }

    /// <summary>A name for a shot taken by hand: the date and time.</summary>
    public static string TimestampName() => "vexmoor-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    private static string Sanitize(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!(char.IsAsciiLetterOrDigit(chars[i]) || chars[i] is '-' or '_')) chars[i] = '_';
        return new string(chars);
    }
}
