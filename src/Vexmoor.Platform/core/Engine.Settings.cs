namespace Vexmoor.Platform;

// The settings files (input bindings, physics settings, language tables, and the assets the game names as required):
// read once, at start-up when the host asks, so that a missing or broken one is reported before the first frame and
// never in the middle of one.
public sealed partial class Engine
{
    private readonly List<(string Path, Type Type)> requiredAssets = new();
    private bool settingsAsked;

    /// <summary>Names a content file the game cannot run without (a footstep set, say); <see cref="LoadSettings"/> loads it with the settings.</summary>
    public void RequireAsset<T>(string contentPath) where T : class
    {
        if (!requiredAssets.Contains((contentPath, typeof(T)))) requiredAssets.Add((contentPath, typeof(T)));
    }

    /// <summary>
    /// Reads every settings file now: content/input.json, content/physics.json, the tables of content/localization/
    /// and each asset named by <see cref="RequireAsset{T}"/>. A missing file counts as a failure here. For each failure
    /// the engine goes on with built-in defaults (no bindings, default gravity and layers, an empty English table), and
    /// the failures are returned, each naming its file and place, for the host to report once: this call logs nothing.
    /// </summary>
    public IReadOnlyList<ContentFileException> LoadSettings()
    {
        settingsAsked = true;
        var failures = new List<ContentFileException>();
        ReadInputBindings();
        ReadPhysicsSettings();
        ReadLocalizer();
        foreach (var failure in new ContentFileException?[] { inputBindingsFailure, physicsSettingsFailure, localizerFailure })
            if (failure is not null) failures.Add(failure);
        foreach (var (path, type) in requiredAssets)
        {
            try { Assets.Load(type, path); }
            catch (ContentFileException e) { failures.Add(e); }
        }
        return failures;
    }

    /// <summary>
    /// A settings file read on first use, without <see cref="LoadSettings"/> (a test host): its failure is logged here,
    /// once, with what the engine does instead. A missing file is a warning, a broken one an error.
    /// </summary>
    private void ReportSettingsFailure(ContentFileException e, string instead)
    {
        if (settingsAsked) return;
        Logger.Write(e.Problem == AssetLoadException.NotFound ? LogLevel.Warning : LogLevel.Error, $"{e.Message}; {instead}.");
    }
}
