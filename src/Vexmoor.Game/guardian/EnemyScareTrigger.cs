using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A one-shot trigger volume: the first time the player walks in, the staged creature <see cref="enemy"/> plays its
/// "Scare" animation and is deactivated <see cref="animationDuration"/> seconds later. Anything else entering is ignored.
/// </summary>
public class EnemyScareTrigger : ScriptComponent
{
    public SceneObject? enemy;
    public float animationDuration = 1f;
    public bool hasTriggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasTriggered || other.Object.Tag != "Player") return;
        hasTriggered = true;
        var animator = enemy ? enemy!.GetComponent<Animator>() : null;
        if (animator) animator!.SetTrigger("Scare");
        else Log.Warning("No Animator found on the enemy GameObject.");
        StartRoutine(DeactivateEnemyAfterAnimation());
    }

    private IEnumerator DeactivateEnemyAfterAnimation()
    {
        yield return Wait.Seconds(animationDuration);
        if (enemy) enemy!.SetActive(false);
    }
}
