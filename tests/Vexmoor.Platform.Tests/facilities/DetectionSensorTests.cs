/*
 * Runs the detection sensor against a small physics scene in a headless host, advancing it frame
 * by frame and reading its DetectedObjects list. Room builds the scene and hands back the host
 * with the sensor; the caller owns the host and must dispose it, and adds its targets through
 * Player. The list only changes while the host steps, so each test places or moves objects first,
 * steps, and then asserts.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class DetectionSensorTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A sensor at eye height looking along +Z (10 m, 90°, every 0.2 s), a wall 4 m ahead on its left, floor under all.</summary>
    private static (HeadlessHost Host, DetectionSensor Sensor) Room()
    {
        var host = new HeadlessHost();
        DetectionSensor sensor = null!;
        host.LoadScene("sensing", s =>
        {
            // The box is centred half a metre down and one metre thick, so its top lies at y = 0,
            // where the players' feet are placed.
            host.AddBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer: 3);
            // The wall spans x from -4 to 0 and z from 3.85 to 4.15, so it blocks only sight lines
            // that cross z = 4 on the left.
            host.AddBox("Wall", new Vector3(-2f, 1.5f, 4f), new Vector3(4f, 3f, 0.3f));
            var guardian = s.CreateObject("Guardian");
            var eyes = s.CreateObject("Eyes", guardian);
            eyes.LocalPosition = new Vector3(0f, 1.5f, 0f);
            sensor = eyes.AddComponent<DetectionSensor>();
            sensor.range = 10f;
            sensor.fieldOfView = 90f;
            sensor.detectionLayers = LayerMask.GetMask("Player", "Item");
            sensor.occludingLayers = LayerMask.GetMask("Default", "Ground");
            sensor.refreshInterval = 0.2f;
        });
        return (host, sensor);
    }

    private static CharacterController Player(HeadlessHost host, Vector3 feet, string name = "Player")
    {
        var c = host.AddCharacter(name, feet, layer: LayerMask.NameToLayer("Player"));
        c.Object.Tag = "Player";
        return c;
    }

    [Theory]
    [InlineData(1.5f, 0f, 6f, true)]      // ahead, in the open
    [InlineData(-2f, 0f, 7f, false)]      // straight behind the wall
    [InlineData(6f, 0f, 2f, false)]       // in range but 72° off the axis: outside the 45° half-angle
    [InlineData(0.5f, 0f, 11f, false)]    // beyond the range
    [InlineData(0f, 0f, -3f, false)]      // behind the sensor
    [InlineData(4f, 0f, 5f, true)]        // 39° off the axis: inside
    public void Sees_a_target_in_range_and_view_but_not_behind_walls_or_outside_its_angle(float x, float y, float z, bool seen)
    {
        var (host, sensor) = Room();
        using var _ = host;
        var player = Player(host, new Vector3(x, y, z));
        host.Step(2, Dt);
        Assert.Equal(seen, sensor.DetectedObjects.Contains(player.Object));
    }

    [Fact]
    public void Looks_again_only_every_refresh_interval()
    {
        var (host, sensor) = Room();
        using var _ = host;
        var player = Player(host, new Vector3(1.5f, 0f, 6f));
        host.Step(1, Dt);
        Assert.Single(sensor.DetectedObjects);

        // Seen from the eyes, the line to this spot crosses z = 4 at about x = -1.14, inside the
        // wall's span.
        player.Object.Position = new Vector3(-2f, 0f, 7f);   // steps behind the wall
        int framesUntilLost = 0;
        while (sensor.DetectedObjects.Count > 0 && framesUntilLost < 60)
        {
            host.Step(1, Dt);
            framesUntilLost++;
        }
        // 0.2 s × 60 = 12 frames; one fewer is allowed because the summed frame times are not
        // exact.
        Assert.InRange(framesUntilLost, 11, 12);              // the 0.2 s interval at 60 frames a second

        sensor.refreshInterval = 0f;                           // every frame
        player.Object.Position = new Vector3(1.5f, 0f, 6f);
        host.Step(1, Dt);
        Assert.Single(sensor.DetectedObjects);
    }

    [Fact]
    public void Lists_nearest_first_ignores_other_layers_and_reports_changes()
    {
        var (host, sensor) = Room();
        using var _ = host;
        sensor.refreshInterval = 0f;
        // The farther player is created first, so the nearest-first order asserted below cannot
        // come from creation order.
        var far = Player(host, new Vector3(2f, 0f, 8f), "Far");
        var near = Player(host, new Vector3(1f, 0f, 3f), "Near");
        // The crate is in range and in view, but its layer is in neither mask, so it must not be
        // listed.
        host.AddBox("Crate", new Vector3(1f, 0.5f, 5f), new Vector3(0.5f, 0.5f, 0.5f), layer: LayerMask.NameToLayer("Enemy"));
        var seen = new List<string>();
        sensor.ObjectDetected += o => seen.Add("+" + o.Name);
        sensor.ObjectLost += o => seen.Add("-" + o.Name);
        host.Step(1, Dt);
        Assert.Equal(new[] { near.Object, far.Object }, sensor.DetectedObjects);

        // Its ground distance becomes about 9.6 m against 8.2 m for the other, still inside the 10
        // m range.
        near.Object.Position = new Vector3(1f, 0f, 9.5f);    // now the farther of the two
        host.Step(1, Dt);
        Assert.Equal(new[] { far.Object, near.Object }, sensor.DetectedObjects);

        far.Object.SetActive(false);
        host.Step(1, Dt);
        Assert.Equal(new[] { near.Object }, sensor.DetectedObjects);
        // Swapping places added no entry: only entering or leaving the list raises an event, and a
        // deactivated object counts as lost.
        Assert.Equal(new[] { "+Near", "+Far", "-Far" }, seen);
    }
}
