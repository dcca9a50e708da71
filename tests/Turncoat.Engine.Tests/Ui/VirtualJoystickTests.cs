/*
 * Checks how an on-screen joystick turns touch and mouse input into a reading, from the press that
 * takes hold to the glide back after release. Sticks() builds a canvas with a movement and a
 * camera stick, and At() turns an offset from a stick's centre into a window pixel. Tests feed
 * input frame by frame through the fixture and read the value and hold state back. A list given to
 * SetTouches is the full set of fingers for that frame, so a finger still down must be listed
 * again or its stick lets go.
 */
using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Ui;

public class VirtualJoystickTests
{
    // In a 1920x1080 window one reference unit is one pixel; canvas y is up, window y down.
    private static readonly Vector2 MoveCentre = new(460, 340);
    private static readonly Vector2 LookCentre = new(1460, 340);

    /// <summary>
    /// The centre anchor makes each position an offset from the middle of the 1920x1080 reference
    /// canvas, so (460, 340) becomes (-500, -200). One frame is stepped before returning, so tests
    /// start with sticks that have been through an update.
    /// </summary>
    private static (UiFixture F, VirtualJoystick Move, VirtualJoystick Look) Sticks(float width = 1920, float height = 1080)
    {
        var f = new UiFixture(width, height);
        var root = f.Canvas.SceneObject;
        var centre = new Vector2(0.5f, 0.5f);
        var move = VirtualJoystick.Create(root, "Move Stick", VirtualJoystickSettings.Movement, centre, MoveCentre - new Vector2(960, 540));
        var look = VirtualJoystick.Create(root, "Look Stick", VirtualJoystickSettings.Camera, centre, LookCentre - new Vector2(960, 540));
        f.Step();
        return (f, move, look);
    }

    /// <summary>The window pixel of a point given in canvas units from a stick's centre (+y up).</summary>
    private static Vector2 At(Vector2 centre, float dx, float dy) => UiFixture.Px(centre.X + dx, centre.Y + dy);

    private static TouchPoint Finger(int id, Vector2 p, TouchPhase phase) => new(id, p, phase);

    /// <summary>
    /// Movement reads 5 and camera 1 at the full push of 150 units, and a partial push scales in
    /// proportion: for (45, -30) the movement stick reads 45 / 150 * 5 = 1.5 and -30 / 150 * 5 =
    /// -1. A push of 300 is cut to 150 and reads 5.
    /// </summary>
    public static TheoryData<string, float, float, float, float> FullPushes => new()
    {
        // stick, push in canvas units (x, y up), expected Horizontal, Vertical
        { "move", 150, 0, 5, 0 },
        { "move", -150, 0, -5, 0 },
        { "move", 0, 150, 0, 5 },
        { "move", 0, -150, 0, -5 },
        { "look", 150, 0, 1, 0 },
        { "look", 0, -150, 0, -1 },
        { "move", 60, 0, 2, 0 },          // partial pushes
        { "move", 45, -30, 1.5f, -1 },
        { "look", -75, 30, -0.5f, 0.2f },
        { "move", 300, 0, 5, 0 },         // beyond the travel: held at the rim
        { "look", 0, 400, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(FullPushes))]
    public void A_push_reads_its_displacement_over_the_radius_up_to_the_travel(string which, float dx, float dy, float h, float v)
    {
        var (f, move, look) = Sticks();
        var stick = which == "move" ? move : look;
        var centre = which == "move" ? MoveCentre : LookCentre;
        var other = which == "move" ? look : move;

        // Pressing dead on the centre holds the stick with a zero reading, so what follows comes
        // from the drag alone.
        f.Press(PointerKind.Touch, At(centre, 0, 0), id: 7);
        Assert.True(stick.IsHeld);
        Assert.Equal(0f, stick.Horizontal, 4);
        f.Drag(PointerKind.Touch, At(centre, dx, dy), id: 7);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        Assert.True(stick.Displacement.Length() <= stick.Travel + 1e-3f);
        // The knob shows the push.
        Assert.Equal(stick.Displacement, stick.Knob!.Position);
        Assert.False(other.IsHeld);
        Assert.Equal(Vector2.Zero, other.Value);
    }

