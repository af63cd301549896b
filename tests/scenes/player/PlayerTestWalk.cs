using System.Collections;
using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// Walks the player through the test course by the on-screen control layer of the input service (the same names
/// the keyboard feeds): up the steps and off the ledge, crouched under the beam, sprinting and jumping onto the
/// metal floor, onto the moving platform for a ride, and into the ramp at the slope limit. The desktop runs it in
/// the "PlayerTestWalk" scene, for screenshots; the headless tests run it too.
/// </summary>
public sealed class PlayerTestWalk : ScriptComponent
{
    public Player? player;
    public ShuttlePlatform? platform;

    /// <summary>The phase the walk is in, for screenshots and tests.</summary>
    public string Phase { get; private set; } = "start";

    public bool Finished { get; private set; }

    protected override void OnStart()
    {
        if (player == null) return;
        StartRoutine(Walk(player));
    }

    private IEnumerator Walk(Player p)
    {
        var input = Engine.Input;
        float Z() => p.Object.Position.Z;

        Phase = "standing";
        yield return Wait.Seconds(1f);

        Phase = "steps and ledge";
        input.SetVirtualAxis("Vertical", 1f);
        yield return Wait.Until(() => Z() >= 10.2f && p.IsGrounded);

        Phase = "crouching under the beam";
        input.PressVirtualButton("Crouch");
        yield return Wait.Until(() => Z() >= 14.2f);
        input.ReleaseVirtualButton("Crouch");

        Phase = "sprinting onto metal";
        input.PressVirtualButton("Sprint");
        yield return Wait.Until(() => Z() >= 15.6f);
        Phase = "jumping";
        input.TapVirtualButton("Jump");
        yield return Wait.Seconds(0.2f);
        yield return Wait.Until(() => p.IsGrounded);
        input.ReleaseVirtualButton("Sprint");
        yield return Wait.Until(() => Z() >= 22f);

        Phase = "waiting for the platform";
        input.SetVirtualAxis("Vertical", 0f);
        // Set off as it comes towards the path from the -x side, so it is under the player on arrival.
        float last = platform != null ? platform.Object.Position.X : 0f;
        while (platform != null)
        {
            float x = platform.Object.Position.X - p.Object.Position.X;
            bool coming = platform.Object.Position.X > last;
            last = platform.Object.Position.X;
            if (coming && x > -1.2f && x < -0.2f) break;
            yield return null;
        }

        Phase = "stepping onto the platform";
        input.SetVirtualAxis("Vertical", 1f);
        yield return Wait.Until(() => Z() >= 25.3f);
        input.SetVirtualAxis("Vertical", 0f);

        Phase = "riding";
        input.SetVirtualAxis("Mouse X", 0.1f); // a slow look around while riding
        yield return Wait.Seconds(2f);
        input.SetVirtualAxis("Mouse X", -0.1f);
        yield return Wait.Seconds(2f);
        input.SetVirtualAxis("Mouse X", 0f);

        Phase = "into the ramp";
        input.SetVirtualAxis("Vertical", 1f);
        // The ride left the player off the path: strafe back to x = 0 on the way.
        for (float t = 0f; t < 4.5f; t += Time.DeltaTime)
        {
            input.SetVirtualAxis("Horizontal", Math.Clamp(-p.Object.Position.X, -1f, 1f));
            yield return null;
        }
        input.SetVirtualAxis("Horizontal", 0f);
        input.SetVirtualAxis("Vertical", 0f);

        Phase = "looking up";
        input.SetVirtualAxis("Mouse Y", 0.3f);
        yield return Wait.Seconds(1f);
        input.SetVirtualAxis("Mouse Y", 0f);

        Phase = "done";
        Finished = true;
    }
}
