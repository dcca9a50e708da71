/*
 * Drives gamepad focus through a headless scene: buttons, a modal panel or a slider are placed,
 * Press feeds button taps into the host, and the tests read the focus state of the UI system. In
 * these tests the first directional tap only brings up the focus ring, so a tap is spent on that
 * before movement is checked.
 */
using Turncoat.Engine.Input;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Ui;

public class UiFocusTests
{
    /// <summary>
    /// Holds the button for one frame and releases it in the next, so repeated calls register as
    /// separate presses.
    /// </summary>
    private static void Press(UiFixture f, GamepadButton b)
    {
        f.Host.Step(i => i.SetGamepadButton(b, true));
        f.Host.Step(i => i.SetGamepadButton(b, false));
    }

    [Fact]
    public void The_d_pad_moves_the_focus_and_A_presses_the_focused_button()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        foreach (var (name, y) in new[] { ("top", 800f), ("middle", 600f), ("bottom", 400f) })
            f.Button(f.Canvas.SceneObject, name, 960, y).OnClick.Add(() => clicks.Add(name));
        f.Host.Step();
        Assert.False(f.Ui.Focus.Visible);
        Press(f, GamepadButton.DpadDown); // shows the ring on the first control
        Assert.Equal("top", f.Ui.Focus.Focused!.Name);
        Press(f, GamepadButton.DpadDown);
        Press(f, GamepadButton.DpadDown);
        Press(f, GamepadButton.DpadDown); // nothing further down: stays
        Assert.Equal("bottom", f.Ui.Focus.Focused!.Name);
        Press(f, GamepadButton.DpadUp);
        Press(f, GamepadButton.South);
        Assert.Equal(["middle"], clicks);
        Assert.True(f.Ui.Focus.Focused!.IsHovered);
    }

    [Fact]
    public void Focus_stays_inside_the_top_modal_panel()
    {
        var f = new UiFixture();
        f.Button(f.Canvas.SceneObject, "below", 960, 900);
        // The panel fills the canvas from its bottom-left corner, so the positions of its children
        // read as canvas positions.
        var panel = UiFixture.Element(f.Canvas.SceneObject, "Panel", System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(1920, 1080));
        panel.AddComponent(new UiPanel { Modal = true });
        var a = f.Button(panel, "left", 700, 500);
        var b = f.Button(panel, "right", 1200, 500);
        f.Host.Step();
        Press(f, GamepadButton.DpadRight);
        Assert.Same(a, f.Ui.Focus.Focused);
        Press(f, GamepadButton.DpadRight);
        Assert.Same(b, f.Ui.Focus.Focused);
        Press(f, GamepadButton.DpadUp); // "below" is under the modal
        Assert.Same(b, f.Ui.Focus.Focused);
        // Only left and right are candidates; a count of 3 would mean the covered button was still
        // reachable.
        Assert.Equal(2, f.Ui.Focus.Candidates.Count);
    }

    [Fact]
    public void Moving_the_mouse_hides_the_ring_and_A_then_presses_nothing()
    {
        var f = new UiFixture();
        int clicks = 0;
        f.Button(f.Canvas.SceneObject, "only", 960, 540).OnClick.Add(() => clicks++);
        Press(f, GamepadButton.DpadDown);
        Assert.True(f.Ui.Focus.Visible);
        f.Host.Step(i => i.AddMouseDelta(new(5, 0)));
        f.Host.Step();
        Assert.False(f.Ui.Focus.Visible);
        // With the ring hidden, South must not reach the button that was focused.
        Press(f, GamepadButton.South);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider()
    {
        var f = new UiFixture();
        var o = f.At(f.Canvas.SceneObject, "Slider", 960, 540, 400, 40);
        var s = o.AddComponent(new UiSlider { Min = 0, Max = 1, Value = 0.5f });
        Press(f, GamepadButton.DpadDown);
        Assert.Same(s, f.Ui.Focus.Focused);
        // The value moves by 0.05 per tap on this 0..1 range: 0.5 to 0.55, then two taps back to
        // 0.45.
        Press(f, GamepadButton.DpadRight);
        Assert.Equal(0.55f, s.Value, 3);
        Press(f, GamepadButton.DpadLeft);
        Press(f, GamepadButton.DpadLeft);
        Assert.Equal(0.45f, s.Value, 3);
    }
}
