/*
 * Checks how a FootstepAsset picks the surface record for a hit: an override on the object first,
 * then the material that was hit, then its main texture, then the record with the default name.
 * Terrain goes by the texture of its dominant layer instead. Small helpers build records,
 * colliders and hand-made hits, so most lookups need no ray. Further tests cover the mapping from
 * triangle to sub-mesh, renaming the default, the random clips and pitches, and the shipped
 * footstep set.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class FootstepAssetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets a fresh host, which
    /// Dispose then closes.
    /// </summary>
    private readonly HeadlessHost host = new();

    public FootstepAssetTests() => host.Engine.MakeCurrent();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A record links only what is passed in, so it can be found by that material or texture, or by
    /// its name.
    /// </summary>
    private static FootstepAsset.Data Surface(string name, Material? material = null, Texture? texture = null)
    {
        var d = new FootstepAsset.Data { name = name };
        if (material is not null) d.linkedMaterials.Add(material);
        if (texture is not null) d.linkedTextures.Add(texture);
        return d;
    }

    /// <summary>
    /// The order of the surfaces is the order in which lookups scan them. With a null default name,
    /// a lookup that finds nothing returns null.
    /// </summary>
    private static FootstepAsset Asset(string? defaultName, params FootstepAsset.Data[] surfaces)
    {
        var asset = new FootstepAsset { defaultFootstepsName = defaultName };
        asset.footsteps.AddRange(surfaces);
        return asset;
    }

    /// <summary>
    /// The triangle defaults to -1, which names no triangle; the point matters only to the terrain
    /// test.
    /// </summary>
    private static CastHit HitOn(Collider collider, int triangle = -1, Vector3 point = default) =>
        new(collider, point, Vector3.UnitY, 1f, triangle);

    private BoxCollider Floor(string name, params Material?[] materials)
    {
        var box = host.AddBox(name, Vector3.Zero, new Vector3(4, 1, 4));
        // Without materials no renderer is added, so a hit on this box has neither material nor
        // texture to match and goes on to the default.
        if (materials.Length > 0) box.Object.AddComponent(new MeshRenderer { Materials = materials });
        return box;
    }

    [Fact]
    public void LookupsScanTheListInOrderAndMatchByIdentityOrExactName()
    {
        var rock = RenderFixtures.NewMaterial();
        var lookalike = RenderFixtures.NewMaterial();
        var tex = RenderFixtures.NewTexture();
        // Both records link the same material and their names differ only in case. The material
        // therefore finds the earlier record, while the name "rock" passes over it to the second.
        var first = Surface("Rock", rock);
        var second = Surface("rock", rock, tex);
        var asset = Asset(null, first, second);
        Assert.Same(first, asset.GetData(rock));
        // Made in the same way as rock but a different instance, so it matches nothing.
        Assert.Null(asset.GetData(lookalike));
        Assert.Same(second, asset.GetData("rock"));
        Assert.Null(asset.GetData("ROCK"));
        Assert.Same(second, asset.GetData(tex));
        Assert.Null(asset.GetData(RenderFixtures.NewTexture()));
    }

    [Fact]
    public void AnOverrideWinsWhenItsNameExistsAndFallsThroughOtherwise()
    {
        var mat = RenderFixtures.NewMaterial();
        var a = Surface("A");
        var b = Surface("B", mat);
        var asset = Asset(null, a, b);
        var floor = Floor("Floor", mat);
        var over = floor.Object.AddComponent<FootstepOverride>();
        Assert.Equal("Default", new FootstepOverride().FootstepOverrideName);

        over.footstepOverrideName = "A";
        Assert.Same(a, asset.GetData(HitOn(floor)));
        // An override naming no record is no failure: the lookup carries on to the floor's
        // material and finds B.
        over.footstepOverrideName = "Missing";
        Assert.Same(b, asset.GetData(HitOn(floor)));
    }

    [Fact]
    public void MaterialThenMainTextureThenTheDefault()
    {
        var tex = RenderFixtures.NewTexture();
        var mat = RenderFixtures.NewMaterial(tex);
        var byTexture = Surface("Tex", texture: tex);
        var fallback = Surface("Fallback");
        var asset = Asset("Fallback", byTexture, fallback);
        var floor = Floor("Floor", mat);
        Assert.Same(byTexture, asset.GetData(HitOn(floor)));

        var byMaterial = Surface("Mat", mat);
        // Inserted behind the texture's record and still chosen: the whole list is searched for
        // the material before any texture is tried.
        asset.footsteps.Insert(1, byMaterial);
        Assert.Same(byMaterial, asset.GetData(HitOn(floor)));

        var plain = Floor("Plain");
        Assert.Same(fallback, asset.GetData(HitOn(plain)));
        // The default name is set but no record bears it, so the result is null.
        Assert.Null(Asset("Nobody", byTexture).GetData(HitOn(plain)));
    }

    // Sub-meshes of 30, 60 and 90 indices (10, 20 and 30 triangles), one material each; triangle i spans x in [i, i + 1].
    private (MeshCollider Collider, Material[] Materials) StripOfSubMeshes()
    {
        var vertices = new List<Vector3>();
        var lists = new[] { new List<int>(), new List<int>(), new List<int>() };
        for (int t = 0; t < 60; t++)
        {
            // Each triangle has three vertices of its own, so its corners are v, v + 1 and v + 2.
            int v = vertices.Count;
            vertices.Add(new Vector3(t, 0, 0));
            vertices.Add(new Vector3(t, 0, 1));
            vertices.Add(new Vector3(t + 1, 0, 0));
            // Triangles 0 to 9 go to the first list, 10 to 29 to the second and 30 to 59 to the
            // third. As the lists fill in rising order, a triangle's index counted across the
            // sub-meshes equals t.
            lists[t < 10 ? 0 : t < 30 ? 1 : 2].AddRange(new[] { v, v + 1, v + 2 });
        }
        var mesh = new Mesh("Strip") { Vertices = vertices.ToArray() };
        mesh.SetSubMeshes(lists.Select(l => l.ToArray()).ToArray());
        var obj = new SceneObject("Strip");
        var collider = new MeshCollider { SharedMesh = mesh };
        obj.AddComponent(collider);
        obj.AddComponent(new MeshFilter { Mesh = mesh });
        var materials = new[] { RenderFixtures.NewMaterial(), RenderFixtures.NewMaterial(), RenderFixtures.NewMaterial() };
        obj.AddComponent(new MeshRenderer { Materials = materials.Cast<Material?>().ToArray() });
        // Added last, so the object enters the scene with its collider, filter and renderer in
        // place.
        host.Scene.Add(obj);
        return (collider, materials);
    }

    [Fact]
    public void TriangleTwentyFiveOfSubMeshesOfThirtySixtyAndNinetyIndicesIsInTheSecond()
    {
        var (collider, materials) = StripOfSubMeshes();
        Assert.Equal(1, FootstepAsset.SubMeshOfTriangle(collider.SharedMesh!, 25)); // k = 75; 75 - 30 = 45 < 60
        // The edges of the ranges: triangle 9 starts at index 27, below 30, and 59 at 177, where
        // 177 - 90 = 87 is below 90. Triangle 60 would start at 180, past the last index, and
        // gives -1.
        Assert.Equal(0, FootstepAsset.SubMeshOfTriangle(collider.SharedMesh!, 9));
        Assert.Equal(2, FootstepAsset.SubMeshOfTriangle(collider.SharedMesh!, 59));
        Assert.Equal(-1, FootstepAsset.SubMeshOfTriangle(collider.SharedMesh!, 60));

        var surfaces = materials.Select((m, i) => Surface("S" + i, m)).ToArray();
        var asset = Asset(null, surfaces);
        host.Step();
        // A real ray down onto triangle 25 reports its index; the lookup picks the second sub-mesh's material.
        Assert.True(host.Physics.Raycast(new Vector3(25.2f, 1f, 0.2f), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal(25, hit.TriangleIndex);
        Assert.Same(surfaces[1], asset.GetData(hit));
        Assert.Same(surfaces[0], asset.GetData(HitOn(collider, 5)));
    }

    [Fact]
    public void WithoutSubMeshesOrAMeshColliderTheFirstMaterialCounts()
    {
        var (strip, materials) = StripOfSubMeshes();
        var asset = Asset(null, Surface("S0", materials[0]), Surface("S1", materials[1]));
        strip.SharedMesh!.SetSubMeshes(strip.SharedMesh.Triangles); // one sub-mesh now
        strip.Object.GetComponent<MeshFilter>()!.Mesh = strip.SharedMesh;
        // Triangle 25 belonged to the second sub-mesh before the merge; with a single one it takes
        // the first material.
        Assert.Same(asset.footsteps[0], asset.GetData(HitOn(strip, 25)));

        var box = Floor("Box", materials[0], materials[1]);
        // A box has no sub-meshes to search, so the triangle index in the hit is ignored.
        Assert.Same(asset.footsteps[0], asset.GetData(HitOn(box, 25)));

        // A sub-mesh without a material of its own finds nothing there and falls to the first material.
        var (short2, mats2) = StripOfSubMeshes();
        // Triangle 59 lies in the third sub-mesh, but the renderer now has one material only. The
        // record for the third material is in the list to show that it is not picked.
        short2.Object.GetComponent<MeshRenderer>()!.Materials = new Material?[] { mats2[0] };
        var asset2 = Asset(null, Surface("S0", mats2[0]), Surface("S2", mats2[2]));
        Assert.Same(asset2.footsteps[0], asset2.GetData(HitOn(short2, 59)));
    }

    // Terrain layers name their textures by content path; the asset store hands out one instance per path.
    [Fact]
    public void TerrainPicksTheFirstLayerOfAtLeastHalfInTheCellUnderTheHit()
    {
        var folder = Directory.CreateTempSubdirectory("vexmoor-terrain-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "textures"));
            foreach (var n in new[] { "rock", "dirt", "moss" }) File.WriteAllText(Path.Combine(folder.FullName, "textures", n + ".layer"), n);
            // Terrain textures are loaded by path, so this test needs a host whose content root is
            // the temporary folder. It becomes the current engine in place of the class's own.
            using var h = new HeadlessHost(new EngineOptions { ContentRoot = folder.FullName });
            h.Engine.MakeCurrent();
            // The loader ignores what the files contain; they only have to exist under their
            // paths.
            h.Engine.Assets.Register<Texture>(".layer", ctx => Texture2D.Solid(Color.White, 1, ctx.ContentPath));

            // 2 × 2 cells over 10 × 20 m from the corner (100, 0, 200); weights [y, x, layer].
            var weights = new float[2, 2, 3];
            // Takes the column before the row, while the weights are indexed by row first.
            void Cell(int x, int y, float a, float b, float c) { weights[y, x, 0] = a; weights[y, x, 1] = b; weights[y, x, 2] = c; }
            Cell(0, 0, 0.5f, 0.5f, 0f);
            Cell(1, 0, 0.4f, 0.3f, 0.3f);
            Cell(0, 1, 0f, 0f, 1f);
            Cell(1, 1, 0f, 1f, 0f);
            var data = new TerrainData(2, new Vector3(10, 1, 20), 2, 2);
            data.SetLayers(new[] { "Rock", "Dirt", "Moss" }, new[] { "textures/rock.layer", "textures/dirt.layer", "textures/moss.layer" });
            data.SetAlphamaps(0, 0, weights);
            var obj = new SceneObject("Terrain") { Position = new Vector3(100, 0, 200) };
            var terrain = new TerrainCollider { TerrainData = data };
            obj.AddComponent(terrain);
            h.Scene.Add(obj);

            Texture Tex(string n) => h.Engine.Assets.Load<Texture>("textures/" + n + ".layer");
            var asset = Asset("Default", Surface("Rock", texture: Tex("rock")), Surface("Dirt", texture: Tex("dirt")), Surface("Moss", texture: Tex("moss")), Surface("Default"));
            string At(float x, float z) => asset.GetData(HitOn(terrain, point: new Vector3(x, 0, z)))!.name;
            // Each cell is 5 m wide and 10 m deep. Measured from the corner, (102, 205) is (2, 5)
            // in cell (0, 0), (107, 205) is (7, 5) in cell (1, 0), and (101, 219) is (1, 19) in
            // cell (0, 1).
            Assert.Equal("Rock", At(102, 205)); // 0.5 and 0.5: the first layer
            Assert.Equal("Default", At(107, 205)); // 0.4, 0.3, 0.3: nothing dominant
            Assert.Equal("Moss", At(101, 219));
            Assert.Equal("Dirt", At(110, 220)); // u = v = 1 reads the last column and row
            Assert.Equal("Dirt", At(150, 290)); // clamped beyond the far edge
            Assert.Equal("Rock", At(50, 100)); // clamped before the corner

            // No dominant layer matches only a record that links an empty texture entry.
            var empty = Surface("Empty");
            empty.linkedTextures.Add(null);
            asset.footsteps.Insert(0, empty);
            Assert.Equal("Empty", At(107, 205));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void RenamingTheDefaultMakesTheNextReadReturnTheNewRecord()
    {
        var a = Surface("A");
        var b = Surface("B");
        var asset = Asset("A", a, b);
        Assert.Same(a, asset.DefaultFootsteps);
        // The default has already been read once, so the new name must replace that result.
        asset.DefaultFootstepsName = "B";
        Assert.Same(b, asset.DefaultFootsteps);
        asset.DefaultFootstepsName = "None";
        Assert.Null(asset.DefaultFootsteps);
        // The previous read found nothing, and that must not be remembered: a record added later
        // under the name is found by the next read.
        asset.footsteps.Add(Surface("None"));
        Assert.Same(asset.footsteps[^1], asset.DefaultFootsteps);
    }

    [Fact]
    public void RandomClipsComeFromTheirOwnListAndPitchesStayInRange()
    {
        var d = new FootstepAsset.Data { minPitch = 0.8f, maxPitch = 1.2f };
        // With no clips in the list the draw returns null instead of failing.
        Assert.Null(d.GetRandomFootstep());
        var clips = Enumerable.Range(0, 3).Select(i => PlayerFootstepTests.Clip("c" + i)).ToList();
        d.footstepClips.AddRange(clips);
        // If the three clips are equally likely, the chance that 200 draws miss a given one is
        // (2/3)^200, so the comparison with the full set does not fail by luck in practice.
        var drawn = Enumerable.Range(0, 200).Select(_ => d.GetRandomFootstep()).ToHashSet();
        Assert.Equal(clips.ToHashSet(), drawn!);
        // The landing list is still empty, and a landing does not borrow from the footstep clips.
        Assert.Null(d.GetRandomLanding());
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(d.GetRandomPitch(), 0.8f, 1.2f));
    }

    [Fact]
    public void TheShippedFootstepSetLoadsWithItsFourSurfaces()
    {
        // The game's types are registered before the load, which has to build a FootstepAsset from
        // the JSON file.
        GameTypes.Register(host.Engine);
        var asset = host.Engine.Assets.Load<FootstepAsset>("footsteps/CaveFootsteps.json");
        Assert.Equal(new[] { "Rock", "Dirt", "Metal", "Wood" }, asset.footsteps.Select(d => d.name));
        // The shipped default name must resolve to the first record, Rock.
        Assert.Same(asset.footsteps[0], asset.DefaultFootsteps);
        Assert.All(asset.footsteps, d => Assert.NotEmpty(d.footstepClips));
        Assert.All(asset.footsteps, d => Assert.NotEmpty(d.landingClips));
    }
}
