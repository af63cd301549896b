using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

// The upper cave, from the lift's arrival to the thanks panel: the open shaft, Dodo, the passage of light, the last
// door and the end of the demo. The guardian roams the shaft, and every way across it is taken when it looks elsewhere.
internal sealed partial class LevelBeats
{
    // Up the dark way north, beyond the guardian's sight of the shaft's floor: where a player waits for it to pass.
    private Vector3 ShaftNorth => Rig.Object("Open Shaft").Position + new Vector3(0f, 0f, 19f);

    private readonly HashSet<SceneObject> upperTargets = new();

    private ItemObject BoneKey => Rig.Engine.Assets.Load<ItemObject>("items/BoneKey.json");

    /// <summary>Beats 9 to 13, from the lift's arrival to the thanks panel and back to the menu.</summary>
    public void UpperCave()
    {
        OpenShaft();
        Dodo();
        PassageOfLight();
        LastDoor();
        DemoEnd();
    }

    /// <summary>
    /// 9. The open shaft: the wind greets the player stepping out of the lift, the ambience turns to "shaft", the
    /// footsteps on the terrain follow its mud and gravel, and under the opening the sky turns.
    /// </summary>
    public void OpenShaft()
    {
        // The guardian came up too: from here on, the points it makes for are noted (all the upper cave's).
        var guardian = Guardian;
        Pilot.EachFrame(() =>
        {
            if (guardian && guardian.currentTargetWaypoint && !guardian.isPaused) upperTargets.Add(guardian.currentTargetWaypoint!);
        });
        var heard = new List<(AudioSource Source, SoundClip Clip)>();
        Action<AudioSource, SoundClip> listen = (s, c) => heard.Add((s, c));
        Rig.Engine.Audio.SoundStarted += listen;
        var steps = new List<(string Clip, string? Layer)>();
        var terrain = Rig.Find<TerrainCollider>();
        var data = terrain.TerrainData!;
        OnFootstepHandler step = (clip, _, _) => steps.Add((clip?.Name ?? "", LayerUnderfoot(terrain, data)));
        Pilot.Player.OnFootstep += step;
        try
        {
            var greeting = Rig.Object("Wind greeting on arrival");
            var wind = Rig.Engine.Assets.Load<SoundClip>("sounds/wind_loop.sound.json");
            Cross(greeting.Position, runWhileFrozen: true);
            Assert.Contains(heard, h => h.Clip == wind && h.Source.Object == greeting);
            Assert.Equal("shaft", CurrentAmbience);

            var sky = Rig.Object("Sky rotation trigger (under the opening)");
            var skybox = Rig.Engine.Rendering.Settings.Skybox!;
            Assert.NotEqual(180f, skybox.GetFloat("_Rotation"));
            Cross(sky.Position, runWhileFrozen: true);
            Assert.Equal(180f, skybox.GetFloat("_Rotation"));
        }
        finally
        {
            Rig.Engine.Audio.SoundStarted -= listen;
            Pilot.Player.OnFootstep -= step;
        }
        var onTerrain = steps.Where(s => s.Layer is not null).ToList();
        Assert.All(onTerrain, s => Assert.Contains(s.Layer == "Mud" ? "dirt" : "rock", s.Clip, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(2, onTerrain.Select(s => s.Layer).Distinct().Count());
    }

    /// <summary>
    /// 10. Dodo, in the alcove east of the shaft: the conversation on the dialogue panel, advanced by a click and by
    /// keys, asked about the locked door (the last clue: the bone key in the west niche), left; then the bone key.
    /// </summary>
    public void Dodo()
    {
        var dodo = Rig.Object("Dodo");
        var panel = Rig.Find<DialoguePanel>();
        Cross(dodo, within: 1.4f, runWhileFrozen: true);
        Pilot.Use(dodo);
        Pilot.WaitUntil(() => panel.IsOpen, 1f, "Dodo's conversation opens");
        Assert.NotEqual(CursorLockMode.Locked, Rig.Engine.Input.CursorLockState);
        Assert.False(Pilot.Player.Controls.ControlsEnabled, "the player stands still while talking");
        Assert.Equal("Dodo", panel.ShownSpeaker);

        // The greeting, clicked on; the question, answered by its second choice (the locked door).
        Pilot.Click(panel.continueButton!);
        Assert.Equal(1, panel.LineIndex);
        Pilot.Click(panel.choiceButtons[1]);
        Assert.Contains("west niche", panel.ShownText, StringComparison.Ordinal);
        Pilot.Press(Key.Space);
        Assert.Contains("slot beside the last door", panel.ShownText, StringComparison.Ordinal);
        Pilot.Press(Key.Enter);
        Assert.Equal(1, panel.LineIndex);
        // Goodbye by its number key, and the last line continued with E.
        Pilot.Press(Key.Digit3);
        Pilot.Press(Key.E);
        Assert.False(panel.IsOpen, "the conversation is over");
        Pilot.Wait(0.2f);
        Assert.True(Pilot.Player.Controls.ControlsEnabled, "the controls are back");
        Assert.Equal(CursorLockMode.Locked, Rig.Engine.Input.CursorLockState);

        // Where Dodo said: the west niche of the shaft, by way of the dark passage north.
        var key = Rig.Object("Bone key (in the west niche)").FindChild("Bone Key")!;
        var inventory = Rig.Find<Inventory>();
        Cross(ShaftNorth);
        Cross(key, within: 1.3f, linger: 2f);
        Pilot.Use(key);
        Pilot.WaitUntil(() => inventory.HasItem(BoneKey), 1f, "the bone key in the inventory");

        // By now the guardian has roamed the shaft from point to point, and only the upper cave's.
        Assert.True(upperTargets.Count >= 2, $"the guardian made for {upperTargets.Count} point(s) since the lift");
        Assert.All(upperTargets, p => Assert.Contains(p, Guardian.upperCavePatrolPoints));
    }

    /// <summary>
    /// 11. The passage of light: the doorway, used with the bone key carried, fades the light in over the screen and
    /// out again; the mirror in the widening flashes when used; the bones at the passage's end blink the view.
    /// </summary>
    public void PassageOfLight()
    {
        var doorway = Rig.Object("Doorway that fades the screen when used");
        var doorLock = doorway.GetComponent<DoorLock>()!;
        var fade = doorway.GetComponent<PanelFadeController>()!;
        var light = fade.canvasGroup!;
        Assert.True(doorLock.isLocked);
        Cross(ShaftNorth);
        Cross(doorway, within: 1.4f);
        // One use: the lock, seeing the bone key carried, opens first, and the light begins to come.
        Pilot.Use(doorway);
        Assert.False(doorLock.isLocked, "the bone key opens the doorway's lock");
        Assert.True(light.Alpha > 0f, "the light begins to fill the screen");
        Pilot.WaitUntil(() => light.Alpha >= 1f, fade.fadeInDuration + 0.5f, "the light fills the screen");
        Pilot.WaitUntil(() => light.Alpha <= 0f, fade.holdDuration + fade.fadeOutDuration + 0.5f, "the light fades away");

        var glass = Rig.Object("Mirror glass (used)");
        var mirror = glass.GetComponent<PanelAlphaManager>()!;
        var flash = mirror.interactionCanvasGroup!;
        Cross(glass, within: 1.3f);
        Pilot.Use(glass);
        Pilot.WaitUntil(() => flash.Object.ActiveInHierarchy && flash.Alpha >= 1f, mirror.interactionFadeInDelay + mirror.interactionFadeInDuration + 0.5f, "the mirror flashes");
        Pilot.WaitUntil(() => !flash.Object.ActiveInHierarchy, mirror.interactionActiveTime + mirror.interactionFadeOutDuration + 0.5f, "the flash is over");

        var bones = Rig.Object("Scripted overlay moment");
        var blink = mirror.animationCanvasGroup!;
        Cross(bones, within: 1.3f);
        Pilot.Use(bones);
        Assert.True(blink.Object.ActiveInHierarchy, "the view blinks");
        Pilot.WaitUntil(() => !blink.Object.ActiveInHierarchy, mirror.animationSegmentEndTimes[^1] + 0.5f, "the blink is over");
    }

    /// <summary>12. The last door: the key slot takes the bone key and opens the final lock; the portal doors swing open with E.</summary>
    public void LastDoor()
    {
        var slot = Rig.Object("Slot mechanism");
        var slotKey = slot.GetComponent<KeyDoorInteractor>()!;
        var finalLock = slotKey.linkedDoor!;
        var inventory = Rig.Find<Inventory>();
        Assert.True(finalLock.isLocked);
        Cross(slot, within: 1.2f);
        Pilot.Use(slot);
        Assert.False(finalLock.isLocked, "the final lock is open");
        Assert.False(inventory.HasItem(BoneKey), "the slot keeps the bone key");
        var way = Rig.Object("Way out (opened by the bone key)");
        var doors = way.GetComponent<PortalDoorController>()!;

        Assert.False(doors.IsOpen, "the doors wait for their own E");

        var leaf = doors.leftDoor!;
        var portal = Rig.Object("Portal doors").Position;
        Pilot.WalkTo(portal + new Vector3(0f, 0f, -1.8f));
        Pilot.LookAt(portal + new Vector3(0f, 1.3f, 0f));
        Pilot.Press(Key.E);
        Assert.True(doors.IsOpen, "E swings the portal doors open");
        Pilot.WaitUntil(() => MathF.Abs(MathX.DeltaAngle(Rotations.ToEuler(leaf.LocalRotation).Y, doors.openAngleLeft)) < 2f, doors.openDuration + 0.5f, "the left leaf stands open");
    }

    /// <summary>13. The end of the demo: used beyond the doors, the ambience turns to "ending" and the thanks panel shows; its button goes back to the menu.</summary>
    public void DemoEnd()
    {
        var end = Rig.Object("Demo end (ambience \"ending\", thanks panel)");
        var thanks = end.GetComponent<DemoEndInteractor>()!.thanksPanel!;
        Pilot.WalkTo(end, within: 1.3f);
        Pilot.Use(end);
        Assert.True(thanks.ActiveInHierarchy, "the thanks panel shows");
        Assert.Equal("ending", CurrentAmbience);
        Pilot.Wait(1f);
        Assert.NotEqual(CursorLockMode.Locked, Rig.Engine.Input.CursorLockState);

        Pilot.Click(thanks.FindChild("thanksMenuButton")!.GetComponent<Button>()!);
        Pilot.WaitUntil(() => Rig.Engine.ActiveScene.Name == GameManager.MainMenuScene, 30f, "back at the main menu");
    }

    // ---- crossing the guardian's ground ----

    // What a careful player keeps clear of the guardian's sight, metres beyond its range and degrees beyond its cone:
    // where it is seen going, and (less) where it may go next.
    private const float RangeMargin = 3f, ConeMargin = 15f, GuessRangeMargin = 2f, GuessConeMargin = 12f;

    private readonly List<Vector3> guardianWay = new(), playerWay = new();
    private readonly List<(Vector3 At, float When)> steps = new();

    /// <summary>
    /// Walks to the destination as a careful player crosses ground the guardian roams: waits where they stand until
    /// the guardian's way, as far as it can be told (the path to the point it makes for and its pause there), keeps out
    /// of sight of every step, then goes at a run. Should it turn their way close by after all, the player stops and
    /// flips the inventory, which pauses it and sends it on elsewhere, and waits for the next opening.
    /// </summary>
    private void Cross(Vector3 destination, float within = 0.4f, bool runWhileFrozen = false) =>
        Cross(destination, until => Pilot.WalkTo(destination, within, sprint: true, until: until), runWhileFrozen, 0f);

    /// <summary>As <see cref="Cross(Vector3, float)"/>, to within reach of an object.</summary>
    private void Cross(SceneObject target, float within, bool runWhileFrozen = false, float linger = 0f)
    {
        var collider = target.GetComponent<Collider>();
        if (!collider) collider = target.GetComponentInChildren<Collider>();
        var at = collider ? collider!.Bounds.Center with { Y = collider.Bounds.Min.Y } : target.Position;
        Cross(at, until => Pilot.WalkTo(target, within, sprint: true, until: until), runWhileFrozen, linger);
    }

    private void Cross(Vector3 destination, Func<Func<bool>, bool> walk, bool runWhileFrozen, float linger, float maxSeconds = 300f)
    {
        // Frozen (the lift's pause, just after the arrival) it sees nothing while it lasts: a short dash is safe.
        var ai = Guardian;
        if (runWhileFrozen && ai.isPaused && walk(() => !ai.isPaused)) return;
        float start = Pilot.Seconds;
        while (true)
        {
            if (WayIsClear(destination, linger) && walk(GuardianCloseAndNearlySees)) return;
            // Waiting where it may see, the player flips the inventory all the same.
            if (GuardianNearlySees())
            {
                Pilot.Press(Key.I);
                Pilot.Press(Key.I);
            }
            Pilot.Wait(0.2f);
            if (Pilot.Seconds - start > maxSeconds)
                Assert.Fail($"No opening in {maxSeconds} s to cross to {destination}: the guardian is at {Guardian.Object.Position}.");
        }
    }

    private VexmoorGuardianAI Guardian => Rig.Find<VexmoorGuardianAI>();

    // Farther off, the flip would only turn it about, its look sweeping the cave: better to carry on out of its sight.
    private const float FlipWithin = 8f;

    private bool GuardianCloseAndNearlySees() =>
        GuardianNearlySees() && Vector3.Distance(Guardian.Object.Position, Pilot.Player.Object.Position) < FlipWithin;

    /// <summary>The guardian is awake and its sensors, a little wider and farther than they reach, have the player in view.</summary>
    private bool GuardianNearlySees()
    {
        var ai = Guardian;
        if (!ai.Object.ActiveInHierarchy || ai.isPaused) return false;
        var body = Pilot.Player.Object.Position + new Vector3(0f, 0.9f, 0f);
        return Sees(ai.sensor_Front!, ai.sensor_Front!.Object.Position, ai.sensor_Front.Object.Forward, body)
            || Sees(ai.sensor_Back!, ai.sensor_Back!.Object.Position, ai.sensor_Back.Object.Forward, body);
    }

    private bool Sees(DetectionSensor sensor, Vector3 eye, Vector3 forward, Vector3 point, bool guess = false)
    {
        var to = point - eye;
        float d = to.Length();
        if (d > sensor.range + (guess ? GuessRangeMargin : RangeMargin)) return false;
        if (d > 1.5f && MathX.Angle(Playthrough.Flat(forward), Playthrough.Flat(to)) > sensor.fieldOfView * 0.5f + (guess ? GuessConeMargin : ConeMargin)) return false;
        return !Rig.Engine.Physics.Raycast(eye, to / d, out _, d, sensor.occludingLayers, QueryTriggers.Ignore);
    }

    /// <summary>
    /// No step of the walk to the destination, run at a sprint, comes into the guardian's view as it walks its path and
    /// pauses at its end; after that (or standing still now) it makes for one of the points it has still to visit, and
    /// none of those ways may have the walk in view either.
    /// </summary>
    private bool WayIsClear(Vector3 destination, float linger)
    {
        var ai = Guardian;
        if (!ai.Object.ActiveInHierarchy) return true;
        var surface = Rig.Engine.Navigation.Surface!;
        var feet = Pilot.Player.Object.Position;
        if (surface.FindPath(feet, destination, playerWay) == NavPathStatus.Invalid || playerWay.Count == 0) return true;
        var move = Pilot.Player.Movement;
        // A little slower than a sprint on the flat, with a moment to turn and start: better early than late for it.
        float speed = 0.8f * move.speed * move.Sprint.speedMultiplier;

        var sensor = ai.sensor_Front!;
        var eyeOffset = sensor.Object.Position - ai.Object.Position;
        guardianWay.Clear();
        if (ai.agent) ai.agent!.GetPathCorners(guardianWay);
        if (guardianWay.Count == 0) guardianWay.Add(ai.Object.Position);
        float walkSpeed = MathF.Max(0.5f, ai.patrolSpeed);
        float arrive = 0f;
        for (int i = 1; i < guardianWay.Count; i++) arrive += Vector3.Distance(guardianWay[i - 1], guardianWay[i]) / walkSpeed;
        // Standing at a point it may set off for the next at any moment, turning as fast as it looks.
        float known = ai.currentState == AIState.Idle || ai.isPaused ? 0f : arrive + ai.minIdleTime;
        var last = guardianWay[^1];
        // It arrives facing along its last leg of any length (a path may end in a step of a few centimetres).
        var lastHeading = ai.Object.Forward;
        for (int i = guardianWay.Count - 1; i > 0; i--)
        {
            var leg = guardianWay[i] - guardianWay[i - 1];
            if (Playthrough.Flat(leg).Length() < 0.5f) continue;
            lastHeading = leg;
            break;
        }

        // The steps of the walk, each with when it is made; then the end, stood at while the player does what they came for.
        steps.Clear();
        float t = 0.5f;
        var prev = feet;
        foreach (var corner in playerWay)
        {
            float leg = Vector3.Distance(prev, corner);
            for (float s = 0f; s < leg; s += 0.75f) steps.Add((Vector3.Lerp(prev, corner, s / leg), t + s / speed));
            t += leg / speed;
            prev = corner;
        }
        for (float s = 0f; s <= linger; s += 0.25f) steps.Add((prev, t + s));

        foreach (var (step, at) in steps)
        {
            var p = step + new Vector3(0f, 0.9f, 0f);
            if (at <= known)
            {
                var (g, heading) = GuardianAt(at, walkSpeed, last, lastHeading);
                if (Sees(sensor, g + eyeOffset, heading, p)) return false;
                continue;
            }
            // After that it sets off for one of the points it has still to visit this round, and from there for another.
            var pool = ai.availablePatrolPoints.Where(x => x).ToList();
            if (Threatens(sensor, eyeOffset, p, at, last, lastHeading, known, pool, ai.patrolPoints, walkSpeed, ai.minIdleTime, 0)) return false;
        }
        return true;
    }

    /// <summary>
    /// The guardian, standing at <paramref name="from"/> facing <paramref name="heading"/> from <paramref name="since"/>
    /// seconds on, sets off for a point of <paramref name="pool"/> (all of them when none is left): whether its turn, its
    /// walk there or, two points on, what follows may have the point in view <paramref name="at"/> seconds from now.
    /// </summary>
    private bool Threatens(DetectionSensor sensor, Vector3 eyeOffset, Vector3 p, float at, Vector3 from, Vector3 heading, float since,
                           List<SceneObject> pool, SceneObject[] all, float speed, float idle, int depth)
    {
        var choices = pool.Count > 0 ? pool : all.Where(x => x).ToList();
        foreach (var next in choices)
        {
            var way = next.Position - from;
            if (Playthrough.Flat(way).LengthSquared() < 1e-4f) continue;
            // Turning to set off, its look sweeps from the way it faced to the way it goes.
            if (SweepSees(sensor, from + eyeOffset, heading, way, p)) return true;
            float there = since + way.Length() / speed;
            if (at <= there + idle)
            {
                var g = from + Vector3.Normalize(way) * MathF.Min((at - since) * speed, way.Length());
                if (Sees(sensor, g + eyeOffset, way, p, guess: true)) return true;
            }
            else if (depth < 1)
            {
                var rest = choices.Where(x => x != next).ToList();
                if (Threatens(sensor, eyeOffset, p, at, next.Position, way, there + idle, rest.Count > 0 && pool.Count > 0 ? rest : new List<SceneObject>(), all, speed, idle, depth + 1))
                    return true;
            }
        }
        return false;
    }

    private bool SweepSees(DetectionSensor sensor, Vector3 eye, Vector3 from, Vector3 to, Vector3 point)
    {
        float a0 = MathF.Atan2(from.X, from.Z) * MathX.Rad2Deg, turn = MathX.DeltaAngle(a0, MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg);
        for (float f = 0f; f <= 1f; f += 0.1f)
        {
            float a = (a0 + turn * f) * MathX.Deg2Rad;
            if (Sees(sensor, eye, new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), point, guess: true)) return true;
        }
        return false;
    }

    // Where the guardian is and which way it looks this many seconds on, along its path.
    private (Vector3 At, Vector3 Heading) GuardianAt(float seconds, float speed, Vector3 end, Vector3 endHeading)
    {
        float go = seconds * speed;
        for (int i = 1; i < guardianWay.Count; i++)
        {
            var leg = guardianWay[i] - guardianWay[i - 1];
            float len = leg.Length();
            if (go <= len && len > 1e-4f) return (guardianWay[i - 1] + leg * (go / len), leg);
            go -= len;
        }
        return (end, endHeading);
    }

    // The terrain layer under the player's feet, or null when they stand on something else.
    private string? LayerUnderfoot(TerrainCollider terrain, TerrainData data)
    {
        var p = Pilot.Player.Object.Position;
        if (!Rig.Engine.Physics.Raycast(p + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 1.5f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore)
            || hit.Collider.Object != terrain.Object) return null;
        int layer = FootstepAsset.DominantLayer(data, terrain.Object.Position, p);
        return layer < 0 ? null : data.LayerNames[layer];
    }
}
