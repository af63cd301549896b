namespace Vexmoor.Platform;

// The asset half of the engine: the store of loaded assets and the registry of names content files may use.
public sealed partial class Engine
{
    private AssetStore? assets;
    private TypeRegistry? types;

    /// <summary>Assets by content path, loaded once.</summary>
    public AssetStore Assets => assets ??= AddUiAssets(new AssetStore(this));

    /// <summary>Component, data and converter types that scene, template and data files may name.</summary>
    public TypeRegistry Types => types ??= AddUiValues(new TypeRegistry());
}
