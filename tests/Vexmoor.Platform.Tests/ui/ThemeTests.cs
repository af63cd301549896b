/*
 * Builds a button, a dropdown and a touch button with plain text labels, applies the default theme
 * to the whole canvas, and checks both the new look and that the button still responds. Apply
 * comes after the widgets are built, and a frame runs before the results are read.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Ui;

public class ThemeTests
{
    [Fact]
    public void Applying_the_theme_frames_widgets_puts_pictures_in_place_of_letters_and_keeps_them_working()
    {
        using var kit = new UiKit();
        var button = kit.Widget<Button>("Play", 100, 100, 200, 50);
        var dropdown = kit.Widget<Dropdown>("Fps", 100, 200, 300, 40);
        var caption = new TextLabel();
        kit.Box("Caption", 0, 0, 300, 40, dropdown.Object).AddComponent(caption);
        // Both labels sit under the dropdown, but only this one is its caption; it must stay
        // visible while the arrow letter is hidden.
        dropdown.CaptionText = caption;
        var letter = new TextLabel { Text = "v" };
        kit.Box("Arrow", 260, 0, 40, 40, dropdown.Object).AddComponent(letter);
        var jump = kit.Widget<TouchButton>("Jump", 900, 500, 90, 90);
        jump.ButtonName = "Jump";
        var jumpLabel = new TextLabel { Text = "Jump" };
        kit.Box("Label", 0, 0, 90, 90, jump.Object).AddComponent(jumpLabel);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        UiTheme.Default.Apply(kit.Canvas.Object);
        kit.Frame();

        var frame = button.GetComponent<Image>()!;
        Assert.Same(UiTheme.Default.ButtonFrame, frame.Texture);
        Assert.NotEqual(Vector4.Zero, frame.SliceBorder);
        Assert.True(button.FocusGraphic);
        // The focus graphic exists but stays off, since nothing has focus yet.
        Assert.False(button.FocusGraphic!.Enabled);
        Assert.Contains(kit.Ui.BuildDrawList().Commands.ToArray(), c => c.Kind == UiDrawKind.Sliced);

        Assert.False(letter.Enabled);
        Assert.True(caption.Enabled);
        Assert.True(dropdown.Object.FindChild("Arrow picture"));
        Assert.False(jumpLabel.Enabled);
        Assert.Same(UiIcons.Jump, jump.Object.FindChild("Pictogram")!.GetComponent<Image>()!.Texture);

        kit.Tap(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        // Resting the pointer on the button, without a press, must tint the new frame.
        kit.Devices.PointerPosition = new Vector2(150, 120);
        kit.Frame();
        Assert.Equal(UiTheme.Default.Highlighted, frame.Tint);
    }
}
