/*
 * Checks the two ways a ParticleEmitter is used: dust that keeps to a box round the moving camera,
 * and drops that fall to a floor height. The dust test steps the whole host so that camera and
 * emitter advance together, while the drip test calls Step on the emitter itself to control time
 * exactly.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Rendering;

public class ParticleTests
{
    [Fact]
    public void Motes_stay_in_their_box_round_the_camera_as_it_moves()
    {
        using var host = new HeadlessHost();
        host.LoadScene("dust", _ => { });
        var camera = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        var dust = new ParticleEmitter { FollowCamera = true, MaxParticles = 120, Volume = new Vector3(4f, 2f, 4f) };
        host.Scene.CreateObject("Dust").AddComponent(dust);
        // The box is full as soon as the component is added, before a step has run.
        Assert.Equal(120, dust.Particles.Length);
        Assert.Contains(dust, host.Engine.Rendering.Emitters);

        for (int i = 0; i < 60; i++)
        {
            // Over 60 steps the camera moves 15 along X and 6 along Z, several box widths, so
            // motes must be brought back round it to pass.
            camera.Object.Position += new Vector3(0.25f, 0f, 0.1f); // walking away faster than dust drifts
            host.Step();
        }
        var centre = camera.Object.Position;
        foreach (var p in dust.Particles)
        {
            // Volume is the full size, so half of it is 2, 1 and 2; the limits allow 0.3 more on
            // each axis.
            var d = Vector3.Abs(p.Position - centre);
            Assert.True(d.X <= 2.3f && d.Y <= 1.3f && d.Z <= 2.3f, $"mote at {p.Position}, camera at {centre}");
        }

        // Disabling the component takes it out of the renderer's list, not just out of sight.
        dust.Enabled = false;
        Assert.DoesNotContain(dust, host.Engine.Rendering.Emitters);
    }

    [Fact]
    public void Drips_fall_to_the_floor_and_splash_there_once_each()
    {
        using var host = new HeadlessHost();
        host.LoadScene("drip", _ => { });
        var obj = host.Scene.CreateObject("Drip");
        obj.Position = new Vector3(1f, 3f, 2f);
        var drip = new ParticleEmitter { Kind = ParticleKind.Drips, Rate = 2f, MaxParticles = 30, FloorHeight = 0.5f };
        obj.AddComponent(drip);
        var splashes = new List<Vector3>();
        drip.OnSplash.AddListener(splashes.Add);

        // The fall is 2.5, from 3 to the floor at 0.5. The first two drops land at about 1.21 s
        // and 1.71 s; the third would need until 2.21 s.
        for (int i = 0; i < 200; i++) drip.Step(0.01f); // two seconds
        // Drops let go at 0.5, 1, 1.5 and 2 s and need sqrt(2 · 2.5 / g) ≈ 0.71 s to land: two have.
        Assert.Equal(2, splashes.Count);
        // A splash is reported at the floor height itself, straight below the emitter, and not
        // where the last step left the drop.
        Assert.All(splashes, s => Assert.Equal(new Vector3(1f, 0.5f, 2f), s));
        Assert.All(drip.Particles.ToArray(), p => Assert.True(p.Position.Y >= 0.45f, $"below the floor: {p.Position}"));
        // The drop let go at 1.5 s is still in the air, so the list cannot be empty.
        Assert.InRange(drip.Particles.Length, 1, 30);
    }
}
