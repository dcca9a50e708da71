/*
 * Tests how the interface picks the element under the pointer and turns presses, drags and
 * releases into clicks, value changes and blocked gameplay input. Every test builds its own
 * UiFixture, whose window is 1920 x 1080, so canvas units equal pixels and UiFixture.Px only flips
 * y. Input is set inside a host step, and the asserts read the state which that frame left behind.
 * Changes made directly to objects are mostly followed by a Step before they are checked, because
 * hit testing and blocking are brought up to date by the frame. Mouse and touch share the same
 * test bodies through PointerKind.
 */
using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Ui;

/// <summary>
/// Covers which element a point belongs to, and what gameplay code can learn from that.
/// </summary>
public class UiHitTestTests
{
    [Fact]
    public void The_top_most_element_wins_by_canvas_order_then_hierarchy()
    {
        var f = new UiFixture();
        // Under spans x 760 to 1160 and y 340 to 740; Over spans x 860 to 1060 and y 440 to 640.
        // They share a centre, so a point 150 to the right of it meets Under alone.
        var root = f.Canvas.SceneObject;
        var under = f.Button(root, "Under", 960, 540, 400, 400);
        var over = f.Button(root, "Over", 960, 540, 200, 200);         // later sibling: on top
        var child = f.Button(under.SceneObject, "Child", 0, 0, 50, 50);  // child of the first: below the second sibling
        // Button centres its element on the parent's lower left corner, so the child is placed
        // again, 10 units in from that corner. It then spans x 770 to 820 and y 350 to 400, which
        // contains the point (780, 360) tested below.
        child.SceneObject.GetComponent<UiRect>()!.Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(50, 50));
        f.Step();

        Assert.Same(over, f.Ui.HitTest(UiFixture.Px(960, 540)));
        Assert.Same(under, f.Ui.HitTest(UiFixture.Px(960 + 150, 540)));
        Assert.Same(child, f.Ui.HitTest(UiFixture.Px(760 + 20, 340 + 20)));   // over its parent
        Assert.Null(f.Ui.HitTest(UiFixture.Px(100, 100)));

