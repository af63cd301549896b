/*
 * Reports a content error located either by JSON path or by line and column, handing all details
 * to the base exception.
 */
namespace Vexmoor.Platform;

/// <summary>A bad scene, template or data-asset file.</summary>
public sealed class SceneFileException : ContentFileException
{
    public SceneFileException(string file, string jsonPath, string detail, Exception? inner = null)
        : base(file, jsonPath, detail, inner) { }

    public SceneFileException(string file, int line, int column, string detail, Exception? inner = null)
        : base(file, line, column, detail, inner) { }
}
