/*
 * Checks that a scene file which writes one Player setting under two names fails to load, and that
 * the error tells where the second name stands and which name to keep. Each test hands its fields
 * JSON to LoadPlayerWith, which writes a one-object scene to a temporary folder, loads it in a
 * fresh rig and returns the load error with the logged errors.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

/// <summary>The player's settings records have a field and a property for each record: a file may write one.</summary>
public class PlayerFieldKeyTests
{
    /// <summary>
    /// The path names whichever key comes second, but the name to keep does not depend on order: in
    /// the second case mainSettings is both the refused key and the one to write.
    /// </summary>
    [Theory]
    [InlineData("""{ "movementSettings": { "speed": 2 }, "Movement": { "speed": 3 } }""", "fields.Movement: 'Movement' is the same Player value as 'movementSettings'; write only 'movementSettings'")]
    [InlineData("""{ "Main": { "height": 1.6 }, "mainSettings": { "height": 1.8 } }""", "fields.mainSettings: 'mainSettings' is the same Player value as 'Main'; write only 'mainSettings'")]
    [InlineData("""{ "controlSettings": { "mouseSensitivity": 2, "MouseSensitivity": 3 } }""", "fields.controlSettings.MouseSensitivity: 'MouseSensitivity' is the same ControlSettings value as 'mouseSensitivity'; write only 'mouseSensitivity'")]
    public void A_value_written_under_both_its_names_is_refused(string fields, string expected)
    {
        var op = LoadPlayerWith(fields, out var log);
        Assert.Equal($"scratch/Keys.scene.json: $.objects[0].components[1].{expected}", op);
        Assert.Contains(log, l => l.Contains(expected));
    }

    [Fact]
    public void One_name_for_each_value_loads()
    {
        Assert.Null(LoadPlayerWith("""{ "movementSettings": { "speed": 2 }, "Main": { "height": 1.6 }, "controlSettings": { "MouseSensitivity": 3 } }""", out _));
    }

    private static string? LoadPlayerWith(string fields, out List<string> errors)
    {
        var folder = Directory.CreateTempSubdirectory("vexmoor-keys-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "Keys.scene.json"), $$"""
                { "name": "Keys", "objects": [ { "id": "player", "active": false, "components": [
                    { "type": "CharacterController" },
                    { "type": "Player", "fields": {{fields}} } ] } ] }
                """);
            // Declared inside the try, so the rig is disposed before the finally block deletes the
            // folder it has mounted.
            using var rig = GameRig.Build(_ => { });
            rig.Engine.Content.Mount("scratch", folder.FullName);
            rig.Engine.Scenes.Register(new FileSceneSource(rig.Engine, "Keys", "scratch/Keys.scene.json"));
            var error = rig.Engine.Scenes.LoadScene("Keys").Error;
            // Copied while the rig is still alive, since it is disposed on leaving the try.
            errors = rig.Errors.ToList();
            return error;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
