namespace Vexmoor.Platform;

// The asset half of the engine: the store of loaded assets and the registry of names content files may use.
public sealed partial class Engine
{
    private AssetStore? assets;
    private TypeRegistry? types;

    /// <summary>Assets by content path, loaded once.</summary>
    public AssetStore Assets => assets ??= NewAssetStore();

    // Each subsystem registers the loaders of its own kinds of file, and the converters of its own values.
    partial void RegisterAudioAssets(AssetStore store);
    partial void RegisterUiAssets(AssetStore store);
    partial void RegisterRenderingAssets(AssetStore store);
    partial void RegisterFacilityAssets(AssetStore store);
    partial void RegisterUiValues(TypeRegistry registry);

    private AssetStore NewAssetStore()
    {
        var store = new AssetStore(this);
        RegisterAudioAssets(store);
        RegisterUiAssets(store);
        RegisterRenderingAssets(store);
        RegisterFacilityAssets(store);
        return store;
    }

    /// <summary>Component, data and converter types that scene, template and data files may name.</summary>
    public TypeRegistry Types => types ??= NewTypeRegistry();

    private TypeRegistry NewTypeRegistry()
    {
        // Layer names in files are the physics layers of content/physics.json.
        var registry = new TypeRegistry { LayerResolver = name => Physics.Layers.NameToLayer(name) };
        RegisterUiValues(registry);
        return registry;
    }
}
