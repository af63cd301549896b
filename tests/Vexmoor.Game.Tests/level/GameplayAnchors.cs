using System.Numerics;
using System.Text.Json;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

/// <summary>
/// The ids of the Gameplay scene file and where their objects stand in the world (the areas are placed unturned,
/// so a child's place is its area's position plus its own), read from the file the way the later pass reads it.
/// </summary>
internal static class GameplayAnchors
{
    public static Dictionary<string, Vector3> Read(Engine engine)
    {
        using var doc = JsonDocument.Parse(engine.Content.ReadText("scenes/Gameplay.scene.json"),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray()) Walk(o, Vector3.Zero, found);
        return found;
    }

    private static void Walk(JsonElement o, Vector3 parent, Dictionary<string, Vector3> found)
    {
        var local = Vector3.Zero;
        if (o.TryGetProperty("position", out var p)) local = Vec(p);
        else if (o.TryGetProperty("overrides", out var ov) && ov.TryGetProperty("position", out var op)) local = Vec(op);
        var at = parent + local;
        if (o.TryGetProperty("id", out var id)) found[id.GetString()!] = at;
        if (o.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray()) Walk(k, at, found);
    }

    private static Vector3 Vec(JsonElement e)
    {
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector3(a[0], a[1], a[2]);
    }
}
