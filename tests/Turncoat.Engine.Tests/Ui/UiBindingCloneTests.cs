/*
 * Checks that UI listeners survive cloning a template, that UiEvent lists behave when changed or
 * failing during a call, and that TextLayout splits text into lines. The binding tests build a row
 * through Row or an inline template, instantiate it under the fixture's canvas, then click or
 * submit and read the fields on ShopRow to see which copy was reached. The event and layout tests
 * need no scene: they call UiEvent and TextLayout directly or go through Lines, which turns the
 * wrapped ranges back into strings.
 */
using System.Numerics;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Ui;

public class UiBindingCloneTests
{
    /// <summary>
    /// Records what the listeners did as plain fields, so a call that lands on the wrong copy shows
    /// up as a changed value there and a missing one on the expected copy.
    /// </summary>
    private sealed class ShopRow : Behaviour
    {
        public int Bought;
        public float Volume;
        public bool Enabled2;
        public void Buy() => Bought++;
        public void SetVolume(float v) => Volume = v;
        public void SetOn(bool on) => Enabled2 = on;
    }

    /// <summary>
    /// The ways a click handler can reach its row: a delegate whose target is the component, a
    /// captured component, or a captured scene object from which the component is looked up at
    /// click time.
    /// </summary>
    public enum Binding { MethodGroup, LambdaCapturingLocal, LambdaCapturingChildObject }

    /// <summary>A template row: a behaviour on the root and a button, a slider and a toggle under it.</summary>
    private static ObjectTemplate Row(Binding binding, List<SceneObject>? externalHits = null) => new("Row", root =>
    {
        // The root is 600 x 100 and its children split it into three 200-wide columns: button at x
        // 0..200, slider at 200..400, toggle at 400..600. The tests pick their click points from
        // these ranges.
        root.AddComponent<UiRect>().Place(new Vector2(0, 0), Vector2.Zero, new Vector2(600, 100));
        var row = root.AddComponent<ShopRow>();
        var buttonObj = new SceneObject("Buy");
        buttonObj.SetParent(root, keepWorld: false);
        buttonObj.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(200, 100));
        var button = buttonObj.AddComponent<UiButton>();
        switch (binding)
        {
            case Binding.MethodGroup: button.OnClick.Add(row.Buy); break;
            case Binding.LambdaCapturingLocal: button.OnClick.Add(() => row.Buy()); break;
            case Binding.LambdaCapturingChildObject:
                button.OnClick.Add(() => buttonObj.GetComponentInParent<ShopRow>()!.Buy()); break;
        }
        // This adds a second listener after the chosen one, so the button's list holds two entries
        // when externalHits is given.
        if (externalHits is not null) button.OnClick.Add(() => externalHits.Add(buttonObj));

        var sliderObj = new SceneObject("Volume");
        sliderObj.SetParent(root, keepWorld: false);
        sliderObj.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(200, 0), new Vector2(200, 100));
        var slider = sliderObj.AddComponent<UiSlider>();
        slider.OnValueChanged.Add(row.SetVolume);

