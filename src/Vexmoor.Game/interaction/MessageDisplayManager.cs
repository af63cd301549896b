using System.Collections;
using System.Runtime.CompilerServices;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The scene's one presenter of short messages: shows a text in its label for some seconds; a new message replaces the
/// one showing and its time starts over. The first manager created registers; a later one destroys its own object.
/// </summary>
public class MessageDisplayManager : ScriptComponent
{
    // One registration per running engine, so engines side by side (headless runs) never see each other's manager.
    private static readonly ConditionalWeakTable<Engine, MessageDisplayManager> registered = new();

    /// <summary>The registered manager of the running engine, or null (also once it has been destroyed).</summary>
    public static MessageDisplayManager? Instance =>
        Engine.HasCurrent && registered.TryGetValue(Engine.Current, out var m) && m ? m : null;

    public TextLabel? messageText;

    /// <summary>The routine of the message showing or shown last.</summary>
    public Routine? messageHandle;

    protected override void OnCreated()
    {
        if (Instance)
        {
            Engine.Destroy(Object);
            return;
        }
        registered.AddOrUpdate(Engine, this);
        if (messageText) messageText!.Object.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (registered.TryGetValue(Engine, out var m) && ReferenceEquals(m, this)) registered.Remove(Engine);
    }

    /// <summary>Shows a finished (already translated) text for <paramref name="duration"/> seconds, replacing any message showing.</summary>
    public void DisplayMessage(string message, float duration)
    {
        if (messageHandle is not null) StopRoutine(messageHandle);
        messageHandle = StartRoutine(DisplayMessageRoutine(message, duration));
    }

    private IEnumerator DisplayMessageRoutine(string message, float duration)
    {
        if (!messageText) yield break;
        var label = messageText!;
        label.Text = message;
        label.Object.SetActive(true);
        yield return Wait.Seconds(duration);
        if (label) label.Object.SetActive(false);
    }
}