        // A canvas with a higher sort order is above, even though it was made later... or earlier.
        var overlay = f.NewCanvas("Overlay", sortOrder: 1);
        var top = f.Button(overlay.SceneObject, "Top", 960, 540, 100, 100);
        // The first canvas goes above the overlay (2 against 1) and then below it (0 against 1),
        // so the winner has to follow SortOrder and not the order of creation.
        f.Canvas.SortOrder = 2;
        f.Step();
        Assert.Same(over, f.Ui.HitTest(UiFixture.Px(960, 540)));
        f.Canvas.SortOrder = 0;
        f.Step();
        Assert.Same(top, f.Ui.HitTest(UiFixture.Px(960, 540)));
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("inactive")]
    [InlineData("disabled")]
    [InlineData("parent inactive")]
    public void Controls_that_cannot_act_let_the_pointer_through(string how)
    {
        var f = new UiFixture();
        var root = f.Canvas.SceneObject;
        // Both buttons cover the same point and Above comes later in the hierarchy, so it would
        // win if it could act. Getting Below shows that the pointer passed through.
        var below = f.Button(root, "Below", 960, 540);
        var group = f.Scene.CreateObject("Group", root);
        var above = f.Button(group, "Above", 960, 540);
        switch (how)
        {
            case "not interactable": above.Interactable = false; break;
            case "inactive": above.SceneObject.SetActive(false); break;
            case "disabled": above.Enabled = false; break;
            // The default case is "parent inactive": the button's own settings stay untouched, and
            // only its parent is switched off.
            default: group.SetActive(false); break;
        }
        f.Step();
        Assert.Same(below, f.Ui.HitTest(UiFixture.Px(960, 540)));
    }

    [Fact]
    public void A_blocking_background_eats_the_pointer_and_a_plain_image_does_not()
    {
        var f = new UiFixture();
        var button = f.Button(f.Canvas.SceneObject, "Game button", 960, 540);
        var overlay = f.NewCanvas("Overlay", 1);
        var bg = f.At(overlay.SceneObject, "Background", 960, 540, 800, 600).AddComponent<UiImage>();
        var label = f.At(overlay.SceneObject, "Label", 960, 540, 800, 600).AddComponent<UiText>();
        f.Step();
        Assert.Same(button, f.Ui.HitTest(UiFixture.Px(960, 540)));   // neither plain images nor texts block

        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        // The background shares the label's canvas and area, and only this flag changes between
        // the two hit tests, so the flag alone decides whether the button underneath is reached.
        bg.BlocksPointer = true;
        f.Step();
        Assert.Same(bg, f.Ui.HitTest(UiFixture.Px(960, 540)));
        f.Click(PointerKind.Mouse, UiFixture.Px(960, 540));
        Assert.Equal(0, clicks);
        _ = label;
    }

    [Fact]
    public void Gameplay_can_tell_a_click_on_the_interface_from_a_click_in_the_game()
    {
        var f = new UiFixture();
        f.Button(f.Canvas.SceneObject, "B", 960, 540);
        f.MoveMouse(UiFixture.Px(100, 100));
        Assert.False(f.Ui.PointerOverUi);

        // A press and release over empty space must not count as consumed, or gameplay would lose
        // clicks meant for it.
        f.Press(PointerKind.Mouse, UiFixture.Px(100, 100));
        Assert.False(f.Ui.ClickConsumedThisFrame);
        f.Release(PointerKind.Mouse, UiFixture.Px(100, 100));
        Assert.False(f.Ui.ClickConsumedThisFrame);

        f.MoveMouse(UiFixture.Px(960, 540));
        Assert.True(f.Ui.PointerOverUi);
        f.Press(PointerKind.Mouse, UiFixture.Px(960, 540));
        Assert.True(f.Ui.ClickConsumedThisFrame);
        f.Drag(PointerKind.Mouse, UiFixture.Px(960, 540));
        Assert.False(f.Ui.ClickConsumedThisFrame);   // only the frames of the press and the release
        // A press that began on the interface still belongs to it when released over the game.
        f.Release(PointerKind.Mouse, UiFixture.Px(100, 100));
        Assert.True(f.Ui.ClickConsumedThisFrame);
    }

    [Fact]
    public void A_finger_that_went_down_on_the_interface_belongs_to_it_until_lifted()
    {
        var f = new UiFixture();
        f.Button(f.Canvas.SceneObject, "B", 960, 540);
        // Two fingers land in the same frame, one on the button and one beside it, so ownership
        // has to be kept per touch id.
        f.Step(i => i.SetTouches([new TouchPoint(3, UiFixture.Px(960, 540), TouchPhase.Began), new TouchPoint(4, UiFixture.Px(100, 100), TouchPhase.Began)]));
        Assert.True(f.Ui.IsTouchOnUi(3));
        Assert.False(f.Ui.IsTouchOnUi(4));
        Assert.True(f.Ui.PointerOverUi);
        // Finger 3 is now at the same point as finger 4, yet it still belongs to the interface:
        // the place where it went down decides, not where it is.
        f.Step(i => i.SetTouches([new TouchPoint(3, UiFixture.Px(100, 100), TouchPhase.Held), new TouchPoint(4, UiFixture.Px(100, 100), TouchPhase.Held)]));
        Assert.True(f.Ui.IsTouchOnUi(3));
        // Leaving id 3 out of the list is how the finger is lifted here. Finger 4 is still down
        // but began outside, so PointerOverUi goes back to false.
        f.Step(i => i.SetTouches([new TouchPoint(4, UiFixture.Px(100, 100), TouchPhase.Held)]));
        Assert.False(f.Ui.IsTouchOnUi(3));
        Assert.False(f.Ui.PointerOverUi);
    }
}

