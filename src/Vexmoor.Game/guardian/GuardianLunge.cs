using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The jump-scare as the dead player sees it: while the guardian is <see cref="AIState.Attacking"/> its model lunges
/// from where it stands to just in front of the player's jump-scare camera anchor, face to face, and holds there;
/// when the guardian leaves that state the model snaps back onto the guardian.
/// </summary>
public class GuardianLunge : ScriptComponent
{
    /// <summary>Unset: the guardian on this object.</summary>
    public VexmoorGuardianAI? guardian;

    /// <summary>What moves: unset, the child named "Model".</summary>
    public SceneObject? model;

    public float lungeSeconds = 0.22f;

    /// <summary>Metres between the camera and the face at the end of the lunge.</summary>
    public float faceDistance = 1f;

    /// <summary>Height of the face above the model's origin.</summary>
    public float faceHeight = 2.15f;

    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private Vector3 fromPosition;
    private Quaternion fromRotation;
    private float elapsed;
    private bool lunging;

    /// <summary>How far the lunge has come, 0 to 1 (0 while the guardian is not attacking).</summary>
    public float Progress => lunging ? MathX.Clamp01(elapsed / MathF.Max(lungeSeconds, 1e-3f)) : 0f;

    protected override void OnStart()
    {
        if (!guardian) guardian = GetComponent<VexmoorGuardianAI>();
        if (!model) model = Object.FindChild("Model");
        if (!model) Log.Warning($"GuardianLunge on '{Object.Name}' has no model to move.");
        else
        {
            restPosition = model!.LocalPosition;
            restRotation = model.LocalRotation;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!model || !guardian) return;
        var anchor = Anchor();
        if (guardian!.currentState != AIState.Attacking || !anchor)
        {
            if (lunging) Rest();
            return;
        }
        if (!lunging)
        {
            lunging = true;
            elapsed = 0f;
            fromPosition = model!.Position;
            fromRotation = model.Rotation;
        }
        elapsed += Time.DeltaTime;
        float t = Easing.Apply(Ease.OutQuad, Progress);

        var forward = anchor!.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        var face = anchor.Position + Vector3.Normalize(flat) * faceDistance;
        var toPosition = face - new Vector3(0f, faceHeight, 0f);
        var toRotation = Rotations.LookRotation(-flat, Vector3.UnitY);
        model!.SetPositionAndRotation(Vector3.Lerp(fromPosition, toPosition, t), Quaternion.Slerp(fromRotation, toRotation, t));
    }

    private SceneObject? Anchor()
    {
        var victim = guardian!.player;
        if (!victim) return null;
        var p = victim!.GetComponent<Player>();
        return p && p!.isDead ? p.jumpscareCameraPosition : null;
    }

    private void Rest()
    {
        lunging = false;
        model!.LocalPosition = restPosition;
        model.LocalRotation = restRotation;
    }
}
