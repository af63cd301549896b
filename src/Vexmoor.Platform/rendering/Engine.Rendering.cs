namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private RenderWorld? rendering;

    /// <summary>Cameras, lights, renderers and render settings of the running scenes, as the renderer reads them.</summary>
    public RenderWorld Rendering => rendering ??= new RenderWorld(this);

    // Scene files name materials and mesh recipes as {"asset": "materials/rock.material.json"}, {"asset": "meshes/hall.mesh.json"}.
    partial void RegisterRenderingAssets(AssetStore store)
    {
        store.Register(RenderingAssets.MaterialSuffix, RenderingAssets.LoadMaterial);
        store.Register(RenderingAssets.MeshSuffix, RenderingAssets.LoadMesh);
        store.Register(".texture.json", RenderingAssets.LoadTexture);
        store.Register(CaveLayoutFile.Suffix, CaveLayoutFile.Load);
        store.Register(TerrainFile.Suffix, TerrainFile.Load);
    }
}