/// <summary>
/// Covers the life of a press on a button: when it clicks, what cancels it, how it is shown, and
/// what happens when a listener throws.
/// </summary>
public class UiButtonTests
{
    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void A_click_fires_once_on_release_over_the_same_button(PointerKind kind)
    {
        var f = new UiFixture();
        var b = f.Button(f.Canvas.SceneObject, "B", 960, 540);
        int clicks = 0;
        b.OnClick.Add(() => clicks++);

        f.Press(kind, UiFixture.Px(960, 540));
        Assert.Equal(0, clicks);                 // not on the press
        Assert.True(b.IsPressed);
        // The button spans x 860 to 1060 and y 500 to 580, so this small move stays on it and must
        // not cancel the click.
        f.Drag(kind, UiFixture.Px(970, 545));
        Assert.Equal(0, clicks);
        f.Release(kind, UiFixture.Px(970, 545));
        Assert.Equal(1, clicks);
        f.AfterRelease(kind);
        // One more idle frame shows that the release is not counted twice.
        f.Step();
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);
    }

    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void Releasing_elsewhere_clicks_nothing(PointerKind kind)
    {
        var f = new UiFixture();
        var a = f.Button(f.Canvas.SceneObject, "A", 500, 540);
        // A spans x 400 to 600 and B spans x 1300 to 1500, so the points 500 and 1400 each hit one
        // button and 100 hits neither.
        var b = f.Button(f.Canvas.SceneObject, "B", 1400, 540);
        int aClicks = 0, bClicks = 0;
        a.OnClick.Add(() => aClicks++);
        b.OnClick.Add(() => bClicks++);

        // Pressed on A, released on B.
        f.Press(kind, UiFixture.Px(500, 540));
        f.Drag(kind, UiFixture.Px(1400, 540));
        Assert.False(a.IsPressed);               // dragged off: no longer shows pressed
        Assert.False(b.IsPressed);
        f.Release(kind, UiFixture.Px(1400, 540));
        f.AfterRelease(kind);
        // Pressed outside every button, released on A.
        f.Press(kind, UiFixture.Px(100, 100));
        f.Release(kind, UiFixture.Px(500, 540));
        f.AfterRelease(kind);
        Assert.Equal(0, aClicks);
        Assert.Equal(0, bClicks);

        // Dragged off and back before the release: still a click.
        f.Press(kind, UiFixture.Px(500, 540));
        // Leaving the button only hides the pressed look. The press stays with A, so coming back
        // to x 510 before the release makes it a click.
        f.Drag(kind, UiFixture.Px(100, 100));
        f.Drag(kind, UiFixture.Px(510, 540));
        f.Release(kind, UiFixture.Px(510, 540));
        f.AfterRelease(kind);
        Assert.Equal(1, aClicks);
    }

    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void A_click_or_tap_shorter_than_a_frame_still_clicks_a_button(PointerKind kind)
    {
        var f = new UiFixture();
        var b = f.Button(f.Canvas.SceneObject, "B", 960, 540);
        int clicks = 0;
        b.OnClick.Add(() => clicks++);
        var at = UiFixture.Px(960, 540);
        // Down and up again between two frames: nothing is held when the frame starts.
        if (kind == PointerKind.Mouse)
            f.Step(i => { i.SetMousePosition(at); i.SetMouseButton(MouseButton.Left, true); i.SetMouseButton(MouseButton.Left, false); });
        else
            f.Step(i => i.SetTouches([new TouchPoint(5, at, TouchPhase.Ended)]));
        // The click arrives one frame late: the first frame leaves the count at 0 and the next
        // one, with nothing down, raises it to 1. A test that checks straight after such a tap
        // must step once more.
        Assert.Equal(0, clicks);
        f.AfterRelease(kind);
        Assert.Equal(1, clicks);
        f.AfterRelease(kind);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("made not interactable")]
    [InlineData("hidden")]
    [InlineData("focus lost")]
    [InlineData("finger vanished")]
    public void A_press_that_is_cut_short_never_clicks(string how)
    {
        var f = new UiFixture();
        var b = f.Button(f.Canvas.SceneObject, "B", 960, 540);
        int clicks = 0;
        b.OnClick.Add(() => clicks++);
        var kind = how == "finger vanished" ? PointerKind.Touch : PointerKind.Mouse;
        f.Press(kind, UiFixture.Px(960, 540));
        switch (how)
        {
            // Each of the first three cases undoes its change before the release, so the button is
            // usable again by then. Only a press that was really dropped in the frame between
            // keeps the count at 0.
            case "made not interactable": b.Interactable = false; f.Step(); b.Interactable = true; break;
            case "hidden": b.SceneObject.SetActive(false); f.Step(); b.SceneObject.SetActive(true); break;
            case "focus lost": f.Step(i => i.HasFocus = false); f.Input.HasFocus = true; break;
            default: f.Step(i => i.SetTouches([])); break;
        }
        f.Release(kind, UiFixture.Px(960, 540));
        f.AfterRelease(kind);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_target_image_takes_the_tint_of_the_state()
    {
        var f = new UiFixture();
        var b = f.Button(f.Canvas.SceneObject, "B", 960, 540);
        var img = b.SceneObject.GetComponent<UiImage>()!;
        // Above 1 on purpose, so that the stored tint and the colour that is drawn can be told
        // apart below.
        b.HoverTint = new Color(1.2f, 1.2f, 1.2f);
        f.MoveMouse(UiFixture.Px(100, 100));
        Assert.Equal(SelectableState.Normal, b.State);
        // Exact equality works after one frame because UiFixture.Button sets TintFadeSeconds to 0;
        // with a fade the tint could still be on its way.
        Assert.Equal(b.NormalTint, img.Tint);

        f.MoveMouse(UiFixture.Px(960, 540));
        Assert.Equal(SelectableState.Hovered, b.State);
        Assert.Equal(b.HoverTint, img.Tint);
        Assert.Equal(1f, img.DrawColor.R);        // brightening clamps when drawn

        f.Press(PointerKind.Mouse, UiFixture.Px(960, 540));
        Assert.Equal(SelectableState.Pressed, b.State);
        Assert.Equal(b.PressedTint, img.Tint);

        b.Interactable = false;
        // The pointer is still down on the button here, so this also shows that Disabled wins over
        // Pressed.
        f.Step();
        Assert.Equal(SelectableState.Disabled, b.State);
        Assert.Equal(b.DisabledTint, img.Tint);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        var f = new UiFixture();
        // The fixture turns ThrowOnErrors on, which has to be undone for the listener's exception
        // to reach the log instead of the test.
        f.Host.Engine.ThrowOnErrors = false;
        var b = f.Button(f.Canvas.SceneObject, "B", 960, 540);
        int after = 0;
        // The failing listener is added first, so the second one's count shows that the calls went
        // on after the exception.
        b.OnClick.Add(() => throw new InvalidOperationException("shop closed"));
        b.OnClick.Add(() => after++);
        f.Click(PointerKind.Mouse, UiFixture.Px(960, 540));
        Assert.Equal(1, after);
        Assert.True(f.Host.Engine.Log.Contains(LogLevel.Error, "shop closed"));
    }
}

