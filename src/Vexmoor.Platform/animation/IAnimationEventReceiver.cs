namespace Vexmoor.Platform;

/// <summary>Components on an animator's object that want the clip events it plays through.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}
