using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A note, letter or paper: used from close enough, it opens its reading panel with a paper sound; the panel's close
/// button hides it. Nothing pauses while it is open.
/// </summary>
public class PaperInteraction : ScriptComponent, IInteractable
{
    public SceneObject? panel;

    public Button? CloseButton;

    /// <summary>The player, for the distance check.</summary>
    public SceneObject? player;

    public float interactionDistance = 3f;

    public SoundClip? openPanelSound;

    /// <summary>The note's own audio source; found or added before the first frame.</summary>
    public AudioSource? audioSource;

    protected override void OnStart()
    {
        if (CloseButton) CloseButton!.OnClick.AddListener(ClosePanel);
        else Log.Warning("Close button not assigned.");
        var own = GetComponent<AudioSource>();
        audioSource = own ? own : (AudioSource)Object.AddComponent(new AudioSource { PlayOnStart = false });
    }

    public void Interaction()
    {
        if (!player)
        {
            // Without the player there is no distance to check: the note stays closed rather than failing the use.
            Log.Warning("Player not assigned for " + Object.Name);
            return;
        }
        float distance = Vector3.Distance(player!.Position, Object.Position);
        if (interactionDistance >= distance) OpenPanel();
    }

    public void ClosePanel()
    {
        if (panel) panel!.SetActive(false);
        else Log.Warning("Panel not assigned for " + Object.Name);
    }

    private void OpenPanel()
    {
        if (!panel)
        {
            Log.Warning("Panel not assigned for " + Object.Name);
            return;
        }
        panel!.SetActive(true);
        if (openPanelSound is not null)
        {
            if (audioSource) audioSource!.PlayOneShot(openPanelSound);
        }
        else Log.Warning("Open panel sound not assigned.");
    }
}
