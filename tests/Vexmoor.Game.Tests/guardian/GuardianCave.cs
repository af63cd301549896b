using System.Numerics;
using Vexmoor.Platform;
using Vexmoor.TestScenes;

namespace Vexmoor.Game.Tests.Guardian;

/// <summary>
/// The guardian's test cave headless, with handles on its cast and a few moves tests need: hiding the player from the
/// guardian's senses (the sensors switched off), holding the guardian in place, silent test clips to count plays by.
/// </summary>
internal sealed class GuardianCave : IDisposable
{
    public GuardianCave(int seed = 1)
    {
        Rig = GameRig.Load("GuardianCave");
        Rig.Engine.Random.Reseed(seed);
        Guardian = Rig.Find<VexmoorGuardianAI>();
        Agent = Guardian.agent!;
        Player = Rig.Player!;
        Manager = Rig.Find<GuardianCaveManager>();
    }

    public GameRig Rig { get; }
    public VexmoorGuardianAI Guardian { get; }
    public NavAgent Agent { get; }
    public Player Player { get; }
    public GuardianCaveManager Manager { get; }
    public SceneObject G => Guardian.Object;

    public void Step(int frames = 1) => Rig.Step(frames);

    public void StepSeconds(float seconds) => Rig.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, float maxSeconds, string what) => Rig.StepUntil(condition, maxSeconds, what);

    /// <summary>The player out of the guardian's senses (both sensors off: their lists are emptied).</summary>
    public void Hide()
    {
        Guardian.sensor_Front!.Enabled = false;
        Guardian.sensor_Back!.Enabled = false;
    }

    public void Show()
    {
        Guardian.sensor_Front!.Enabled = true;
        Guardian.sensor_Back!.Enabled = true;
    }

    /// <summary>The agent holds still (the guardian itself never clears this outside resume and reset).</summary>
    public void Hold() => Agent.isStopped = true;

    /// <summary>The player's feet to a point of the floor, standing still.</summary>
    public void PutPlayer(Vector3 feet)
    {
        Player.TeleportTo(feet, resetVelocity: true);
        Step(2);
    }

    /// <summary>The guardian onto the walkable surface nearest a point, its path forgotten.</summary>
    public void PutGuardian(Vector3 at, float yaw = 0f)
    {
        Guardian.TeleportEnemy(at);
        G.Rotation = Rotations.Euler(0f, yaw, 0f);
    }

    /// <summary>The player in plain view a few metres ahead of the guardian, which then sees them and gives chase.</summary>
    public void StartChase(float ahead = 6f)
    {
        var g = G.Position;
        PutGuardian(g, 0f);
        PutPlayer(g + new Vector3(0f, 0.05f, ahead));
        StepUntil(() => Guardian.currentState == AIState.Chase, 1f, "the guardian sees the player");
    }

    /// <summary>Silences every sound of the guardian but the ones a test sets.</summary>
    public void Silence()
    {
        Guardian.chaseSongClip = null;
        Guardian.additionalChaseClips = null;
        Guardian.patrolClips = null;
        Guardian.patrolFootstepClips = null;
        Guardian.chaseFootstepClips = null;
        Guardian.jumpscareSound = null;
    }

    /// <summary>A silent clip of the given length, to count plays by the mixer's voices.</summary>
    public static SoundClip Quiet(string name, float seconds = 3f) => new(name, 1, AudioMixer.SampleRate, new float[(int)(seconds * AudioMixer.SampleRate)]);

    public int Voices => Rig.Engine.Audio.Mixer.ActiveVoices;

    /// <summary>A clip that is one millisecond of click and then silence, to count plays in a recording.</summary>
    public static SoundClip Click(string name, float seconds = 3f)
    {
        var samples = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (int i = 0; i < 48; i++) samples[i] = 0.9f;
        return new SoundClip(name, 1, AudioMixer.SampleRate, samples);
    }

    /// <summary>Clicks heard in a recording: loud samples after at least 10 ms of quiet.</summary>
    public static int Clicks(RecordingAudioSink sink)
    {
        int clicks = 0, quiet = int.MaxValue;
        for (int f = 0; f < sink.Frames; f++)
        {
            bool loud = MathF.Abs(sink.Sample(f, 0)) > 0.2f || MathF.Abs(sink.Sample(f, 1)) > 0.2f;
            if (loud && quiet > 480) clicks++;
            quiet = loud ? 0 : quiet + 1;
        }
        return clicks;
    }

    public int LogCount(string text) => Rig.Host.LogLines.Count(l => l.Text == text);

    public void Dispose() => Rig.Dispose();
}