    /// <summary>
    /// The limit applies to the length of the push, not to each axis: (600, 600) ends at length 5,
    /// with 5 / sqrt(2), about 3.54, on both axes. Limiting each axis by itself would give (5, 5),
    /// a length of about 7.07.
    /// </summary>
    [Fact]
    public void A_push_beyond_the_travel_keeps_its_direction()
    {
        var (f, move, _) = Sticks();
        f.Press(PointerKind.Touch, At(MoveCentre, 10, 10), id: 1);
        f.Drag(PointerKind.Touch, At(MoveCentre, 600, 600), id: 1);   // far outside the joystick's area
        Assert.True(move.IsHeld);
        Assert.Equal(5f, move.Value.Length(), 3);
        Assert.Equal(5f / MathF.Sqrt(2f), move.Horizontal, 3);
        Assert.Equal(5f / MathF.Sqrt(2f), move.Vertical, 3);
        Assert.Equal(5f, move.MaxValue, 5);
    }

    [Fact]
    public void The_readings_are_in_reference_units_whatever_the_window_and_the_sticks_scale()
    {
        var (f, move, look) = Sticks(960, 540);   // half size: a reference unit is half a pixel
        // Window y runs down from the top, so it is 540 minus half the canvas y: the move centre
        // (460, 340) lands at pixel (230, 370).
        var px = new Vector2(MoveCentre.X * 0.5f, 540 - MoveCentre.Y * 0.5f);
        f.Press(PointerKind.Touch, px, id: 1);
        f.Drag(PointerKind.Touch, px + new Vector2(30, 0), id: 1);   // 60 reference units right
        Assert.Equal(2f, move.Horizontal, 3);

        look.SceneObject.GetComponent<UiRect>()!.Scale = 2f;   // a stick drawn twice as big travels twice as far on screen
        f.Step(i => i.SetTouches([Finger(1, px + new Vector2(30, 0), TouchPhase.Held)]));
        var lookPx = new Vector2(LookCentre.X * 0.5f, 540 - LookCentre.Y * 0.5f);
        f.Step(i => i.SetTouches([Finger(1, px + new Vector2(30, 0), TouchPhase.Held), Finger(2, lookPx, TouchPhase.Began)]));
        f.Step(i => i.SetTouches([Finger(1, px + new Vector2(30, 0), TouchPhase.Held), Finger(2, lookPx + new Vector2(0, -60), TouchPhase.Held)]));
        // 60 px up is 120 canvas units, 60 of the stick's own: 60 / 150.
        Assert.Equal(0.4f, look.Vertical, 3);
        Assert.Equal(2f, move.Horizontal, 3);
    }

    /// <summary>
    /// Both pointer kinds share one life cycle but name the holder differently: a touch leaves its
    /// id in TouchId, while the mouse sets IsHeldByMouse and leaves TouchId null, even though Press
    /// is given the same id.
    /// </summary>
    [Theory]
    [InlineData(PointerKind.Touch)]
    [InlineData(PointerKind.Mouse)]
    public void The_stick_is_held_from_a_press_inside_until_release(PointerKind kind)
    {
        var (f, move, _) = Sticks();
        Assert.False(move.IsHeld);
        f.Press(kind, At(MoveCentre, 40, 0), id: 3);
        Assert.True(move.IsHeld);
        Assert.Equal(kind == PointerKind.Mouse, move.IsHeldByMouse);
        Assert.Equal(kind == PointerKind.Touch ? 3 : null, move.TouchId);
        Assert.Equal(40f / 30f, move.Horizontal, 3);
        f.Drag(kind, At(MoveCentre, -500, 0), id: 3);   // it keeps following outside its area
        Assert.True(move.IsHeld);
        Assert.Equal(-5f, move.Horizontal, 3);
        f.Release(kind, At(MoveCentre, -500, 0), id: 3);
        Assert.False(move.IsHeld);
        f.AfterRelease(kind);
        Assert.False(move.IsHeld);
    }

    /// <summary>
    /// A hold can begin only where a pointer comes down inside the area. This finger lands 400
    /// units above the centre, so dragging it onto the stick later must not count as a press.
    /// </summary>
    [Fact]
    public void A_press_outside_the_area_or_sliding_in_does_not_take_hold()
    {
        var (f, move, _) = Sticks();
        f.Press(PointerKind.Touch, At(MoveCentre, 0, 400), id: 1);
        Assert.False(move.IsHeld);
        f.Drag(PointerKind.Touch, At(MoveCentre, 0, 0), id: 1);
        Assert.False(move.IsHeld);
        Assert.Equal(Vector2.Zero, move.Value);
    }

