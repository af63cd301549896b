namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private UiSystem? ui;

    /// <summary>The on-screen interface: canvases, layout, pointer handling and the draw list. Created on first use.</summary>
    public UiSystem Ui => ui ??= new UiSystem(this);

    // What content files may hold for the interface: PNG pictures as textures (for images and materials alike),
    // colours as "#rrggbb[aa]" or [r, g, b(, a)].
    partial void RegisterUiAssets(AssetStore store) => store.Register(".png", UiContent.LoadPicture);

    partial void RegisterUiValues(TypeRegistry registry) => registry.RegisterConverter(UiContent.ReadColor);
}
