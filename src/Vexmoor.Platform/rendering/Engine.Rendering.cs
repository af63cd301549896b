namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private RenderWorld? rendering;

    /// <summary>Cameras, lights, renderers and render settings of the running scenes, as the renderer reads them.</summary>
    public RenderWorld Rendering => rendering ??= new RenderWorld(this);

    // Scene files name materials, mesh recipes and painted pictures as {"asset": "materials/rock.material.json"},
    // {"asset": "meshes/hall.mesh.json"}, {"asset": "items/icons/key.picture.json"}.
    partial void RegisterRenderingAssets(AssetStore store)
    {
        store.Register(RenderingAssets.MaterialSuffix, RenderingAssets.LoadMaterial);
        store.Register(RenderingAssets.MeshSuffix, RenderingAssets.LoadMesh);
        store.Register(RenderingAssets.PictureSuffix, RenderingAssets.LoadPicture);
        store.Register(".texture.json", RenderingAssets.LoadTexture);
        store.Register(CaveLayoutFile.Suffix, CaveLayoutFile.Load);
        store.Register(TerrainFile.Suffix, TerrainFile.Load);
    }
}
