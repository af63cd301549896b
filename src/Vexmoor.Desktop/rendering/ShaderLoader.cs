using System.Text;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexmoor.Desktop;

/// <summary>
/// Compiles GLSL shader pairs from content/shaders/ at run time, failing with the files' names. A line
/// "#include NAME" is replaced by shaders/NAME.glsl, so shaders share code without a build step.
/// </summary>
internal static class ShaderLoader
{
    public static Raylib_cs.Shader Load(ContentPaths content, string vertexPath, string fragmentPath)
    {
        string vs = Read(content, vertexPath), fs = Read(content, fragmentPath);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib hands back its default shader when compiling or linking fails (the reason is in its log above).
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidDataException($"Shader {vertexPath} + {fragmentPath} failed to compile or link; the GL log above says where.");
        return shader;
    }

    /// <summary>The source of a shader file with its includes expanded.</summary>
    public static string Read(ContentPaths content, string path)
    {
        var text = ReadFile(content, path);
        if (!text.Contains("#include", StringComparison.Ordinal)) return text;
        var sb = new StringBuilder(text.Length + 2048);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#include", StringComparison.Ordinal))
            {
                var name = trimmed["#include".Length..].Trim().Trim('"');
                if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
                    throw new InvalidDataException($"{content.Resolve(path)}, line {i + 1}: '#include' needs the plain name of a file in shaders/.");
                var included = $"shaders/{name}.glsl";
                if (!content.Exists(included))
                    throw new FileNotFoundException($"{content.Resolve(path)}, line {i + 1}: included shader file not found: {content.Resolve(included)}");
                sb.Append(ReadFile(content, included)).Append('\n');
            }
            else sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }

    private static string ReadFile(ContentPaths content, string path)
    {
        var full = content.Resolve(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"Shader file not found: {full}", full);
        return File.ReadAllText(full);
    }
}
