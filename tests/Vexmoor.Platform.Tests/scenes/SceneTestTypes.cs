using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

// Small stand-ins for game types, registered explicitly as a game would at start-up.

public enum DoorState { Closed, Open }

/// <summary>A value type the loader does not know, read through a registered converter ("#rrggbb").</summary>
public readonly record struct Tint(byte R, byte G, byte B)
{
    public static Tint Parse(System.Text.Json.JsonElement e)
    {
        var s = e.ValueKind == System.Text.Json.JsonValueKind.String ? e.GetString()! : "";
        if (s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int v))
            throw new FormatException($"expected a colour \"#rrggbb\", got {e.GetRawText()}");
        return new Tint((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

public sealed class JumpSettings
{
    public float height = 1f;
    public int count = 1;
}

public sealed class MoveSettings
{
    public float walkSpeed = 3f;
    public float runSpeed = 6f;
    public JumpSettings Jump = new();
}

/// <summary>A data asset type (like an item).</summary>
public sealed class TestItem
{
    public string ItemName = "";
    public int ItemID;
    public Template? ItemPrefab;
    public float ItemWeight;
}

/// <summary>An asset type with its own loader (a text file "name length").</summary>
public sealed class TestSound
{
    public string Name = "";
    public float Length;
}

public sealed class TestLever : ScriptComponent
{
    public bool pulled;
}

public sealed class TestDoor : ScriptComponent
{
    public float speed = 1f;
    public int requiredLeverActivations;
    public DoorState state;
    public double precise;
    public int? maybe = 7;
    public Vector2 size;
    public Vector3 openOffset;
    public Quaternion openRotation = Quaternion.Identity;
    public Curve? swing;
    public float[] weights = System.Array.Empty<float>();
    public SceneObject? pivot;
    public TestLever? lever;
    public List<TestLever> levers = new();
    public TestItem? key;
    public Template? spawn;
    public TestSound? creak;
    public Tint tint;
    public string DesignerLabel { get; set; } = "";
    public MoveSettings Settings { get; } = new();

    // Second names of values above, as a game's records have them: a file may write only one of each pair.
    public int RequiredLeverActivations { get => requiredLeverActivations; set => requiredLeverActivations = value; }
    public MoveSettings Motion => Settings;
    public List<int> Codes { get; } = new() { 9 };

    public int opened;
    public void Open() => opened++;
    public void SetSpeed(float value) => speed = value;
}

public sealed class Exploding : ScriptComponent
{
    public Exploding() => throw new InvalidOperationException("boom");
}

public sealed class TestButton : ScriptComponent
{
    public SceneEvent onClick = new();
    public SceneEvent<float> onValueChanged = new();
}

public sealed class LightFlicker : ScriptComponent
{
    public float intensity = 1f;
    public float rate = 2f;
    public SceneObject? lightObject;
    public List<float> pattern = new() { 1f };
}

/// <summary>Notes what it sees of its target when created, to show hooks run on a complete, wired scene.</summary>
public sealed class CreatedProbe : ScriptComponent
{
    public SceneObject? target;
    public TestDoor? door;
    public string? Seen;

    protected override void OnCreated() =>
        Seen = $"target={target?.Name} in {target?.Scene?.Name}, door speed={door?.speed}";
}

public static class SceneFixtures
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "scenes", "fixtures", "content");

    /// <summary>A headless host on the fixture content with the test types registered.</summary>
    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new EngineOptions { ContentRoot = ContentRoot });
        var e = host.Engine;
        e.Types.RegisterComponent<TestDoor>();
        e.Types.RegisterComponent<TestLever>();
        e.Types.RegisterComponent<LightFlicker>();
        e.Types.RegisterComponent<CreatedProbe>();
        e.Types.RegisterComponent<TestButton>();
        e.Types.RegisterComponent<Exploding>();
        e.Types.RegisterData<TestItem>();
        e.Types.RegisterConverter(Tint.Parse);
        e.Types.LayerResolver = name => name switch { "Default" => 0, "Interaction" => 9, _ => -1 };
        e.Assets.Register(".sound.txt", ctx =>
        {
            var parts = ctx.ReadText().Trim().Split(' ');
            return new TestSound { Name = parts[0], Length = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) };
        });
        return host;
    }
}
