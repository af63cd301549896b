namespace Vexmoor.Platform;

/// <summary>
/// A component whose float values clips may key by channel name (an overlay's "alpha", a light's "intensity").
/// Channels are resolved to indices once, when the animator binds, so playing does no name lookups.
/// Components that only implement <see cref="IAlphaTarget"/> are bound for the channel "alpha" as well.
/// </summary>
public interface IAnimatableFloat
{
    /// <summary>The index of the named channel, or -1 when this component has no such channel.</summary>
    int FindFloatChannel(string name);

    float GetFloatChannel(int channel);

    void SetFloatChannel(int channel, float value);
}
