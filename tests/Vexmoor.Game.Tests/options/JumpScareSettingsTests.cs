/*
 * Checks how the comfort settings change the guardian's jump scare, and that its chase music
 * belongs to the music group. Each test builds its own GuardianCave, changes a setting through
 * GameSettings and reads the sound, light and lunge on the guardian. The authored values are read
 * before a setting is touched, because the expected ones are worked out from them.
 */
using Vexmoor.Game.Tests.Guardian;
using Vexmoor.Platform;
using Xunit;

namespace Vexmoor.Game.Tests;

public class JumpScareSettingsTests
{
    [Fact]
    public void A_reduced_jump_scare_is_quieter_dimmer_and_lunges_from_further_and_full_puts_it_back()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        var lunge = cave.G.GetComponent<GuardianLunge>()!;
        var light = g.jumpscareLight!.GetComponent<Light>()!;
        var (volume, intensity, distance, seconds) = (g.jumpscareAudioSource!.Volume, light.Intensity, lunge.faceDistance, lunge.lungeSeconds);
        var intensitySetting = GameSettings.For(cave.Rig.Engine).Get<ChoiceSetting>(GameSettings.JumpScareKey);

        intensitySetting.Index = (int)JumpScareIntensity.Reduced;
        // No step has been taken since the setting changed, so the reduction must be applied in
        // the change itself.
        Assert.Equal(volume * SceneSettings.ReducedScareLoudness, g.jumpscareAudioSource.Volume, 4);
        Assert.Equal(intensity * SceneSettings.ReducedScareLight, light.Intensity, 4);
        Assert.Equal(distance * SceneSettings.ReducedLungeDistance, lunge.faceDistance, 4);
        Assert.Equal(seconds * SceneSettings.ReducedLungeTime, lunge.lungeSeconds, 4);

        intensitySetting.Index = (int)JumpScareIntensity.Full;
        // The comparison is exact, so Full has to put back remembered values. Dividing the reduced
        // ones by their factors could leave a rounding error.
        Assert.Equal((volume, intensity, distance, seconds), (g.jumpscareAudioSource.Volume, light.Intensity, lunge.faceDistance, lunge.lungeSeconds));
    }

    [Fact]
    public void With_reduce_flashing_the_jump_scare_light_comes_up_over_a_moment()
    {
        using var cave = new GuardianCave();
        var light = cave.Guardian.jumpscareLight!.GetComponent<Light>()!;
        float full = light.Intensity;
        GameSettings.For(cave.Rig.Engine).Get<ToggleSetting>(GameSettings.ReduceFlashingKey).Value = true;
        cave.StartChase(3f);
        // Stepping stops on the first frame the light is active, so the next check sees the start
        // of its rise, below a fifth of full strength. It must reach full within the following 0.8
        // s.
        cave.StepUntil(() => light.Object.ActiveInHierarchy, 3f, "the jump-scare light comes on");
        Assert.True(light.Intensity < full * 0.2f, $"the light is at {light.Intensity} of {full} the frame it comes on");
        cave.StepSeconds(0.8f);
        Assert.Equal(full, light.Intensity, 4);
    }

    [Fact]
    public void The_chase_song_plays_on_the_music_volume()
    {
        using var cave = new GuardianCave();
        // Belonging to this group is what makes the music slider govern the song, so the group is
        // checked and not a loudness.
        Assert.Equal(AudioGroup.Music, cave.Guardian.musicAudioSource!.OutputGroup);
    }
}
