/*
 * Checks where UI elements end up and in what order they draw. The layout tests place elements
 * through the fixture, run a frame with Step so the layout is computed, then compare the resulting
 * rectangles, element lists or matrices with values worked out by hand. Two coordinate systems
 * meet here: CanvasRect is in canvas units with y up from the bottom, while ScreenRect is in
 * window pixels with y down from the top. The last tests call UiImage directly and need no scene.
 */
using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// Compares the four components separately with a strict tolerance, because the expected pixel
    /// values are rounded to three decimals.
    /// </summary>
    private static void Near(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol
            && MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, got {actual}");
    }

    // Window size, pixels per unit, then the pixel rectangles (x, y top, w, h) of: a 200x100 element in the
    // top-right corner 20 units in, and a 400x200 element at the centre.
    public static TheoryData<float, float, float, float[], float[]> WindowSizes => new()
    {
        { 1920, 1080, 1f, [1700, 20, 200, 100], [760, 440, 400, 200] },
        { 1280, 720, 2f / 3f, [1133.333f, 13.333f, 133.333f, 66.667f], [506.667f, 293.333f, 266.667f, 133.333f] },
        // Wider than 16:9: the scale follows the height and the corner element follows the window's edge.
        { 2560, 1080, 1f, [2340, 20, 200, 100], [1080, 440, 400, 200] },
        // Square: the scale follows the width; the canvas is 1920 x 1920 units.
        { 1080, 1080, 0.5625f, [956.25f, 11.25f, 112.5f, 56.25f], [427.5f, 483.75f, 225f, 112.5f] },
        { 3840, 2160, 2f, [3400, 40, 400, 200], [1520, 880, 800, 400] },
    };

    /// <summary>
    /// In these rows the scale equals the smaller of width / 1920 and height / 1080. At 1280 x 720
    /// it is 2/3, so the corner element starts at 1280 - (20 + 200) x 2/3 = 1133.333 and 20 x 2/3 =
    /// 13.333 from the top.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Elements_scale_with_the_window_and_hug_their_anchored_edge(float w, float h, float k, float[] corner, float[] centre)
    {
        var f = new UiFixture(w, h);
        // The anchor is also the pivot, so (1, 1) with an offset of -20, -20 puts the element's
        // top-right corner 20 units inside the canvas's.
        var cornerEl = UiFixture.Element(f.Canvas.SceneObject, "Corner", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100)).AddComponent<UiImage>();
        var centreEl = UiFixture.Element(f.Canvas.SceneObject, "Centre", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200)).AddComponent<UiImage>();
        f.Step();

        Assert.Equal(k, f.Canvas.PixelsPerUnit, 4);
        Near(new Rect(corner[0], corner[1], corner[2], corner[3]), cornerEl.ScreenRect);
        Near(new Rect(centre[0], centre[1], centre[2], centre[3]), centreEl.ScreenRect);
        // The reference rectangle is centred and always 1920 x 1080 units.
        var rr = f.Canvas.ReferenceRect;
        Assert.Equal(1920f, rr.Width, 3);
        Assert.Equal(1080f, rr.Height, 3);
        // In a window of another shape the canvas is larger than the reference rectangle, and the
        // surplus is split evenly: at 1080 x 1080 the canvas is 1920 units high, so 420 lie above
        // and 420 below.
        Assert.Equal(f.Canvas.Size.X / 2f, rr.Center.X, 3);
        Assert.Equal(f.Canvas.Size.Y / 2f, rr.Center.Y, 3);
    }

    [Fact]
    public void Positive_y_moves_an_element_up_the_screen()
    {
        var f = new UiFixture();
        var low = UiFixture.Element(f.Canvas.SceneObject, "Low", Vector2.Zero, new Vector2(10, 30), new Vector2(100, 50)).AddComponent<UiImage>();
        var high = UiFixture.Element(f.Canvas.SceneObject, "High", Vector2.Zero, new Vector2(10, 330), new Vector2(100, 50)).AddComponent<UiImage>();
        f.Step();

        // Bottom-left anchor and pivot: 30 units above the bottom, so the top edge is 1080 - 30 - 50 pixels down.
        Near(new Rect(10, 1000, 100, 50), low.ScreenRect);
        Near(new Rect(10, 30, 100, 50), low.CanvasRect);
        Assert.Equal(low.ScreenRect.Y - 300f, high.ScreenRect.Y, 3);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_inherit_its_scale()
    {
        var f = new UiFixture();
        var parent = UiFixture.Element(f.Canvas.SceneObject, "Panel", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(800, 600));
        var topLeft = UiFixture.Element(parent, "Title", new Vector2(0, 1), new Vector2(20, -20), new Vector2(100, 40)).AddComponent<UiImage>();
        var inset = f.Scene.CreateObject("Inset", parent);
        inset.AddComponent<UiRect>().Fill(left: 10, right: 30, top: 5, bottom: 15);
        var insetImg = inset.AddComponent<UiImage>();
        var plain = f.Scene.CreateObject("Group", parent);          // no UiRect: takes the parent's rectangle
        var plainImg = plain.AddComponent<UiImage>();
        f.Step();

        // Panel: centred at (960 + 100, 540), so it spans x 660..1460, y 240..840.
        Near(new Rect(660, 240, 800, 600), parent.GetComponent<UiRect>()!.CanvasRect);
        // The title hangs from the panel's top-left corner (660, 840): 20 right gives 680, and 20
        // down less its height of 40 gives 780.
        Near(new Rect(680, 780, 100, 40), topLeft.CanvasRect);
        // The insets are taken off the panel: 660 + 10 = 670, 240 + 15 = 255, 800 - 40 = 760, 600
        // - 20 = 580.
        Near(new Rect(670, 255, 760, 580), insetImg.CanvasRect);
        Near(new Rect(660, 240, 800, 600), plainImg.CanvasRect);

        // Halving the panel's scale about its centre halves it and every offset inside it.
        parent.GetComponent<UiRect>()!.Scale = 0.5f;
        f.Step();
        // The centre stays at (1060, 540). The title's offset and size halve as well: 860 + 10 =
        // 870, and 690 - 10 - 20 = 660.
        Near(new Rect(860, 390, 400, 300), parent.GetComponent<UiRect>()!.CanvasRect);
        Near(new Rect(870, 660, 50, 20), topLeft.CanvasRect);
        Assert.Equal(0.5f, topLeft.LayoutScale, 4);
    }

    [Fact]
    public void Only_active_elements_of_live_canvases_are_drawn_in_hierarchy_order()
    {
        var f = new UiFixture();
        var root = f.Canvas.SceneObject;
        var a = UiFixture.Element(root, "A", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).AddComponent<UiImage>();
        var aChild = UiFixture.Element(a.SceneObject, "A1", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).AddComponent<UiText>();
        var b = UiFixture.Element(root, "B", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).AddComponent<UiImage>();
        var hidden = UiFixture.Element(root, "Hidden", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        hidden.AddComponent<UiImage>();
        hidden.SetActive(false);
        var off = UiFixture.Element(root, "Off", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).AddComponent<UiImage>();
        off.Enabled = false;
        var nested = f.Scene.CreateObject("Nested", root);
        nested.AddComponent<Canvas>().SortOrder = 5;
        var nestedImg = f.Scene.CreateObject("N", nested).AddComponent<UiImage>();
        f.Step();

        // A parent comes before its child and the child before the parent's next sibling. The
        // nested canvas's image is missing here because it belongs to that canvas's own list.
        Assert.Equal(new UiElement[] { a, aChild, b }, f.Canvas.Elements);
        var nestedCanvas = nested.GetComponent<Canvas>()!;
        Assert.Equal(new UiElement[] { nestedImg }, nestedCanvas.Elements);
        Assert.Equal(new[] { f.Canvas, nestedCanvas }, f.Ui.ScreenCanvases);

        // Disabling the outer canvas component leaves its object active, so the canvas nested
        // under it is still drawn.
        f.Canvas.Enabled = false;
        f.Step();
        Assert.Equal(new[] { nestedCanvas }, f.Ui.ScreenCanvases);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_creation()
    {
        var f = new UiFixture();
        var top = f.NewCanvas("Top", sortOrder: 10);
        var mid = f.NewCanvas("Mid", sortOrder: 0);
        var bottom = f.NewCanvas("Bottom", sortOrder: -1);
        f.Step();
        // The fixture's canvas and mid share order 0; the fixture's was created first, so it comes
        // first.
        Assert.Equal(new[] { bottom, f.Canvas, mid, top }, f.Ui.ScreenCanvases);
    }

    [Fact]
    public void A_world_canvas_maps_its_units_onto_its_object()
    {
        var f = new UiFixture();
        var o = f.Scene.CreateObject("Bar");
        o.Transform.Position = new Vector3(0, 2, 0);
        var c = o.AddComponent<Canvas>();
        c.Space = CanvasSpace.World;
        c.WorldSize = new Vector2(200, 40);
        c.WorldUnitsPerUnit = 0.01f;
        var fill = UiFixture.Element(o, "Fill", Vector2.Zero, new Vector2(0, 0), new Vector2(100, 40)).AddComponent<UiImage>();
        f.Step();

        Assert.Equal(new[] { c }, f.Ui.WorldCanvases);
        Assert.DoesNotContain(c, f.Ui.ScreenCanvases);
        Near(new Rect(0, 0, 100, 40), fill.CanvasRect);

        var m = c.CanvasToWorld();
        // 200 x 40 units at 0.01 make 2 x 0.4 world units centred on (0, 2, 0), hence corners at
        // (-1, 1.8) and (1, 2.2).
        AssertNear(new Vector3(-1, 1.8f, 0), Vector3.Transform(Vector3.Zero, m));
        AssertNear(new Vector3(1, 2.2f, 0), Vector3.Transform(new Vector3(200, 40, 0), m));

        // Turned to face along +x, the canvas's right runs along -z.
        o.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        AssertNear(new Vector3(0, 1.8f, 1), Vector3.Transform(Vector3.Zero, c.CanvasToWorld()));

        // Facing the camera, it takes the camera's axes whatever its own rotation.
        var cam = f.Scene.CreateObject("Cam").AddComponent<Camera>();
        cam.Transform.Rotation = Rotations.FromEuler(0, 180, 0);
        c.FaceCamera = true;
        // Subtracting two mapped points cancels the canvas position and leaves its width vector:
        // 200 x 0.01 = 2 along the camera's right.
        var right = Vector3.Transform(new Vector3(200, 20, 0), c.CanvasToWorld(cam)) - Vector3.Transform(new Vector3(0, 20, 0), c.CanvasToWorld(cam));
        AssertNear(cam.Right * 2f, right);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quarter is filled, with y up: right to left starts at 10 + 100 - 25 = 85, and top to
    /// bottom at 20 + 40 - 10 = 50. The radial direction keeps the whole rectangle.
    /// </summary>
    [Theory]
    [InlineData(FillDirection.LeftToRight, 10, 20, 25, 40)]
    [InlineData(FillDirection.RightToLeft, 85, 20, 25, 40)]
    [InlineData(FillDirection.BottomToTop, 10, 20, 100, 10)]
    [InlineData(FillDirection.TopToBottom, 10, 50, 100, 10)]
    [InlineData(FillDirection.RadialClockwise, 10, 20, 100, 40)]
    public void Fill_regions_cut_the_rectangle_from_the_named_side(FillDirection dir, float x, float y, float w, float h)
    {
        var r = new Rect(10, 20, 100, 40);
        Assert.Equal(new Rect(x, y, w, h), UiImage.FillRegion(r, dir, 0.25f));
    }

    [Fact]
    public void A_vertical_gradient_runs_from_the_colour_at_the_top_to_the_far_colour_at_the_bottom()
    {
        var img = new UiImage { Color = Color.White, GradientColor = Color.Black };
        var r = new Rect(0, 0, 10, 100);
        Assert.Equal(Color.White, img.ColorAt(r, new Vector2(5, 100)));
        Assert.Equal(Color.Black, img.ColorAt(r, new Vector2(5, 0)));
        // Height 75 of 100 is a quarter of the way down from white to black, so 0.75 remains.
        Assert.Equal(0.75f, img.ColorAt(r, new Vector2(5, 75)).R, 4);
    }
}
