/*
 * Loads scene files written on the spot and checks the objects, assets, bindings and error
 * messages that come out. The constructor fills a temporary content folder, Load writes the test's
 * JSON into it as a scene and opens that in a headless host, and InCanvas wraps widget JSON in a
 * canvas that also carries a MenuProbe. Widget events bound in the JSON call the probe, whose list
 * of calls the test then reads. Tests of bad input go through LoadError, which returns the message
 * and not the host.
 */
using System.Numerics;
using Vexmoor.Platform;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Ui;

public class SceneFileTests : IDisposable
{
    // A 2×1 RGBA picture: an opaque red pixel and a half-transparent blue one.
    private const string TwoPixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=";

    /// <summary>
    /// The test framework makes a new instance of this class for each test case, so no case sees
    /// another's files.
    /// </summary>
    private readonly TempFolder content = new();

    public SceneFileTests()
    {
        File.Copy(RepoContent.PathOf("input.json"), content.File("input.json"));
        // Writing a file does not create its folder, so both folders must exist before the picture
        // and the scenes are written.
        Directory.CreateDirectory(content.File("scenes"));
        Directory.CreateDirectory(content.File("textures"));
        File.WriteAllBytes(content.File("textures/dot.png"), Convert.FromBase64String(TwoPixelPng));
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Returns the host even when the load failed, with the failure in load.Error for the caller to
    /// check. The caller owns the host and must dispose of it.
    /// </summary>
    private HeadlessHost Load(string objectsJson, out SceneLoadOperation load)
    {
        // With two dollar signs only double braces mark an inserted value, so the single braces
        // stay plain JSON.
        File.WriteAllText(content.File("scenes/Menu.scene.json"), $$"""{ "name": "Menu", "objects": [ {{objectsJson}} ] }""");
        var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        // Must come before the load, because the canvas JSON names this component by its type
        // name.
        host.Engine.Types.RegisterComponent<MenuProbe>();
        load = host.LoadSceneFile("scenes/Menu.scene.json");
        return host;
    }

    /// <summary>
    /// For scenes that must load: the test stops here with the loader's own message, not later at a
    /// missing object.
    /// </summary>
    private HeadlessHost Load(string objectsJson)
    {
        var host = Load(objectsJson, out var load);
        Assert.Null(load.Error);
        return host;
    }

    /// <summary>
    /// The host is disposed of on return, as only the text of the error is needed.
    /// </summary>
    private string LoadError(string objectsJson)
    {
        using var host = Load(objectsJson, out var load);
        return load.Error ?? "";
    }

    /// <summary>
    /// Bindings in the child widgets refer to the id "canvas" and the MenuProbe on it, so renaming
    /// either breaks them.
    /// </summary>
    private const string Canvas = """
        { "id": "canvas", "components": [ { "type": "Canvas", "fields": { "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5 } },
                                          { "type": "UiRect" }, { "type": "MenuProbe" } ],
          "children": [ CHILDREN ] }
        """;

    /// <summary>
    /// The replacement is case-sensitive, so the lower-case "children" key is left alone. The text
    /// passed in must be a comma-separated list of JSON objects, since it lands inside an array.
    /// </summary>
    private static string InCanvas(string children) => Canvas.Replace("CHILDREN", children);

    /// <summary>
    /// The scene holds widgets of each kind with references between them, some to objects declared
    /// further down, such as the slider's fill. The checks then read the results back from the live
    /// components.
    /// </summary>
    [Fact]
    public void Every_widget_and_its_bindings_can_be_declared_in_a_scene_file()
    {
        using var host = Load(InCanvas("""
            { "id": "play", "components": [
                { "type": "UiRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [100, 100], "SizeDelta": [200, 50] } },
                { "type": "Image", "fields": { "Color": "#336699", "Texture": { "asset": "textures/dot.png" } } },
                { "type": "Button", "fields": { "OnClick": [ { "ref": "canvas", "component": "MenuProbe", "method": "Open", "arg": "credits" } ] } } ],
              "children": [ { "id": "caption", "components": [ { "type": "UiRect" }, { "type": "TextLabel",
                  "fields": { "Text": "Play", "FontSize": 28, "Alignment": "Center", "Color": [1, 1, 1, 0.5], "Wrap": false } } ] } ] },
            { "id": "sensitivity", "components": [
                { "type": "UiRect" }, { "type": "Image" },
                { "type": "Slider", "fields": { "Value": 5, "MaxValue": 10, "FillRect": { "ref": "fill" },
                  "OnValueChanged": [ { "ref": "canvas", "component": "MenuProbe", "method": "Sensitivity" } ] } } ],
              "children": [ { "id": "fill", "components": [ { "type": "UiRect" } ] } ] },
            { "id": "fps", "components": [ { "type": "UiRect" },
                { "type": "Dropdown", "fields": { "Options": [ { "Text": "30 FPS" }, { "Text": "60 FPS" } ], "Value": 1, "CaptionText": { "ref": "fpsCaption" } } } ],
              "children": [ { "id": "fpsCaption", "components": [ { "type": "UiRect" }, { "type": "TextLabel" } ] } ] },
            { "id": "fade", "components": [ { "type": "UiRect" }, { "type": "CanvasGroup", "fields": { "Alpha": 0, "BlocksRaycasts": false } } ] },
            { "id": "hud", "components": [ { "type": "UiRect" } ], "children": [
                { "id": "stick", "components": [ { "type": "UiRect" }, { "type": "Image" }, { "type": "VirtualJoystick", "fields": { "Knob": { "ref": "knob" }, "DeadZone": 0.1 } } ],
                  "children": [ { "id": "knob", "components": [ { "type": "UiRect" } ] } ] },
                { "id": "look", "components": [ { "type": "UiRect" }, { "type": "Image", "fields": { "Color": "#00000000" } }, { "type": "LookPad", "fields": { "Sensitivity": 0.2 } } ] },
                { "id": "jump", "components": [ { "type": "UiRect" }, { "type": "Image" }, { "type": "TouchButton", "fields": { "ButtonName": "Jump" } } ] },
                { "id": "use", "components": [ { "type": "UiRect" }, { "type": "Image" }, { "type": "TouchButton", "fields": { "Key": "E" } } ] },
                { "id": "torch", "components": [ { "type": "UiRect" }, { "type": "Image" }, { "type": "TouchToggle", "fields": { "Key": "F", "IsOn": true, "Checkmark": { "ref": "torchOn" } } } ],
                  "children": [ { "id": "torchOn", "components": [ { "type": "UiRect" }, { "type": "Image" } ] } ] } ] }
            """));
        var scene = host.Scene;
        var probe = host.Engine.FindObjectOfType<MenuProbe>()!;
        var play = scene.Find("play")!.GetComponent<Image>()!;
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99), play.Color);
        var picture = Assert.IsType<Texture2D>(play.Texture);
        Assert.Equal((2, 1), (picture.Width, picture.Height));
        // The first four bytes are the left pixel in RGBA order: opaque red.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Pixels[..4]);
        Assert.Same(picture, host.Engine.Assets.Load<Texture>("textures/dot.png")); // one asset for images and materials
        Assert.Equal(0.5f, scene.Find("caption")!.GetComponent<TextLabel>()!.Color.A);

