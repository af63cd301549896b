using System.Text;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Loaders;

/// <summary>A minimal set of content files for one reproducer, loaded by one loader in a fresh engine.</summary>
internal static class Reproduce
{
    /// <summary>Writes the files (text, or bytes for a <c>byte[]</c>) into a fresh content folder and loads one of them.</summary>
    public static ContentFileException? Load(LoaderKind kind, IReadOnlyDictionary<string, object> files, string load)
    {
        using var content = new TempFolder();
        Write(content, files);
        using var host = Loaders.NewHost(content.Path);
        return Loaders.Run(kind, host.Engine, load);
    }

    public static void Write(TempFolder content, IReadOnlyDictionary<string, object> files)
    {
        foreach (var (path, body) in files)
        {
            var full = content.File(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, body as byte[] ?? Encoding.UTF8.GetBytes((string)body));
        }
    }

    /// <summary>Files named by a pattern, the n-th made by <paramref name="body"/>.</summary>
    public static Dictionary<string, object> Chain(int count, Func<int, string> path, Func<int, string> body, Dictionary<string, object>? more = null)
    {
        var files = more is null ? new Dictionary<string, object>() : new Dictionary<string, object>(more);
        for (int i = 0; i < count; i++) files[path(i)] = body(i);
        return files;
    }

    /// <summary>A JSON text with a bad byte (0xC3 alone) where "@" stands.</summary>
    public static byte[] WithBadUtf8(string json) =>
        [.. Encoding.UTF8.GetBytes(json[..json.IndexOf('@')]), 0xC3, .. Encoding.UTF8.GetBytes(json[(json.IndexOf('@') + 1)..])];
}
