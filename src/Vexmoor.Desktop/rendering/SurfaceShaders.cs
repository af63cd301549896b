using System.Diagnostics;
using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>
/// The programs of the surface shader compiled so far, one per <see cref="SurfaceVariant"/>, compiled the first time a
/// draw needs one. A program that fails to compile is reported once and its draws fall back to the plainest program.
/// </summary>
internal sealed class SurfaceShaders : IDisposable
{
    private readonly ContentPaths content;
    private readonly Dictionary<SurfaceVariant, SurfaceShader?> programs = new();

    public SurfaceShaders(ContentPaths content)
    {
        this.content = content;
        // The plainest program must compile: a broken shader file fails at start, naming the file.
        Fallback = Compile(default);
        programs[default] = Fallback;
    }

    public SurfaceShader Fallback { get; }

    public int Count => programs.Count;

    /// <summary>Time spent compiling programs so far.</summary>
    public double CompileSeconds { get; private set; }

    public SurfaceShader Get(SurfaceVariant variant)
    {
        if (programs.TryGetValue(variant, out var shader)) return shader ?? Fallback;
        try
        {
            shader = Compile(variant);
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            shader = null;
        }
        programs[variant] = shader;
        return shader ?? Fallback;
    }

    private SurfaceShader Compile(SurfaceVariant variant)
    {
        var clock = Stopwatch.StartNew();
        var shader = new SurfaceShader(ShaderLoader.Load(content, "shaders/lit.vs", "shaders/lit.fs", variant.Defines()), variant);
        CompileSeconds += clock.Elapsed.TotalSeconds;
        return shader;
    }

    public void Dispose()
    {
        foreach (var s in programs.Values) s?.Dispose();
        programs.Clear();
    }
}
