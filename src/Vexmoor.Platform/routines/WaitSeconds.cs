/*
 * Carries only a duration; Routine.Step turns it into a resume time.
 */
namespace Vexmoor.Platform;

public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
