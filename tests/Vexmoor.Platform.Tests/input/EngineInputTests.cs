/*
 * Records what a component reads from the input service in each frame, to prove that polling comes
 * before component updates.
 */
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Input;

public class EngineInputTests
{
    private sealed class JumpReader : ScriptComponent
    {
        public readonly List<bool> Downs = new();
        protected override void OnUpdate() => Downs.Add(Engine.Current.Input.GetButtonDown("Jump"));
    }

    [Fact]
    public void The_frame_polls_input_before_components_update()
    {
        using var host = new HeadlessHost();
        JumpReader reader = null!;
        host.LoadScene("t", s => reader = s.CreateObject("reader").AddComponent<JumpReader>());

        host.Step();
        host.Devices.PressKey(Key.Space);
        host.Step(2);
        host.Devices.ReleaseKey(Key.Space);
        host.Step();
        host.Input.TapVirtualButton("Jump"); // the on-screen jump button
        host.Step(2);

        // One idle frame, two after the press, one after the release, two after the tap: each
        // press shows for a single frame.
        Assert.Equal(new[] { false, true, false, false, true, false }, reader.Downs);
    }
}