        var toggleObj = new SceneObject("On");
        toggleObj.SetParent(root, keepWorld: false);
        toggleObj.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(400, 0), new Vector2(200, 100));
        var toggle = toggleObj.AddComponent<UiToggle>();
        toggle.OnValueChanged.Add(on => row.SetOn(on));
    });

    [Theory]
    [InlineData(Binding.MethodGroup)]
    [InlineData(Binding.LambdaCapturingLocal)]
    [InlineData(Binding.LambdaCapturingChildObject)]
    public void A_cloned_button_calls_its_own_clone(Binding binding)
    {
        var f = new UiFixture();
        var template = Row(binding);
        var first = f.Scene.Instantiate(template, f.Canvas.SceneObject);
        var second = f.Scene.Instantiate(template, f.Canvas.SceneObject);
        // Both clones start at the same place, so one is lifted 500 units; its button then covers
        // y 500..600 and the other's 0..100.
        second.GetComponent<UiRect>()!.Position = new Vector2(0, 500);
        f.Step();

        f.Click(PointerKind.Mouse, UiFixture.Px(100, 550));    // the second row's button
        Assert.Equal(0, first.GetComponent<ShopRow>()!.Bought);
        Assert.Equal(1, second.GetComponent<ShopRow>()!.Bought);
        Assert.Equal(0, template.Root.GetComponent<ShopRow>()!.Bought);
        f.Click(PointerKind.Touch, UiFixture.Px(100, 50));
        Assert.Equal(1, first.GetComponent<ShopRow>()!.Bought);
    }

    [Fact]
    public void Cloned_sliders_and_toggles_report_to_their_own_clone()
    {
        var f = new UiFixture();
        var template = Row(Binding.MethodGroup);
        var a = f.Scene.Instantiate(template, f.Canvas.SceneObject);
        var b = f.Scene.Instantiate(template, f.Canvas.SceneObject);
        b.GetComponent<UiRect>()!.Position = new Vector2(0, 500);
        f.Step();

        f.Click(PointerKind.Mouse, UiFixture.Px(500, 550));     // b's toggle
        // x 390 lies 190 units into the slider's 200, and the value is checked against a loose
        // bound, not an exact number.
        f.Click(PointerKind.Mouse, UiFixture.Px(390, 550));     // b's slider, near its right end
        Assert.True(b.GetComponent<ShopRow>()!.Enabled2);
        Assert.True(b.GetComponent<ShopRow>()!.Volume > 0.8f);
        Assert.False(a.GetComponent<ShopRow>()!.Enabled2);
        Assert.Equal(0f, a.GetComponent<ShopRow>()!.Volume);
    }

    [Fact]
    public void Listeners_outside_the_tree_stay_shared_and_the_lists_are_independent()
    {
        var f = new UiFixture();
        var hits = new List<SceneObject>();
        var template = Row(Binding.MethodGroup, hits);
        var clone = f.Scene.Instantiate(template, f.Canvas.SceneObject);
        f.Step();

        f.Click(PointerKind.Mouse, UiFixture.Px(100, 50));
        // The lambda captured both the outside list (shared) and the button object (rebound to the clone's).
        Assert.Single(hits);
        Assert.Same(clone.FindChild("Buy"), hits[0]);

        var cloneButton = clone.FindChild("Buy")!.GetComponent<UiButton>()!;
        var templateButton = template.Root.FindChild("Buy")!.GetComponent<UiButton>()!;
        Assert.NotSame(templateButton.OnClick, cloneButton.OnClick);
        cloneButton.OnClick.Add(() => { });
        // Row put two listeners on the button; the empty one added above raises only the clone's
        // count, from 2 to 3.
        Assert.Equal(2, templateButton.OnClick.Count);
        Assert.Equal(3, cloneButton.OnClick.Count);
    }

    [Fact]
    public void Lambdas_sharing_captured_variables_keep_sharing_them_in_the_clone()
    {
        var f = new UiFixture();
        var template = new ObjectTemplate("Pair", root =>
        {
            var row = root.AddComponent<ShopRow>();
            var a = new SceneObject("A");
            a.SetParent(root, keepWorld: false);
            var b = new SceneObject("B");
            b.SetParent(root, keepWorld: false);
            var ba = a.AddComponent<UiButton>();
            var bb = b.AddComponent<UiButton>();
            int presses = 0;   // one captured variable, two lambdas
            ba.OnClick.Add(() => { presses++; row.Volume = presses; });
            bb.OnClick.Add(() => { presses++; row.Volume = presses; });
        });
        var clone = f.Scene.Instantiate(template, f.Canvas.SceneObject);
        clone.FindChild("A")!.GetComponent<UiButton>()!.Submit();
        clone.FindChild("B")!.GetComponent<UiButton>()!.Submit();
        // A makes the clone's counter 1 and B makes it 2. If each lambda had received its own copy
        // of presses, both would write 1.
        Assert.Equal(2f, clone.GetComponent<ShopRow>()!.Volume);
        Assert.Equal(0f, template.Root.GetComponent<ShopRow>()!.Volume);
    }
}

public class UiEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_during_a_call_apply_next_time()
    {
        var e = new UiEvent<int>();
        var log = new List<string>();
        Action second = () => log.Add("second");
        e.Add(v => { log.Add($"first {v}"); e.Remove(second); e.Add(() => log.Add("third")); });
        e.Add(second);
        // During this call the first listener removes second and adds third, yet second still runs
        // and third does not; both changes show in the next call. That call adds another third,
        // which likewise does not run within it.
        e.Invoke(1);
        Assert.Equal(new[] { "first 1", "second" }, log);
        log.Clear();
        e.Invoke(2);
        Assert.Equal(new[] { "first 2", "third" }, log);
    }

    [Fact]
    public void Without_an_error_sink_a_failing_listener_throws()
    {
        var e = new UiEvent();
        e.Add(() => throw new InvalidOperationException("boom"));
        Assert.Throws<InvalidOperationException>(e.Invoke);
        var errors = new List<Exception>();
        e.Invoke(errors.Add);
        Assert.Single(errors);
    }
}

public class TextLayoutTests
{
    // The approximate measurer makes every character 0.55 of the size wide: at size 20, 11 units a character.
    private static List<string> Lines(string text, float maxWidth)
    {
        var lines = new List<TextLine>();
        TextLayout.Wrap(text, 20f, false, maxWidth, new ApproximateTextMeasurer(), lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
    }

    /// <summary>
    /// Widths are traced at 11 units a character: 121.5 holds the 121 units of "hello world", and
    /// 60 holds 5 characters, enough for "there" but not for "hi   there". A \r\n pair counts as
    /// one break, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 121.5f, new[] { "hello world", "again" })]     // 11 characters fit
    [InlineData("hello world again", 1000f, new[] { "hello world again" })]
    [InlineData("one\ntwo three", 1000f, new[] { "one", "two three" })]
    [InlineData("a\r\n\nb", 1000f, new[] { "a", "", "b" })]
    [InlineData("abcdefghijklmnop", 55f, new[] { "abcde", "fghij", "klmno", "p" })] // a word wider than a line is cut
    [InlineData("hi   there", 60f, new[] { "hi", "there" })]                        // spaces at a wrap are dropped
    [InlineData("", 100f, new[] { "" })]
    public void Text_wraps_at_spaces_and_breaks(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Without_a_limit_only_line_breaks_split_and_widths_are_measured()
    {
        var lines = new List<TextLine>();
        TextLayout.Wrap("abc defg\nxy", 20f, false, float.PositiveInfinity, new ApproximateTextMeasurer(), lines);
        Assert.Equal(2, lines.Count);
        // The space counts toward the width: "abc defg" is 8 characters, so 88 units, and the
        // break character is in neither line.
        Assert.Equal(8 * 11f, lines[0].Width, 3);
        Assert.Equal(2 * 11f, lines[1].Width, 3);
    }
}