        var slider = scene.Find("sensitivity")!.GetComponent<Slider>()!;
        Assert.Equal(5f, slider.Value); // set before its range in the file, kept
        var dropdown = scene.Find("fps")!.GetComponent<Dropdown>()!;
        // The file gives this label no text, so it can only have come from the dropdown, whose
        // Value 1 picks the second option, counting from zero.
        Assert.Equal("60 FPS", scene.Find("fpsCaption")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(1, dropdown.Value);
        Assert.True(scene.Find("torch")!.GetComponent<TouchToggle>()!.IsOn);
        Assert.True(scene.Find("torchOn")!.GetComponent<Image>()!.Enabled);
        Assert.Equal(Key.E, scene.Find("use")!.GetComponent<TouchButton>()!.Key);

        host.Tap(scene.Find("play")!.GetComponent<Button>()!);
        // Setting the value from code raises OnValueChanged too. That binding has no "arg", so the
        // method gets the slider's value, while the button passes its fixed "credits".
        slider.Value = 7;
        // The list must match exactly, so it also shows that the Value of 5 set during loading did
        // not call the probe.
        Assert.Equal(new[] { "open credits", "sensitivity 7" }, probe.Calls);
    }

    /// <summary>
    /// The values are pasted in as raw JSON, so the string case brings its own quotes. The first
    /// has five hex digits; the second is an array with a 2 out of range.
    /// </summary>
    [Theory]
    [InlineData("\"#12345\"", "expected a colour")]
    [InlineData("[1, 2, 0]", "between 0 and 1")]
    public void A_bad_colour_names_the_file_and_the_field(string value, string reason)
    {
        var error = LoadError(InCanvas($$"""{ "id": "x", "components": [ { "type": "Image", "fields": { "Color": {{value}} } } ] }"""));
        // objects[0] is the canvas, children[0] the widget "x" and components[0] its Image, so the
        // path leads to the exact field.
        Assert.StartsWith("scenes/Menu.scene.json: $.objects[0].children[0].components[0].fields.Color: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_file_that_is_no_picture_is_refused_with_its_path()
    {
        File.WriteAllText(content.File("textures/bad.png"), "not a picture");
        var error = LoadError(InCanvas("""{ "id": "x", "components": [ { "type": "Image", "fields": { "Texture": { "asset": "textures/bad.png" } } } ] }"""));
        // The message names the picture, not the scene that refers to it. Contains leaves open
        // what stands before that path.
        Assert.Contains("textures/bad.png: $: is not a readable picture", error);
    }

    /// <summary>
    /// The scene JSON finds these methods by name, so renaming one means changing the bindings as
    /// well.
    /// </summary>
    public sealed class MenuProbe : ScriptComponent
    {
        public readonly List<string> Calls = new();
        public void Open(string panel) => Calls.Add("open " + panel);
        /// <summary>
        /// A whole number such as 7 is written as "7"; a fraction would follow the decimal sign of
        /// the current culture.
        /// </summary>
        public void Sensitivity(float value) => Calls.Add("sensitivity " + value);
    }
}