/// <summary>
/// Covers controls that hold a value, and the rule that values set from code raise no event while
/// those set by the player do.
/// </summary>
public class UiSliderToggleTests
{
    // A slider 800 x 40 centred on the screen: x 560..1360; its handle (40 wide) travels 580..1340.
    private static UiSlider Slider(UiFixture f, float min = 0, float max = 1, bool whole = false)
    {
        var s = f.At(f.Canvas.SceneObject, "Slider", 960, 540, 800, 40).AddComponent<UiSlider>();
        s.Min = min;
        s.Max = max;
        s.WholeNumbers = whole;
        return s;
    }

    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void Dragging_moves_the_value_and_each_change_fires_once(PointerKind kind)
    {
        var f = new UiFixture();
        var s = Slider(f, 0, 100);
        var heard = new List<float>();
        s.OnValueChanged.Add(v => heard.Add(v));

        f.Press(kind, UiFixture.Px(960, 540));            // jumps to the middle
        // The handle's centre travels 1340 - 580 = 760 units, so the value is (x - 580) / 760 of
        // the range: 380 / 760 gives 50 here, and 570 / 760 gives 75 at x 1150.
        Assert.Equal(50f, s.Value, 3);
        f.Drag(kind, UiFixture.Px(1150, 900));            // off the slider: keeps following
        Assert.Equal(75f, s.Value, 3);
        f.Drag(kind, UiFixture.Px(1150, 900));            // no movement, no event
        f.Drag(kind, UiFixture.Px(2000, 540));            // beyond the end: clamps
        Assert.Equal(100f, s.Value, 3);
        f.Release(kind, UiFixture.Px(2000, 540));
        f.AfterRelease(kind);
        // A slider still holding the pointer would fall to 0 at x 580 and add a fourth entry to
        // the list.
        f.Drag(kind, UiFixture.Px(580, 540));             // not pressed any more
        // The list proves both order and count: the repeated drag and the release at the clamped
        // end add nothing. Rounding hides float error from the division.
        Assert.Equal(new[] { 50f, 75f, 100f }, heard.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Whole_numbers_snap_and_fire_only_when_the_step_changes()
    {
        var f = new UiFixture();
        var s = Slider(f, 0, 4, whole: true);
        var heard = new List<float>();
        s.OnValueChanged.Add(heard.Add);

        f.Press(PointerKind.Mouse, UiFixture.Px(580 + 760 * 0.30f, 540));   // 1.2 -> 1
        f.Drag(PointerKind.Mouse, UiFixture.Px(580 + 760 * 0.36f, 540));    // 1.44 -> 1: no event
        f.Drag(PointerKind.Mouse, UiFixture.Px(580 + 760 * 0.40f, 540));    // 1.6 -> 2
        f.Release(PointerKind.Mouse, UiFixture.Px(580 + 760 * 0.40f, 540));
        Assert.Equal(new[] { 1f, 2f }, heard);

        // Set from code, 2.7 rounds to 3. Lowering Max to 2.5 then puts 3 out of range, and the
        // result is 2, since 2.5 itself is not whole.
        s.Value = 2.7f;
        Assert.Equal(3f, s.Value);
        s.Max = 2.5f;                     // the value stays whole and inside
        Assert.Equal(2f, s.Value);
    }

    [Fact]
    public void Code_sets_the_slider_and_toggle_silently_and_the_player_fires_once()
    {
        var f = new UiFixture();
        var s = Slider(f, 0, 10);
        var t = f.At(f.Canvas.SceneObject, "Toggle", 960, 300, 120, 60).AddComponent<UiToggle>();
        int sliderEvents = 0, toggleEvents = 0;
        bool lastToggle = false;
        s.OnValueChanged.Add(_ => sliderEvents++);
        t.OnValueChanged.Add(v => { toggleEvents++; lastToggle = v; });

        s.Value = 7;
        // 0.2 of the range 0 to 10 is 2, which replaces the 7 set just before.
        s.NormalizedValue = 0.2f;
        t.IsOn = true;
        // Ends with the toggle off, so the first tap below must turn it on and the second must
        // turn it off.
        t.IsOn = false;
        f.Step();
        Assert.Equal(0, sliderEvents);
        Assert.Equal(0, toggleEvents);
        Assert.Equal(2f, s.Value, 4);

        f.Click(PointerKind.Touch, UiFixture.Px(960, 300));
        Assert.Equal(1, toggleEvents);
        Assert.True(t.IsOn);
        Assert.True(lastToggle);
        f.Click(PointerKind.Mouse, UiFixture.Px(960, 300));
        Assert.Equal(2, toggleEvents);
        Assert.False(lastToggle);

        // x 1340 is the far end of the handle's travel, so the value jumps from 2 to 10 on the
        // press. The release at the same point changes nothing, which leaves one event.
        f.Click(PointerKind.Mouse, UiFixture.Px(1340, 540));
        Assert.Equal(1, sliderEvents);
        Assert.Equal(10f, s.Value, 4);
    }

    [Fact]
    public void Submit_acts_as_the_player_unless_not_interactable()
    {
        var f = new UiFixture();
        var t = f.At(f.Canvas.SceneObject, "Toggle", 960, 300, 120, 60).AddComponent<UiToggle>();
        var b = f.Button(f.Canvas.SceneObject, "B", 960, 700);
        int events = 0, clicks = 0;
        t.OnValueChanged.Add(() => events++);
        b.OnClick.Add(() => clicks++);
        // Submit returns whether the control acted. On the toggle it flips the state and fires the
        // event, unlike setting IsOn from code.
        Assert.True(t.Submit());
        Assert.True(b.Submit());
        b.Interactable = false;
        // A refused Submit must also leave the listeners alone, which the click count of 1
        // confirms below.
        Assert.False(b.Submit());
        Assert.Equal(1, events);
        Assert.Equal(1, clicks);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void A_switch_knob_slides_toward_its_state()
    {
        var f = new UiFixture();
        var t = f.At(f.Canvas.SceneObject, "Toggle", 960, 300, 120, 60).AddComponent<UiToggle>();
        t.SlideSeconds = 0.1f;
        f.Step();
        Assert.Equal(0f, t.KnobPosition);
        t.IsOn = true;
        f.Step(); // 1/60 s of 0.1 s
        // One frame covers (1/60) / 0.1, about 0.17 of the way, so the knob has moved but has not
        // arrived.
        Assert.InRange(t.KnobPosition, 0.1f, 0.2f);
        // Eleven frames in all last about 0.18 s, longer than the slide, so the knob must stop at
        // exactly 1 and not run past it.
        f.Host.Step(10);
        Assert.Equal(1f, t.KnobPosition);
    }
}

/// <summary>
/// Covers modal panels, which take the pointer from what lies under them and block gameplay input,
/// and the way a panel's alpha reaches its children.
/// </summary>
public class UiModalTests
{
    /// <summary>
    /// Builds a wide button on the first canvas and a hidden modal panel on a canvas of order 5.
    /// Behind spans x 460 to 1460 and the panel x 660 to 1260, so x 1400 is over the button but
    /// outside the panel.
    /// </summary>
    private static (UiFixture f, UiPanel panel, UiButton close, UiButton behind) Build()
    {
        var f = new UiFixture();
        var behind = f.Button(f.Canvas.SceneObject, "Behind", 960, 540, 1000, 800);
        var dialogs = f.NewCanvas("Dialogs", 5);
        var panelObj = f.At(dialogs.SceneObject, "Pause", 960, 540, 600, 400);
        var panel = panelObj.AddComponent<UiPanel>();
        panel.Modal = true;
        var close = f.Button(panelObj, "Close", 0, 0, 200, 80);
        // Button would centre this one on the panel's lower left corner, so it is placed again in
        // the middle, where the tests click at (960, 540).
        close.SceneObject.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        close.OnClick.Add(panel.Hide);
        // The panel starts closed, so a test has to call Show and then step before the modal takes
        // effect.
        panelObj.SetActive(false);
        return (f, panel, close, behind);
    }

    [Fact]
    public void An_open_modal_blocks_gameplay_input_and_closing_it_frees_it_the_same_frame()
    {
        var (f, panel, _, _) = Build();
        // W is held down for the whole test and not set again, so later changes in GetKey come
        // from blocking alone.
        f.Step(i => i.SetKey(Key.W, true));
        Assert.False(f.Input.GameplayBlocked);
        Assert.True(f.Input.GetKey(Key.W));

        panel.Show();
        f.Step();
        Assert.True(f.Ui.ModalOpen);
        Assert.True(f.Input.GameplayBlocked);
        Assert.False(f.Input.GetKey(Key.W));
        // Blocking hides the key from GetKey but not from the raw state, which is why W reads as
        // held again once the modal closes.
        Assert.True(f.Input.RawDown(Key.W));
        Assert.True(f.Ui.PointerOverUi);   // everywhere, while the modal is open

        // Its own close button still works (the interface reads the raw input), and frees gameplay at once.
        f.Press(PointerKind.Mouse, UiFixture.Px(960, 540));
        Assert.True(f.Input.GameplayBlocked);
        // The click runs panel.Hide during this frame, and the asserts follow with no further
        // step: the block must be lifted in the frame that closes the panel.
        f.Release(PointerKind.Mouse, UiFixture.Px(960, 540));
        Assert.False(panel.IsOpen);
        Assert.False(f.Input.GameplayBlocked);
        Assert.True(f.Input.GetKey(Key.W));
    }

    [Fact]
    public void A_modal_captures_the_pointer_below_itself_but_not_above()
    {
        var (f, panel, close, behind) = Build();
        int behindClicks = 0;
        behind.OnClick.Add(() => behindClicks++);
        // Order 9 is above the dialogs' 5, so this button stays within reach while the modal is
        // open.
        var toasts = f.NewCanvas("Toasts", 9);
        var above = f.Button(toasts.SceneObject, "Above", 300, 300);
        panel.Show();
        f.Step();

        // Outside the panel, over a button of a lower canvas: the modal takes it.
        Assert.Same(panel, f.Ui.HitTest(UiFixture.Px(1400, 540)));
        Assert.Same(panel, f.Ui.HitTest(UiFixture.Px(10, 10)));
        Assert.Same(close, f.Ui.HitTest(UiFixture.Px(960, 540)));
        Assert.Same(above, f.Ui.HitTest(UiFixture.Px(300, 300)));
        f.Click(PointerKind.Mouse, UiFixture.Px(1400, 540));
        Assert.Equal(0, behindClicks);

        panel.Hide();
        f.Step();
        // The same point as the blocked click above. It now reaches Behind, which shows that the
        // modal was what had stopped it.
        f.Click(PointerKind.Mouse, UiFixture.Px(1400, 540));
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void A_modal_inside_a_disabled_canvas_blocks_nothing_and_the_scene_ending_frees_gameplay()
    {
        var (f, panel, _, _) = Build();
        var canvas = panel.SceneObject.GetComponentInParent<Canvas>()!;
        panel.Show();
        // The panel is still shown, but its canvas is off. A modal nobody can see must not lock
        // the player out of the game.
        canvas.Enabled = false;
        f.Step();
        Assert.False(f.Input.GameplayBlocked);

        canvas.Enabled = true;
        f.Step();
        Assert.True(f.Input.GameplayBlocked);
        // Loading replaces the scene while the modal is open, and the block must go without
        // another step. The check uses f.Input, which comes from the host, because the fixture's
        // Scene and Ui stay bound to the first scene.
        f.Host.Load("ui");
        Assert.False(f.Input.GameplayBlocked);
    }

    [Fact]
    public void A_panel_alpha_fades_everything_below_it()
    {
        var f = new UiFixture();
        var panelObj = f.At(f.Canvas.SceneObject, "P", 960, 540, 400, 400);
        var panel = panelObj.AddComponent<UiPanel>();
        var inner = f.At(panelObj, "Inner", 0, 0, 10, 10);
        var innerPanel = inner.AddComponent<UiPanel>();
        var img = inner.AddComponent<UiImage>();
        img.Color = new Color(1, 1, 1, 0.8f);
        panel.Alpha = 0.5f;
        innerPanel.Alpha = 0.5f;
        f.Step();
        // Alphas multiply down the hierarchy: 0.8 of the image x 0.5 of the inner panel x 0.5 of
        // the outer one is 0.2. The inner panel sits on the image's own object, so a panel also
        // fades what shares its object.
        Assert.Equal(0.2f, img.DrawColor.A, 4);
    }
}
