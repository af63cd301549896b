/*
 * Covers the input bindings from both sides: the shipped file must drive the axes and buttons by
 * name, and faulty files must be refused with an exact location. The first test scripts the
 * devices, calls Update once to take in their state, and then reads the service. The others load
 * files straight through InputBindings and inspect the exception.
 */
using System.Numerics;
using System.Text;
using Vexmoor.Platform;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Input;

public class InputBindingsTests
{
    private static readonly string ShippedFile = RepoContent.PathOf("input.json");

    [Fact]
    public void The_shipped_bindings_serve_the_names_the_game_reads()
    {
        var devices = new ScriptedInputDevices();
        var input = new InputService(devices, InputBindings.Load(ShippedFile));

        // The two directions use different key sets, a letter and an arrow, so both sets are
        // exercised in one update.
        devices.PressKey(Key.W);
        devices.PressKey(Key.RightArrow);
        devices.PressKey(Key.Space);
        devices.PressKey(Key.LeftShift);
        devices.PressKey(Key.C);
        devices.PressMouseButton(MouseButton.Left);
        devices.MoveMouse(new Vector2(10, 20));
        input.Update(0.02f);

        Assert.Equal((1f, 1f), (input.GetAxisRaw("Horizontal"), input.GetAxisRaw("Vertical")));
        Assert.True(input.GetAxisRaw("Mouse X") > 0);
        // Mouse movement counts downwards as positive, so the axis has to flip the sign.
        Assert.True(input.GetAxisRaw("Mouse Y") < 0, "moving the mouse down looks down");
        foreach (var button in new[] { "Jump", "Sprint", "Crouch", "Pick Up" })
            Assert.True(input.GetButtonDown(button), button);

        // Clears the keys first, so that the axis values below can only come from the gamepad and
        // Crouch only from the Control key.
        devices.ReleaseAll();
        devices.PressKey(Key.LeftControl);
        devices.SetGamepadAxis(GamepadAxis.LeftY, -1f);
        devices.SetGamepadAxis(GamepadAxis.RightX, 1f);
        input.Update(0.02f);
        Assert.True(input.GetButton("Crouch"));
        // Pushing the stick forward reads -1 on the device and must come out as +1, the same as W.
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));
        Assert.Equal(1f, input.GetAxisRaw("Mouse X"));

        var names = InputBindings.Load(ShippedFile).Buttons.Select(b => b.Name).ToHashSet();
        Assert.Contains("Crouch Toggle", names);
    }

    /// <summary>
    /// Each entry holds a label for failure messages, the file's text and the JSON path expected.
    /// Where the text itself cannot be parsed, the path names the last place reached: the bare
    /// Enter after "Space" is reported at keys[0].
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "unclosed", """{ "axes": [ { "name": "Horizontal", } """, "$.axes[0]" },
        { "bad token in a list", """{ "buttons": [ { "name": "Jump", "keys": [ "Space", Enter ] } ] }""", "$.buttons[0].keys[0]" },
        { "unknown key", """{ "axes": [ { "name": "H", "keys": [ { "negative": "A", "positive": "Dee" } ] } ] }""", "$.axes[0].keys[0].positive" },
        { "number for a key", """{ "buttons": [ { "name": "Jump", "keys": [ "1" ] } ] }""", "$.buttons[0].keys[0]" },
        { "None is no key", """{ "buttons": [ { "name": "Jump", "keys": [ "None" ] } ] }""", "$.buttons[0].keys[0]" },
        { "unknown mouse button", """{ "buttons": [ { "name": "Fire", "mouseButtons": [ "Centre" ] } ] }""", "$.buttons[0].mouseButtons[0]" },
        { "negative gravity", """{ "axes": [ { "name": "H", "gravity": -1 } ] }""", "$.axes[0].gravity" },
        { "dead zone of 1", """{ "axes": [ { "name": "H", "deadZone": 1 } ] }""", "$.axes[0].deadZone" },
        { "missing name", """{ "buttons": [ { "keys": [ "Space" ] } ] }""", "$.buttons[0].name" },
        { "name used twice", """{ "buttons": [ { "name": "Jump" }, { "name": "Jump" } ] }""", "$.buttons[1].name" },
        { "misspelt property", """{ "axes": [ { "name": "H", "sensitivty": 3 } ] }""", "$.axes[0].sensitivty" },
        { "empty key pair", """{ "axes": [ { "name": "H", "keys": [ { } ] } ] }""", "$.axes[0].keys[0]" },
        { "gamepad axis without axis", """{ "axes": [ { "name": "H", "gamepadAxes": [ { "scale": 1 } ] } ] }""", "$.axes[0].gamepadAxes[0].axis" },
        { "list expected", """{ "buttons": { "name": "Jump" } }""", "$.buttons" },
        { "unknown section", """{ "axis": [] }""", "$.axis" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_bindings_file_is_an_error_naming_the_file_and_json_path(string what, string json, string jsonPath)
    {
        using var temp = new TempFolder();
        var file = temp.File("input.json");
        // Written without a byte order mark, so the file begins with the JSON itself.
        File.WriteAllText(file, json, new UTF8Encoding(false));

        var e = Assert.Throws<InputBindingsException>(() => InputBindings.Load(file));

        Assert.Equal(file, e.FilePath);
        // Uses True rather than Equal so that a failure can show the case's label and the full
        // message.
        Assert.True(jsonPath == e.JsonPath, $"{what}: path {e.JsonPath} ({e.Message})");
        Assert.StartsWith($"{file}: {jsonPath}: ", e.Message);
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        // Even when there is nothing to parse, the caller gets the same exception type with the
        // path filled in.
        var e = Assert.Throws<InputBindingsException>(() => InputBindings.Load("/nonexistent/input.json"));
        Assert.Equal("/nonexistent/input.json", e.FilePath);
    }
}
