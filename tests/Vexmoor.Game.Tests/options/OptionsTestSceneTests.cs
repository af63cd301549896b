/*
 * Steps the options test scene through tabs 0 to 3, two frames each, then checks that the option
 * rows have settings, the binding list matches the engine's actions and nothing was logged.
 */
using Vexmoor.Platform;
using Xunit;

namespace Vexmoor.Game.Tests;

public class OptionsTestSceneTests
{
    [Fact]
    public void The_test_scene_loads_with_the_screen_open_on_every_tab_without_a_complaint()
    {
        using var rig = GameRig.Load("OptionsTest");
        var screen = rig.Find<OptionsScreen>();
        Assert.True(screen.IsOpen);
        for (int tab = 0; tab < 4; tab++)
        {
            screen.ShowTab(tab);
            rig.Step(2);
        }
        // Rows of a tab that is not on show may be inactive, so they are searched too.
        var rows = rig.Engine.FindObjectsOfType<OptionRow>(includeInactive: true);
        Assert.All(rows, r => Assert.NotNull(r.Setting));
        Assert.Equal(rig.Engine.Rebinding.Actions.Count, rig.Find<BindingList>().Rows.Count);
        Assert.Empty(rig.Errors);
        Assert.Empty(rig.Warnings);
    }
}
