/*
 * Moves the object along a list of points in a routine that OnStart or a caller of Walk begins.
 * Each pass of the routine turns the object, counts down to the next sound and moves it by one
 * frame's distance. Only one route runs at a time, tracked by the stored routine handle.
 */
using System.Collections;
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// Walks its object through <see cref="points"/> at <see cref="speed"/>, facing the way it goes and playing one of
/// <see cref="clips"/> from <see cref="source"/> every <see cref="stepInterval"/> seconds: something heavy walking past
/// the listener, for the captions.
/// </summary>
public class SoundWalker : ScriptComponent
{
    public List<Vector3> points = new();
    public float speed = 1.6f;
    public float stepInterval = 0.55f;
    public SoundClip[] clips = Array.Empty<SoundClip>();
    public AudioSource? source;
    public bool walkOnStart = true;
    public bool loop = true;

    private Routine? walking;

    public bool IsWalking => walking is not null && walking.IsRunning;

    protected override void OnStart()
    {
        if (!source) source = GetComponent<AudioSource>();
        if (walkOnStart) Walk();
    }

    /// <summary>From the first point again.</summary>
    public void Walk()
    {
        // Two routes running together would both write the position, so the old one is stopped
        // first.
        if (walking is not null) StopRoutine(walking);
        walking = StartRoutine(Route());
    }

    private IEnumerator Route()
    {
        if (points.Count == 0) yield break;
        Object.Position = points[0];
        // Zero makes the first clip play at once; the countdown then carries on across points and
        // laps.
        float untilStep = 0f;
        do
        {
            for (int i = 1; i < points.Count; i++)
            {
                while (true)
                {
                    var to = points[i] - Object.Position;
                    float left = to.Length();
                    float step = speed * Time.DeltaTime;
                    // Dropping Y keeps the object upright, and the tiny Z keeps the direction
                    // non-zero on a vertical leg.
                    if (left > 1e-3f) Object.Rotation = Rotations.LookRotation(new Vector3(to.X, 0f, to.Z) + new Vector3(0f, 0f, 1e-5f));
                    untilStep -= Time.DeltaTime;
                    if (untilStep <= 0f && clips.Length > 0 && source)
                    {
                        source!.PlayOneShot(clips[Engine.Random.Range(0, clips.Length)]);
                        untilStep = stepInterval;
                    }
                    // At speed 1.6 and a 0.02 s frame, step is 0.032: with 0.03 left it lands
                    // exactly on the point instead of overshooting.
                    if (left <= step)
                    {
                        Object.Position = points[i];
                        break;
                    }
                    Object.Position += to / left * step;
                    yield return null;
                }
            }
            // The object jumps back to the start; it does not walk there.
            if (loop) Object.Position = points[0];
        }
        while (loop);
    }
}
