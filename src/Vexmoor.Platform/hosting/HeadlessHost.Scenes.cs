namespace Vexmoor.Platform;

// Scene-file helpers of the headless host.
public sealed partial class HeadlessHost
{
    /// <summary>Loads a scene file by its content path (any folder of content/), named after the file.</summary>
    public SceneLoadOperation LoadSceneFile(string contentPath)
    {
        Engine.MakeCurrent();
        var file = Path.GetFileName(contentPath);
        var name = file.EndsWith(".scene.json", StringComparison.Ordinal) ? file[..^".scene.json".Length] : file;
        Engine.Scenes.Register(new FileSceneSource(Engine, name, contentPath));
        return Engine.Scenes.LoadScene(name);
    }
}
