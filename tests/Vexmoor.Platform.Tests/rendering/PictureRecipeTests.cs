/*
 * Checks how PictureRecipe paints layers of shapes into a texture and how a picture file becomes
 * one through the asset loader. The painting tests build a recipe in code and read single pixels
 * whose expected cover follows from the geometry, with pixel centres at half coordinates and Y
 * growing downwards. The file tests write JSON into a temporary content folder, start a host on
 * it, and check either the loaded texture or the error's file, path and problem.
 */
using System.Numerics;
using Vexmoor.Platform;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests;

/// <summary>Pictures painted from shapes: coverage, cuts, outline and shadow, and the *.picture.json file.</summary>
public class PictureRecipeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own, which
    /// Dispose removes afterwards.
    /// </summary>
    private readonly TempFolder content = new();

    public PictureRecipeTests()
    {
        File.Copy(RepoContent.PathOf("input.json"), content.File("input.json"));
        Directory.CreateDirectory(content.File("icons"));
    }

    public void Dispose() => content.Dispose();

    private static float Alpha(Texture2D t, int x, int y) => t.GetPixel(x, y).A;

    [Fact]
    public void Shapes_cover_their_inside_with_smooth_edges_and_a_cut_leaves_a_hole()
    {
        var recipe = new PictureRecipe { Width = 64, Height = 64 };
        // The radius ends in .5 on purpose: pixel 51 has its centre at 51.5, which is 19.5 from
        // the middle at 32, right on the edge.
        recipe.Layers.Add(new PictureLayer { Shape = PictureShape.Circle, Center = new Vector2(32, 32), Radius = 19.5f, Color = Color.Red });
        // A cut layer has no colour of its own; it takes away the cover of the disc beneath it.
        recipe.Layers.Add(new PictureLayer { Shape = PictureShape.Circle, Center = new Vector2(32, 32), Radius = 6, Cut = true });
        recipe.Layers.Add(new PictureLayer { Shape = PictureShape.Box, Center = new Vector2(60, 4), Size = new Vector2(6, 6), Color = Color.Blue });
        var t = recipe.Paint();

        Assert.Equal(0f, Alpha(t, 32, 32), 2);                 // the hole
        // This pixel's centre is 13.5 above the middle, between the cut at 6 and the edge at 19.5.
        Assert.Equal(1f, Alpha(t, 32, 18), 2);                 // the ring
        Assert.Equal(0f, Alpha(t, 2, 60), 2);                  // outside
        Assert.InRange(Alpha(t, 51, 32), 0.3f, 0.7f);          // the edge runs through this pixel's centre: half covered
        var blue = t.GetPixel(60, 4);
        Assert.True(blue.B > 0.9f && blue.R < 0.1f, blue.ToString());
    }

    [Fact]
    public void A_polygon_is_filled_inside_only_and_the_outline_and_shadow_hug_the_silhouette()
    {
        var recipe = new PictureRecipe { Width = 64, Height = 64, OutlineWidth = 3, OutlineColor = Color.Black, ShadowOffset = new Vector2(0, 8), ShadowBlur = 1 };
        recipe.Layers.Add(new PictureLayer
        {
            Shape = PictureShape.Polygon,
            Points = new[] { new Vector2(10, 10), new Vector2(40, 10), new Vector2(10, 40) },
            Color = Color.White,
        });
        var t = recipe.Paint();

        // Comparing bytes rather than floats lets tiny rounding in the blending pass.
        Assert.Equal(Color.White.ToBytes(), t.GetPixel(15, 15).ToBytes());      // inside the triangle
        // The centre of pixel row 8 is at 8.5 and the edge at 10, so the point lies well within
        // the outline's width of 3.
        var rim = t.GetPixel(20, 8);                                             // 1.5 px above the top edge
        Assert.True(rim.A > 0.9f && rim.R < 0.1f, rim.ToString());
        // The long edge is x + y = 50. The pixel centre (12.5, 43.5) sums to 56, about 4.2 past
        // the edge and so beyond the outline. Moved back up by the shadow's 8 it sums to 48, which
        // is inside the triangle.
        Assert.True(Alpha(t, 12, 43) > 0.3f, "no shadow under the triangle");   // past the long edge, inside the shadow 8 px below
        // Even moved up by 8 this point sums to 69, about 13 past the long edge, so neither
        // outline nor shadow reaches it.
        Assert.Equal(0f, Alpha(t, 38, 38), 2);                                   // beyond the long edge: nothing
    }

    [Fact]
    public void A_picture_file_loads_as_a_texture_once_per_path()
    {
        // The comment line inside the JSON is part of the test: the loader has to accept it.
        File.WriteAllText(content.File("icons/key.picture.json"), """
            // a ring and a shaft
            { "size": [48, 32], "outline": { "width": 2 }, "shadow": { "offset": [1, 2] },
              "layers": [ { "shape": "ring", "center": [10, 16], "radius": 6, "width": 4, "color": "#d0a040", "bevel": 2 },
                          { "shape": "segment", "from": [16, 16], "to": [44, 16], "width": 4, "color": "#d0a040" } ] }
            """);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        var t = host.Engine.Assets.Load<Texture>("icons/key.picture.json");

        var picture = Assert.IsType<Texture2D>(t);
        Assert.Equal((48, 32), (picture.Width, picture.Height));
        // Both endings, .picture and .json, are dropped from the name.
        Assert.Equal("key", picture.Name);
        // The shaft runs from x = 16 to 44 at a width of 4 round y = 16, so this pixel is well
        // inside it.
        Assert.True(Alpha(picture, 30, 16) > 0.99f);
        // Asked for as another type, the same path must still give the same object, so the stored
        // texture does not depend on the type argument.
        Assert.Same(t, host.Engine.Assets.Load<Texture2D>("icons/key.picture.json"));
    }

    /// <summary>
    /// The path names the narrowest place there is. A wrong value or unknown key is reported at
    /// that key, but a missing "width" has no key to point to, so its layer is named instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "$.layers", "needs a list of \"layers\"")]
    [InlineData("""{ "size": 4000, "layers": [ { "shape": "circle", "center": [1, 1], "radius": 1 } ] }""", "$.size", "outside")]
    [InlineData("""{ "layers": [ { "shape": "star", "center": [1, 1] } ] }""", "$.layers[0].shape", "'star' is not one of")]
    [InlineData("""{ "layers": [ { "shape": "ring", "center": [1, 1], "radius": 3 } ] }""", "$.layers[0]", "needs \"width\"")]
    [InlineData("""{ "layers": [ { "shape": "polygon", "points": [[0, 0], [1, 1]] } ] }""", "$.layers[0].points", "at least three points")]
    [InlineData("""{ "layers": [ { "shape": "box", "center": [1, 1], "size": [2, 2], "colour": "#fff" } ] }""", "$.layers[0].colour", "unknown key 'colour'")]
    public void Bad_picture_files_name_the_file_and_the_place(string json, string jsonPath, string problem)
    {
        File.WriteAllText(content.File("icons/bad.picture.json"), json);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        // The error must come out of Load itself as a SceneFileException, not as a texture that
        // fails later.
        var e = Assert.Throws<SceneFileException>(() => host.Engine.Assets.Load<Texture>("icons/bad.picture.json"));
        Assert.Equal("icons/bad.picture.json", e.FilePath);
        Assert.Equal(jsonPath, e.JsonPath);
        Assert.Contains(problem, e.Problem);
    }
}