    [Theory]
    [InlineData(PointerKind.Touch)]
    [InlineData(PointerKind.Mouse)]
    public void After_release_the_knob_glides_back_so_the_reading_falls_to_zero(PointerKind kind)
    {
        var (f, move, _) = Sticks();
        f.Press(kind, At(MoveCentre, 0, 0));
        f.Drag(kind, At(MoveCentre, 150, 0));
        Assert.Equal(5f, move.Horizontal, 3);
        f.Release(kind, At(MoveCentre, 150, 0));

        var readings = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            // Touch frames pass an empty list so that no finger is left down; the mouse needs no
            // further input after its release.
            if (kind == PointerKind.Touch) f.Step(inp => inp.SetTouches([])); else f.Step();
            readings.Add(move.Horizontal);
            Assert.Equal(move.Displacement, move.Knob!.Position);
        }
        Assert.True(readings[0] > 2f && readings[0] < 5f, $"first frame after release reads {readings[0]}");
        for (int i = 1; i < readings.Count; i++)
            Assert.True(readings[i] < readings[i - 1] || readings[i] == 0f, $"frame {i}: {readings[i]} after {readings[i - 1]}");
        // The glide has to land on exactly 0, not merely near it. If it never did, IndexOf would
        // return -1 and the range check would fail.
        int firstZero = readings.IndexOf(0f);
        Assert.InRange(firstZero, 4, 12);   // somewhere between 0.08 and 0.2 s at 60 frames a second
        Assert.All(readings.Skip(firstZero), r => Assert.Equal(0f, r));
        Assert.Equal(0f, move.Vertical);
    }

    [Fact]
    public void Two_fingers_hold_two_sticks_at_once()
    {
        var (f, move, look) = Sticks();
        f.Step(i => i.SetTouches([Finger(1, At(MoveCentre, 0, 0), TouchPhase.Began), Finger(2, At(LookCentre, 0, 0), TouchPhase.Began)]));
        Assert.True(move.IsHeld);
        Assert.True(look.IsHeld);
        Assert.Equal(1, move.TouchId);
        Assert.Equal(2, look.TouchId);

        f.Step(i => i.SetTouches([Finger(1, At(MoveCentre, 0, 90), TouchPhase.Held), Finger(2, At(LookCentre, -75, 0), TouchPhase.Held)]));
        Assert.Equal(3f, move.Vertical, 3);
        Assert.Equal(0f, move.Horizontal, 3);
        Assert.Equal(-0.5f, look.Horizontal, 3);
        Assert.Equal(0f, look.Vertical, 3);

        // Lifting the movement finger leaves the camera finger in charge of its stick.
        f.Step(i => i.SetTouches([Finger(1, At(MoveCentre, 0, 90), TouchPhase.Ended), Finger(2, At(LookCentre, -150, 0), TouchPhase.Held)]));
        Assert.False(move.IsHeld);
        Assert.True(look.IsHeld);
        Assert.Equal(-1f, look.Horizontal, 3);
        f.Step(i => i.SetTouches([Finger(2, At(LookCentre, 0, 30), TouchPhase.Held)]));
        Assert.True(look.IsHeld);
        Assert.Equal(0.2f, look.Vertical, 3);
        Assert.True(move.Vertical < 3f);
    }

    /// <summary>
    /// The first finger owns the stick until it lifts or drops out of the list. A second finger
    /// landing or lifting inside the area may not move the reading, change TouchId or end the hold.
    /// </summary>
    [Fact]
    public void A_second_finger_on_a_held_stick_changes_nothing()
    {
        var (f, move, _) = Sticks();
        f.Press(PointerKind.Touch, At(MoveCentre, 30, 0), id: 1);
        f.Step(i => i.SetTouches([Finger(1, At(MoveCentre, 30, 0), TouchPhase.Held), Finger(2, At(MoveCentre, -60, 0), TouchPhase.Began)]));
        Assert.Equal(1, move.TouchId);
        Assert.Equal(1f, move.Horizontal, 3);
        f.Step(i => i.SetTouches([Finger(1, At(MoveCentre, 60, 0), TouchPhase.Held), Finger(2, At(MoveCentre, -90, 0), TouchPhase.Ended)]));
        Assert.True(move.IsHeld);
        Assert.Equal(2f, move.Horizontal, 3);
        f.Step(i => i.SetTouches([Finger(1, At(MoveCentre, 60, 0), TouchPhase.Held)]));
        Assert.True(move.IsHeld);
        // A finger that vanishes without ending lets go too.
        f.Step(i => i.SetTouches([]));
        Assert.False(move.IsHeld);
    }

    /// <summary>
    /// The stick must claim both the press and the release, and keep the pointer while it is
    /// dragged 900 units away, or the same input could also be read as a gameplay action.
    /// </summary>
    [Fact]
    public void The_press_belongs_to_the_interface_not_to_gameplay()
    {
        var (f, move, _) = Sticks();
        f.Press(PointerKind.Mouse, At(MoveCentre, 0, 0));
        Assert.True(f.Ui.ClickConsumedThisFrame);
        f.Drag(PointerKind.Mouse, At(MoveCentre, 900, 0));
        Assert.True(f.Ui.PointerOverUi);   // a held stick keeps the pointer, even off its area
        f.Release(PointerKind.Mouse, At(MoveCentre, 900, 0));
        Assert.True(f.Ui.ClickConsumedThisFrame);

        f.Press(PointerKind.Touch, At(MoveCentre, 0, 0), id: 4);
        Assert.True(f.Ui.ClickConsumedThisFrame);
        Assert.True(f.Ui.IsTouchOnUi(4));
        Assert.True(move.IsHeld);
    }

    /// <summary>
    /// Input must reach the stick before behaviours tick: the last recorded value has to match that
    /// frame's push, 90 / 30 = 3 and then 120 / 30 = 4. A stick updated after the tick would leave
    /// the reader a frame behind.
    /// </summary>
    [Fact]
    public void Gameplay_reads_this_frames_push_in_its_frame_tick()
    {
        var (f, move, _) = Sticks();
        var reader = f.Scene.CreateObject("Player").AddComponent(new StickReader { Stick = move });
        f.Step();
        f.Press(PointerKind.Touch, At(MoveCentre, 90, 0), id: 1);
        Assert.Equal(3f, reader.Seen[^1], 3);
        f.Drag(PointerKind.Touch, At(MoveCentre, 120, 0), id: 1);
        Assert.Equal(4f, reader.Seen[^1], 3);
    }

    /// <summary>
    /// Switching off skips the glide: hold and reading are gone by the next frame. The finger is
    /// still down when the stick comes back, yet it has lost its claim. A stick that is active but
    /// not Interactable refuses even a fresh press.
    /// </summary>
    [Fact]
    public void A_stick_switched_off_lets_go_and_centres_at_once()
    {
        var (f, move, _) = Sticks();
        f.Press(PointerKind.Touch, At(MoveCentre, 90, 0), id: 1);
        move.SceneObject.SetActive(false);
        f.Drag(PointerKind.Touch, At(MoveCentre, 120, 0), id: 1);
        Assert.False(move.IsHeld);
        Assert.Equal(Vector2.Zero, move.Value);

        move.SceneObject.SetActive(true);
        f.Drag(PointerKind.Touch, At(MoveCentre, 120, 0), id: 1);
        Assert.False(move.IsHeld);   // the finger must come down again
        move.Interactable = false;
        f.Press(PointerKind.Touch, At(MoveCentre, 0, 0), id: 5);
        Assert.False(move.IsHeld);
    }

    /// <summary>
    /// Cloning has to point the copied stick at the knob inside its own copy. A reference still
    /// aimed at the template would move the template's knob instead, so that one is checked to be
    /// at zero after the push.
    /// </summary>
    [Fact]
    public void A_cloned_stick_drives_its_own_knob()
    {
        var f = new UiFixture();
        var template = new ObjectTemplate("Pad", root =>
        {
            root.AddComponent<UiRect>().Fill();
            VirtualJoystick.Create(root, "Stick", VirtualJoystickSettings.Movement, new Vector2(0.5f, 0.5f), Vector2.Zero);
        });
        var pad = f.Scene.Instantiate(template, f.Canvas.SceneObject);
        var stick = pad.GetComponentInChildren<VirtualJoystick>()!;
        Assert.Same(pad.FindChild("Stick/Knob")!.GetComponent<UiRect>(), stick.Knob);
        f.Step();
        f.Press(PointerKind.Touch, UiFixture.Px(960 + 60, 540), id: 1);
        Assert.Equal(2f, stick.Horizontal, 3);
        Assert.Equal(new Vector2(60, 0), stick.Knob!.Position);
        Assert.Equal(Vector2.Zero, template.Root.FindChild("Stick/Knob")!.GetComponent<UiRect>()!.Position);
    }

    /// <summary>
    /// Readings are a push divided by the radius, so a zero is rejected when it is set. NaN needs
    /// its own case because ordering comparisons with it are false, and a plain test for values at
    /// or below zero would let it pass.
    /// </summary>
    [Fact]
    public void Travel_and_radius_must_be_positive()
    {
        var stick = new VirtualJoystick();
        Assert.Throws<ArgumentOutOfRangeException>(() => stick.Radius = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => stick.Travel = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => stick.Radius = float.NaN);
    }

    /// <summary>
    /// Records the horizontal reading from inside the frame tick. Stick must be set before the
    /// first tick, since Tick reads it without a null check.
    /// </summary>
    private sealed class StickReader : Behaviour
    {
        public VirtualJoystick? Stick { get; set; }
        public List<float> Seen { get; } = [];

        protected internal override void Tick(float dt) => Seen.Add(Stick!.Horizontal);
    }
}
