using System.Text;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexmoor.Desktop;

/// <summary>
/// Compiles GLSL shader pairs from content/shaders/ at run time, failing with the files' names. A line
/// "#include NAME" is replaced by shaders/NAME.glsl, so shaders share code without a build step; feature lines
/// given to <see cref="Load"/> pick a variant of one source.
/// </summary>
internal static class ShaderLoader
{
    public static Raylib_cs.Shader Load(ContentPaths content, string vertexPath, string fragmentPath, string defines = "")
    {
        string vs = WithDefines(Read(content, vertexPath), defines), fs = WithDefines(Read(content, fragmentPath), defines);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib hands back its default shader when compiling or linking fails (the reason is in its log above).
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            var with = defines.Length == 0 ? "" : $" (with {defines.Replace('\n', ' ').Replace("#define ", "").Trim()})";
            throw new InvalidDataException($"Shader {vertexPath} + {fragmentPath}{with} failed to compile or link; the GL log above says where.");
        }
        return shader;
    }

    /// <summary>Feature lines ("#define NAME value") put straight after the "#version" line, where GLSL wants them.</summary>
    public static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        int version = source.IndexOf("#version", StringComparison.Ordinal);
        int lineEnd = version < 0 ? -1 : source.IndexOf('\n', version);
        return lineEnd < 0 ? defines + "\n" + source : source[..(lineEnd + 1)] + defines + "\n" + source[(lineEnd + 1)..];
    }

    /// <summary>The source of a shader file with its includes expanded (each file once, includes within includes too).</summary>
    public static string Read(ContentPaths content, string path)
    {
        var sb = new StringBuilder(4096);
        Expand(content, path, sb, new HashSet<string>(StringComparer.Ordinal));
        return sb.ToString();
    }

    private static void Expand(ContentPaths content, string path, StringBuilder sb, HashSet<string> included)
    {
        var text = ReadFile(content, path);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.Trim();
            if (!trimmed.StartsWith("#include", StringComparison.Ordinal))
            {
                sb.Append(line).Append('\n');
                continue;
            }
            var name = trimmed["#include".Length..].Trim().Trim('"');
            if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
                throw new InvalidDataException($"{content.Resolve(path)}, line {i + 1}: '#include' needs the plain name of a file in shaders/.");
            var file = $"shaders/{name}.glsl";
            if (!content.Exists(file))
                throw new FileNotFoundException($"{content.Resolve(path)}, line {i + 1}: included shader file not found: {content.Resolve(file)}");
            if (included.Add(name)) Expand(content, file, sb, included);
        }
    }

    private static string ReadFile(ContentPaths content, string path)
    {
        var full = content.Resolve(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"Shader file not found: {full}", full);
        return File.ReadAllText(full);
    }
}
