using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Input;

public class ButtonTapTrackerTests
{
    // Each poll: the events since the last one ('p' press, 'r' release), then whether the once-per-frame reading shows
    // the button held ('H') or not ('-'). The expected taps, one per poll.
    [Theory]
    [InlineData("pr-", "T")]                // a touchpad tap: both at once, never read as held
    [InlineData("p- r-", ".T")]             // both inside one of the reading's gaps, seen by the tracker a poll apart
    [InlineData("pH rH -", "...")]          // a click the reading saw held: the reading ends it
    [InlineData("p- H r-", "...")]          // the reading caught the press late: still its own click
    [InlineData("prH -", "..")]             // the reading has the press already
    [InlineData("r- -", "..")]              // a release of a press from before
    [InlineData("prpr- -", "T.")]           // two taps between two polls make one
    [InlineData("pr- pr-", "TT")]
    public void Reports_each_press_the_reading_never_showed_held(string polls, string expected)
    {
        var taps = new ButtonTapTracker(1);
        var seen = "";
        foreach (var poll in polls.Split(' '))
        {
            foreach (char c in poll[..^1])
            {
                if (c == 'p') taps.Press(0);
                else taps.Release(0);
            }
            taps.Resolve(new[] { poll[^1] == 'H' });
            seen += taps.WasTapped(0) ? "T" : ".";
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Buttons_are_tracked_apart()
    {
        var taps = new ButtonTapTracker(3);
        taps.Press(2);
        taps.Release(2);
        taps.Press(0);
        taps.Press(7); // no such button: ignored
        taps.Resolve(new bool[3]);
        Assert.Equal(new[] { false, false, true }, new[] { taps.WasTapped(0), taps.WasTapped(1), taps.WasTapped(2) });
        taps.Release(0);
        taps.Resolve(new bool[3]);
        Assert.True(taps.WasTapped(0));
        Assert.False(taps.WasTapped(2));
    }
}
