/*
 * Checks the guardian's appearance through the running simulation: how brightly the eyes shine
 * under the flashlight, and where the model stands during the kill. Both tests build a
 * GuardianCave, pose or provoke the guardian, step simulated time and then read the components.
 * The eye test pauses the AI and hides the player so that the aim is what changes, while the kill
 * test lets a chase run until the player is dead.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Guardian;

/// <summary>What the player sees of the guardian: eyes that catch the flashlight, the lunge of the jump-scare.</summary>
public class GuardianLookTests
{
    [Fact]
    public void The_eyes_flare_in_the_flashlight_and_fade_when_it_looks_away()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        g.PauseAI();
        cave.Hide();
        cave.PutGuardian(cave.Player.Object.Position + new Vector3(0f, 0f, 5f), 180f);
        var eyes = g.Object.GetComponentInChildren<EyeShine>()!;
        cave.Step(30);
        cave.Rig.AimAt(eyes.Object.Position);
        cave.StepSeconds(1f);
        Assert.True(eyes.Shine > 0.3f, $"lit: {eyes.Shine}");
        var lit = eyes.Object.GetComponentInChildren<MeshRenderer>()!.Material!.EmissionColor;
        Assert.True(lit.R > eyes.dimEmission.R);

        // Eight metres sideways at about five metres' range swings the beam roughly 58 degrees off
        // the eyes, and one second must then bring the shine to exactly zero.
        cave.Rig.AimAt(eyes.Object.Position + new Vector3(8f, 0f, 0f));
        cave.StepSeconds(1f);
        Assert.Equal(0f, eyes.Shine);
        // Each renderer has its own copy: the material file's asset is left as it is.
        var shared = cave.Rig.Engine.Assets.Load<Material>("materials/creatures/guardian_eye.material.json");
        Assert.NotSame(shared, eyes.Object.GetComponentInChildren<MeshRenderer>()!.Material);
        Assert.Equal(new Color(0.25f, 0.05f, 0.02f), shared.EmissionColor);
    }

    [Fact]
    public void At_the_kill_the_model_lunges_face_to_face_with_the_dead_players_camera_and_comes_back_after()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        var lunge = g.Object.GetComponent<GuardianLunge>()!;
        var model = g.Object.FindChild("Model")!;
        cave.StartChase(4f);
        cave.StepUntil(() => cave.Player.isDead, 3f, "the kill");
        cave.StepSeconds(0.5f);

        var anchor = cave.Player.jumpscareCameraPosition!;
        var face = model.Position + new Vector3(0f, lunge.faceHeight, 0f);
        Assert.Equal(1f, lunge.Progress);
        Assert.InRange(Vector3.Distance(face, anchor.Position), lunge.faceDistance - 0.05f, lunge.faceDistance + 0.05f);
        // A dot product above 0.9 allows about 26 degrees between the two directions.
        Assert.True(Vector3.Dot(Vector3.Normalize(face - anchor.Position), anchor.Forward) > 0.9f, "in front of the camera");
        Assert.True(Vector3.Dot(model.Forward, anchor.Forward) < -0.9f, "facing it");

        cave.StepSeconds(1.6f);
        Assert.True(g.isPaused);
        // The lunge displaces the model child, so its local offset must return to exactly zero or
        // the model would stay apart from the guardian's root.
        Assert.Equal(Vector3.Zero, model.LocalPosition);
    }
}
