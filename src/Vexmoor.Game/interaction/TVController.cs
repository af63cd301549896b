using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A television, off until used: using it plays its programme on the screen (a 3D surface, a 2D image or both), and
/// the set switches itself off when the video ends. Using it while it plays changes nothing.
/// </summary>
public class TVController : ScriptComponent, IInteractable
{
    public VideoPlayer? videoPlayer;

    public List<VideoClip> videoClips = new();

    /// <summary>The 3D screen surface, hidden while off. Optional.</summary>
    public MeshRenderer? screenRenderer;

    /// <summary>A 2D screen image. Optional.</summary>
    public Image? screenImage;

    /// <summary>The switched-off screen's picture. Optional.</summary>
    public Texture? offTexture;

    /// <summary>The clip played; nothing changes it.</summary>
    public int currentVideoIndex;

    public bool isTVOn;

    public bool videoEnded;

    /// <summary>Guards against handling "Interaction" inside itself.</summary>
    public bool interactionPending;

    private VideoPlayer? subscribed;

    protected override void OnStart()
    {
        TurnOffTV();
        if (videoPlayer)
        {
            subscribed = videoPlayer;
            videoPlayer!.EndReached += OnVideoEnd;
        }
        else Log.Warning($"TVController on '{Object.Name}' has no video player; it stays off.");
    }

    protected override void OnDestroyed()
    {
        if (subscribed) subscribed!.EndReached -= OnVideoEnd;
    }

    public void Interaction()
    {
        if (interactionPending) return;
        interactionPending = true;
        if (!isTVOn) PlayCurrentVideo();
        interactionPending = false;
    }

    private void PlayCurrentVideo()
    {
        if (videoClips.Count == 0 || currentVideoIndex < 0 || currentVideoIndex >= videoClips.Count || !videoPlayer) return;
        videoEnded = false;
        var player = videoPlayer!;
        player.Clip = videoClips[currentVideoIndex];
        TurnOnTV();
        player.Play();
    }

    private void TurnOnTV()
    {
        isTVOn = true;
        if (screenRenderer) screenRenderer!.Enabled = true;
        if (screenImage)
        {
            var image = screenImage!;
            var target = videoPlayer ? videoPlayer!.TargetTexture : null;
            image.Texture = target ?? offTexture;
            image.Enabled = true;
        }
    }

    private void TurnOffTV()
    {
        isTVOn = false;
        if (videoPlayer && videoPlayer!.IsPlaying) videoPlayer.Stop();
        if (screenRenderer)
        {
            var r = screenRenderer!;
            if (offTexture is not null && r.Material is { } material) material.MainTexture = offTexture;
            r.Enabled = false;
        }
        if (screenImage)
        {
            // Without an off picture the image is hidden rather than shown blank.
            if (offTexture is not null) screenImage!.Texture = offTexture;
            else screenImage!.Enabled = false;
        }
    }

    private void OnVideoEnd(VideoPlayer vp)
    {
        videoEnded = true;
        TurnOffTV();
    }
}
