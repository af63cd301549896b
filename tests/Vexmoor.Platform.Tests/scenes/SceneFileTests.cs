/*
 * Loads scenes, templates and data assets from the JSON fixture content through a headless host
 * and compares the live objects with literal values. Most tests start from LoadHall, which loads
 * the Hall scene and returns host and scene together; the test then owns the host and disposes it.
 * Expected values mirror both the content files and the field defaults in the test types, so
 * changing either one means changing the assertions here. Reference checks use Assert.Same because
 * the point is which instance a field holds, not whether two instances look alike.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class SceneFileTests
{
    /// <summary>
    /// No frame is stepped before IsDone is checked, so LoadScene must finish within the call here.
    /// Error is asserted first so that a broken fixture shows its own message. The caller must
    /// dispose the host.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene) LoadHall()
    {
        var host = SceneFixtures.NewHost();
        var op = host.LoadScene("Hall");
        Assert.Null(op.Error);
        Assert.True(op.IsDone);
        return (host, host.Scene);
    }

    /// <summary>
    /// Looks at root objects only, and Single throws on no match or on two, so a fixture that
    /// repeats one of these names at the root breaks the lookup.
    /// </summary>
    private static SceneObject Root(Scene scene, string name) => scene.RootObjects.Single(o => o.Name == name);

    [Fact]
    public void Objects_come_with_hierarchy_placement_tag_layer_and_active_flags()
    {
        var (host, scene) = LoadHall();
        // The host arrives inside a tuple, so this extra declaration is what gets it disposed at
        // the end of the test.
        using var _ = host;
        Assert.Equal("Hall", scene.Name);
        Assert.Equal("scenes/Hall.scene.json", scene.SourcePath);
        // The sequence is compared, not just the set, so root order is part of the contract.
        Assert.Equal(new[] { "probe", "Door", "Lever A", "Lever B", "Hall Lantern", "Lantern", "watcher" }, scene.RootObjects.Select(o => o.Name));

        var door = Root(scene, "Door");
        Assert.Equal("Door", door.Tag);
        Assert.Equal(9, door.Layer);
        // The LayerResolver in SceneFixtures can only return 0, 9 or -1, so this 3 cannot have
        // come from a layer name.
        Assert.Equal(3, Root(scene, "Lever A").Layer);
        Assert.Equal(new Vector3(1, 0, 2), door.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, door.Forward) < 1e-5f); // yawed +90°: faces +X
        Assert.Equal(new Vector3(1, 2, 1), door.LocalScale);

        var hinge = door.FindChild("Hinge")!;
        Assert.Equal(door, hinge.Parent);
        Assert.Equal(new Vector3(0.5f, 0, 0), hinge.LocalPosition);
        var handle = door.FindChild("Hinge/Handle")!;
        Assert.False(handle.ActiveSelf);
        // Handle is switched off while its parent stays active: the flag must not travel upwards.
        Assert.True(hinge.ActiveInHierarchy);

        var levers = door.GetComponents<TestLever>();
        Assert.False(Assert.Single(levers).Enabled);
    }

    [Fact]
    public void Field_values_of_every_supported_kind_are_set_by_name()
    {
        var (host, scene) = LoadHall();
        using var _ = host;
        var d = Root(scene, "Door").GetComponent<TestDoor>()!;
        Assert.Equal(2.5f, d.speed);
        Assert.Equal(2, d.requiredLeverActivations);
        Assert.Equal(DoorState.Open, d.state);
        Assert.Equal(0.125, d.precise);
        // TestDoor starts this field at 7, so null proves that a null was written and not skipped.
        Assert.Null(d.maybe);
        Assert.Equal(new Vector2(1, 2), d.size);
        Assert.Equal(new Vector3(0, 0, 1), d.openOffset);
        // Compared by angle with a tolerance, since a quaternion built from degrees carries
        // rounding.
        Assert.True(Rotations.Angle(Rotations.Euler(0, 90, 0), d.openRotation) < 0.01f);
        Assert.True(d.swing!.Loop);
        Assert.Equal(new Keyframe(1, 1, 2, 0), d.swing[1]);
        Assert.Equal(new[] { 0.5f, 1.5f }, d.weights);
        Assert.Equal("Front door", d.DesignerLabel);
        // Goes through the converter registered in NewHost, which shifts one hex number apart:
        // "#ff8000" gives 0xff = 255, 0x80 = 128 and 0.
        Assert.Equal(new Tint(255, 128, 0), d.tint);
        // The list starts with a single 9, so the loader has to clear it before adding; appending
        // would give 9, 1, 2.
        Assert.Equal(new[] { 1, 2 }, d.Codes); // a get-only list is refilled
        // Built by the ".sound.txt" loader, which splits the text at spaces: "creak 1.25" gives
        // this name and length.
        Assert.Equal(1.25f, d.creak!.Length);
        Assert.Equal("creak", d.creak.Name);
    }

    [Fact]
    public void Nested_settings_are_written_onto_the_existing_instance_and_keep_their_defaults()
    {
        var (host, scene) = LoadHall();
        using var _ = host;
        // Settings has no setter, so the loader can only fill the object the component made for
        // itself; that is why unnamed fields keep their initial values.
        var s = Root(scene, "Door").GetComponent<TestDoor>()!.Settings;
        Assert.Equal(4f, s.walkSpeed);
        Assert.Equal(6f, s.runSpeed);    // not in the file: default kept
        Assert.Equal(2, s.Jump.count);
        Assert.Equal(1f, s.Jump.height); // nested two deep, default kept
    }

    [Fact]
    public void References_reach_objects_components_lists_assets_and_templates()
    {
        var (host, scene) = LoadHall();
        using var _ = host;
        var door = Root(scene, "Door");
        var d = door.GetComponent<TestDoor>()!;
        Assert.Same(door.FindChild("Hinge"), d.pivot);
        var leverA = Root(scene, "Lever A").GetComponent<TestLever>()!;
        var leverB = Root(scene, "Lever B").GetComponent<TestLever>()!;
        Assert.Same(leverA, d.lever);
        Assert.True(leverA.pulled);
        // Compared in order, so the list must keep the sequence written in the file.
        Assert.Equal(new[] { leverA, leverB }, d.levers);

        // A data asset is loaded once: every field naming its path holds the same instance.
        Assert.Equal("BrassKey", d.key!.ItemName);
        Assert.Equal(3, d.key.ItemID);
        Assert.Equal(0.2f, d.key.ItemWeight);
        Assert.Same(d.key, Root(scene, "watcher").GetComponent<TestDoor>()!.key);
        Assert.Same(d.key, host.Engine.Assets.Load<TestItem>("items/BrassKey.item.json"));
        // The item's drop template carries the same item again: a loop of assets that loads.
        var dropped = d.key.ItemPrefab!.Build();
        Assert.Equal("Brass Key", dropped.Name);
        // The built object must point back at the item already held; loading the item a second
        // time would give a look-alike and fail here.
        Assert.Same(d.key, dropped.GetComponent<TestDoor>()!.key);

        // Templates are cached by path in the same way, so the field and a load from code meet in
        // one instance.
        Assert.Same(host.Engine.Assets.Load<Template>("templates/Lantern.template.json"), d.spawn);
    }

    [Fact]
    public void Template_instances_take_overrides_and_wire_their_own_references()
    {
        var (host, scene) = LoadHall();
        using var _ = host;
        var hall = Root(scene, "Hall Lantern");
        var plain = Root(scene, "Lantern");

        Assert.Equal(new Vector3(0, 3, 0), hall.Position);
        Assert.Equal(9, hall.Layer);
        var hallFlicker = hall.GetComponent<LightFlicker>()!;
        Assert.Equal(0.5f, hallFlicker.intensity); // override
        Assert.Equal(4f, hallFlicker.rate);        // from the template
        Assert.False(hall.FindChild("Flame")!.ActiveSelf);
        Assert.NotNull(hall.FindChild("Stand"));   // child renamed by name path
        Assert.NotNull(hall.FindChild("Extra"));   // child added by the instance

        var plainFlicker = plain.GetComponent<LightFlicker>()!;
        Assert.Equal(1f, plainFlicker.intensity);
        // The other instance switched its Flame off, so an active one here shows the override did
        // not leak into the shared template.
        Assert.True(plain.FindChild("Flame")!.ActiveSelf);

        // Each instance's internal references point into that instance, its root included.
        Assert.Same(hall.FindChild("Flame"), hallFlicker.lightObject);
        Assert.Same(plain.FindChild("Flame"), plainFlicker.lightObject);
        Assert.Same(hall, hall.GetComponent<TestDoor>()!.pivot);
        // Mutable values are not shared between instances.
        Assert.NotSame(hallFlicker.pattern, plainFlicker.pattern);
        // NotSame also fails when both sides are null, so this proves that each instance really
        // has a curve.
        Assert.NotSame(hall.GetComponent<TestDoor>()!.swing, plain.GetComponent<TestDoor>()!.swing);
        // MoveSettings starts runSpeed at 6, so 8 must come from the content.
        Assert.Equal(8f, hall.GetComponent<TestDoor>()!.Settings.runSpeed);

        // The scene reaches inside an instance with "instanceId/childId".
        Assert.Same(hall.FindChild("Flame"), Root(scene, "watcher").GetComponent<LightFlicker>()!.lightObject);
    }

    /// <summary>
    /// CreatedProbe fills Seen in OnCreated. If that ran as soon as the probe was built, the door's
    /// fields would not be set yet and the text would show the default speed of 1, or no door at
    /// all.
    /// </summary>
    [Fact]
    public void Hooks_run_once_the_whole_scene_is_built_and_wired()
    {
        var (host, scene) = LoadHall();
        using var _ = host;
        // The probe is the first object and points forward at the door.
        Assert.Equal("target=Door in Hall, door speed=2.5", Root(scene, "probe").GetComponent<CreatedProbe>()!.Seen);
    }

    [Fact]
    public void Scene_events_call_the_bound_methods_then_code_listeners()
    {
        using var host = SceneFixtures.NewHost();
        Assert.Null(host.LoadSceneFile("scenes/Events.scene.json").Error);
        var button = host.Engine.FindObject("Button")!.GetComponent<TestButton>()!;
        var door = host.Engine.FindObject("Door")!.GetComponent<TestDoor>()!;
        var panel = host.Engine.FindObject("Panel")!;
        var order = new List<string>();
        // The text is built when the listener runs, so it tells the order: 1 if the bound Open
        // call came first, 0 if the listener did.
        button.onClick.AddListener(() => order.Add($"listener after {door.opened} opens"));

        button.onClick.Invoke();
        Assert.Equal(1, door.opened);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(new[] { "listener after 1 opens" }, order);

        button.onValueChanged.Invoke(0.75f);
        Assert.Equal(0.75f, door.speed); // the event's value is passed on
        // One bound call passes 0.75 on to Door; the other ignores the event's value and sends its
        // own 3 to Other.
        Assert.Equal(2, button.onValueChanged.PersistentCallCount);
        Assert.Equal(3f, host.Engine.FindObject("Other")!.GetComponent<TestDoor>()!.speed); // fixed argument from the file
    }

    [Fact]
    public void Templates_spawned_at_run_time_are_fresh_wired_trees()
    {
        using var host = SceneFixtures.NewHost();
        // An empty scene comes first so that the root count below covers just the two instances.
        host.LoadScene("Empty", _ => { });
        var template = host.Engine.Assets.Load<Template>("templates/Lantern.template.json");
        var a = host.Engine.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var b = host.Engine.Instantiate(template, new Vector3(-5, 0, 0), Rotations.Euler(0, 180, 0));

        Assert.NotSame(a, b);
        // A world position: the spawn point (5, 0, 0) with the Flame 0.3 above it.
        Assert.Equal(new Vector3(5, 0.3f, 0), a.FindChild("Flame")!.Position);
        Assert.Same(a.FindChild("Flame"), a.GetComponent<LightFlicker>()!.lightObject);
        Assert.Same(b.FindChild("Flame"), b.GetComponent<LightFlicker>()!.lightObject);
        Assert.Equal(2, host.Scene.RootObjects.Count);
        // Checked without stepping a frame, so an instance must be live as soon as Instantiate
        // returns.
        Assert.True(a.GetComponent<LightFlicker>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void A_data_asset_loads_from_code_with_its_fields()
    {
        using var host = SceneFixtures.NewHost();
        var item = host.Engine.Assets.Load<TestItem>("items/BrassKey.item.json");
        Assert.Equal("BrassKey", item.ItemName);
        // Paths are normalised before the lookup: stepping out of items and back in names the
        // asset loaded above.
        Assert.True(host.Engine.Assets.IsLoaded("items/../items/BrassKey.item.json"));
        // The item is already loaded under this path, so the type check has to cover cached assets
        // too.
        var err = Assert.Throws<AssetLoadException>(() => host.Engine.Assets.Load<TestSound>("items/BrassKey.item.json"));
        Assert.Equal("items/BrassKey.item.json: $: is a TestItem asset, not TestSound", err.Message);
    }
}
