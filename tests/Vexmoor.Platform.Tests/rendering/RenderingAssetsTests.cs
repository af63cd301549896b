/*
 * Checks that JSON files in a content folder become the right meshes, materials, lights and render
 * settings, and that faulty ones are reported precisely. Each test writes its files into a
 * temporary folder with Write, and then Host starts an engine whose content root is that folder.
 * The first test loads a scene that refers to the other files and follows their values into the
 * renderer. The second loads one faulty file at a time and checks the exception.
 */
using System.Numerics;
using Vexmoor.Platform;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests;

/// <summary>Materials and mesh recipes as content files, and a scene file placing them.</summary>
public class RenderingAssetsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets a folder of
    /// its own and can reuse names such as a.material.json.
    /// </summary>
    private readonly TempFolder content = new();

    public RenderingAssetsTests()
    {
        File.Copy(RepoContent.PathOf("input.json"), content.File("input.json"));
        // File.WriteAllText does not create missing folders, so Write needs these three to exist.
        foreach (var dir in new[] { "scenes", "materials", "meshes" }) Directory.CreateDirectory(content.File(dir));
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The caller disposes the host at the end of its test, before xUnit calls Dispose on the class
    /// and the folder goes.
    /// </summary>
    private HeadlessHost Host() => new(new EngineOptions { ContentRoot = content.Path });

    private void Write(string path, string json) => File.WriteAllText(content.File(path), json);

    [Fact]
    public void A_scene_file_places_a_recipe_mesh_with_file_materials()
    {
        Write("materials/rock.material.json", """
            { "color": "#c0b0a0", "texture": { "procedural": "Rock", "size": 64, "seed": 2 }, "smoothness": 0.3,
              "triplanar": 2.5, "bump": 0.05, "emission": [0, 0, 0] }
            """);
        Write("materials/dirt.material.json", """{ "texture": { "procedural": "Dirt", "size": 64 }, "tiling": [4, 4] }""");
        Write("meshes/hall.mesh.json", """
            { "shape": "CaveRoom", "size": [10, 4, 12], "seed": 3, "resolution": 12,
              "openings": [ { "center": [0, 4.2, 2], "radius": 1.2 } ] }
            """);
        // The order in the Materials list decides which sub-mesh each one serves: rock is 0 and
        // dirt is 1. The SceneLighting fields are read back below through RenderSettings.Current.
        Write("scenes/Hall.scene.json", """
            { "name": "Hall", "objects": [ { "name": "Hall", "components": [
                { "type": "MeshFilter", "fields": { "Mesh": { "asset": "meshes/hall.mesh.json" } } },
                { "type": "MeshRenderer", "fields": { "Materials": [ { "asset": "materials/rock.material.json" }, { "asset": "materials/dirt.material.json" } ] } },
                { "type": "Light", "fields": { "Type": "Spot", "Range": 12, "SpotAngle": 40 } } ] },
              { "name": "Lighting", "components": [ { "type": "SceneLighting", "fields": {
                "AmbientColor": "#101418", "Fog": true, "FogMode": "Exponential", "FogDensity": 0.08,
                "Skybox": { "asset": "materials/night.material.json" } } } ] } ] }
            """);
        // Written after the scene that names it, which is fine because references are followed
        // only when the scene is loaded.
        Write("materials/night.material.json", """{ "shader": "Sky", "floats": { "_Rotation": 30 } }""");
        using var host = Host();
        var load = host.LoadSceneFile("scenes/Hall.scene.json");
        // Checked first, so that a fault in one of the files shows its own message instead of a
        // puzzling failure further down.
        Assert.Null(load.Error);

        var renderer = Assert.Single(host.Engine.Rendering.Renderers);
        // The hall recipe yields two sub-meshes, one for each material in the scene file.
        Assert.Equal(2, renderer.Mesh!.SubMeshCount);
        Assert.True(renderer.Mesh.TriangleCount > 500);
        var rock = renderer.MaterialFor(0)!;
        Assert.Equal("rock", rock.Name);
        Assert.Equal(Color.FromHex("#c0b0a0"), rock.Color);
        // The texture recipe goes through the same cache as a call from code, so equal kind, size
        // and seed give the same object.
        Assert.Same(ProceduralTextures.Rock(64, 2), rock.MainTexture);
        Assert.Equal(2.5f, rock.GetFloat("_Triplanar"));
        // The tiling of the second material, which shows that sub-mesh 1 gets dirt.
        Assert.Equal(new Vector2(4, 4), renderer.MaterialFor(1)!.MainTextureScale);
        Assert.Equal(LightType.Spot, host.Engine.Rendering.Lights[0].Type);
        var settings = RenderSettings.Current;
        Assert.True(settings.Fog);
        Assert.Equal(FogMode.Exponential, settings.FogMode);
        Assert.Equal(0.08f, settings.FogDensity);
        Assert.Equal(Color.FromHex("#101418"), settings.AmbientColor);
        Assert.Equal(30f, settings.Skybox!.GetFloat("_Rotation"));
        // Loaded once: another load of the path is the same asset.
        Assert.Same(renderer.Mesh, host.Engine.Assets.Load<Mesh>("meshes/hall.mesh.json"));
    }

    /// <summary>
    /// Each row holds the file, its content, the JSON path to report and a piece of the message. A
    /// missing key is reported where it would stand, as with $.shape, and a bad list entry by its
    /// index from zero: the -1 in [1, -1, 1] is $.size[1]. The keys allowed depend on the shape, so
    /// radius is refused for a Box. Teeth is a list for a Key but a single number for a Gear, which
    /// is why only the Key row has an index.
    /// </summary>
    [Theory]
    [InlineData("materials/a.material.json", """{ "colour": "#ffffff" }""", "$.colour", "unknown key 'colour'")]
    [InlineData("materials/a.material.json", """{ "shader": "Shiny" }""", "$.shader", "'Shiny' is not one of Lit, Unlit, Sky")]
    [InlineData("materials/a.material.json", """{ "texture": { "procedural": "Marble" } }""", "$.texture.procedural", "'Marble' is not one of")]
    [InlineData("materials/a.material.json", """{ "texture": { "procedural": "Rock", "size": 100 } }""", "$.texture.size", "power of two")]
    [InlineData("materials/a.material.json", """{ "smoothness": 3 }""", "$.smoothness", "outside")]
    [InlineData("meshes/a.mesh.json", """{ "size": [1, 1, 1] }""", "$.shape", "needs a \"shape\"")]
    [InlineData("meshes/a.mesh.json", """{ "shape": "Box", "radius": 2 }""", "$.radius", "unknown key 'radius' in a Box recipe")]
    [InlineData("meshes/a.mesh.json", """{ "shape": "Box", "size": [1, -1, 1] }""", "$.size[1]", "outside")]
    [InlineData("meshes/a.mesh.json", """{ "shape": "Tunnel", "path": [[0, 0, 0]] }""", "$.path", "at least two points")]
    [InlineData("meshes/a.mesh.json", """{ "shape": "Key", "teeth": [0.5, 2] }""", "$.teeth[1]", "outside")]
    [InlineData("meshes/a.mesh.json", """{ "shape": "Gear", "teeth": 2 }""", "$.teeth", "outside")]
    [InlineData("meshes/a.mesh.json", """{ "shape": "Drawer", "drawers": 3 }""", "$.drawers", "unknown key 'drawers' in a Drawer recipe")]
    public void Bad_files_name_the_file_and_the_place(string path, string json, string jsonPath, string problem)
    {
        Write(path, json);
        using var host = Host();
        // Asking for object suits materials and meshes alike, so one test body serves all rows.
        var e = Assert.Throws<SceneFileException>(() => host.Engine.Assets.Load<object>(path));
        Assert.Equal(path, e.FilePath);
        Assert.Equal(jsonPath, e.JsonPath);
        // Only a fragment is compared, so a row can leave out the list of allowed names that
        // follows.
        Assert.Contains(problem, e.Problem);
    }
}
