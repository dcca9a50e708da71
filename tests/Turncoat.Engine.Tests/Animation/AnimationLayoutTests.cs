/*
 * Checks that an AnimationLayout turns down bad authoring at the call that makes it, freezes once
 * it is in use, and is refused by a controller when it cannot run. The tests start from TwoStates,
 * a small valid layout, and then break or extend it. Mistakes in one call raise an
 * ArgumentException, changes after freezing raise InvalidOperationException, and faults of the
 * layout as a whole show only when it is assigned to a controller.
 */
using Turncoat.Engine.Animation;

namespace Turncoat.Engine.Tests.Animation;

public class AnimationLayoutTests
{
    /// <summary>
    /// Builds a new layout on each call, since a layout handed to a fixture can no longer be
    /// changed. It holds one parameter of each kind, so a case can name an existing parameter of
    /// the wrong kind.
    /// </summary>
    private static AnimationLayout TwoStates()
    {
        var l = new AnimationLayout("two");
        l.AddBool("B");
        l.AddTrigger("T");
        l.AddFloat("F");
        l.AddState("One", AnimFixture.ArmAt("one", 0));
        l.AddState("Two", AnimFixture.ArmAt("two", 10));
        return l;
    }

    public static TheoryData<string, Action<AnimationLayout>> AuthoringMistakes => new()
    {
        { "unknown state", l => l.AddTransition("One", "Three") },
        { "unknown source", l => l.AddTransition("Zero", "One") },
        { "unknown parameter", l => l.AddTransition("One", "Two").WhenBool("Nope", true) },
        { "trigger as bool", l => l.AddTransition("One", "Two").WhenBool("T", true) },
        { "bool as trigger", l => l.AddTransition("One", "Two").WhenTrigger("B") },
        { "bool as speed", l => l.AddState("Three", AnimFixture.ArmAt("x", 0), speedParameter: "B") },
        { "duplicate state", l => l.AddState("One", AnimFixture.ArmAt("x", 0)) },
        { "duplicate parameter", l => l.AddBool("T") },
        { "unknown default", l => l.SetDefaultState("Zero") },
        { "negative blend", l => l.AddTransition("One", "Two", -1f) },
        { "negative exit time", l => l.AddTransition("One", "Two").AtExitTime(-0.5f) },
        { "negative speed", l => l.AddState("Three", AnimFixture.ArmAt("x", 0), speed: -1f) },
    };

    [Theory]
    [MemberData(nameof(AuthoringMistakes))]
    public void Authoring_mistakes_are_caught_when_the_layout_is_built(string mistake, Action<AnimationLayout> act)
    {
        // The type test also accepts subclasses such as ArgumentOutOfRangeException, which
        // Assert.Throws<ArgumentException> would not. Record.Exception gives null when nothing is
        // thrown, and the message reports that.
        var e = Record.Exception(() => act(TwoStates()));
        Assert.True(e is ArgumentException, $"{mistake}: {e?.GetType().Name ?? "nothing thrown"}");
    }

    [Fact]
    public void The_first_state_is_the_default_unless_set()
    {
        var l = TwoStates();
        Assert.Equal("One", l.DefaultState!.Name);
        l.SetDefaultState("Two");
        var f = new AnimFixture(l);
        f.Step();
        Assert.True(f.Controller.IsInState("Two"));
    }

    [Fact]
    public void A_layout_in_use_is_fixed()
    {
        var l = TwoStates();
        var t = l.AddTransition("One", "Two");
        // The fixture is discarded because building it is enough to freeze the layout.
        _ = new AnimFixture(l);
        Assert.True(l.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => l.AddBool("Late"));
        Assert.Throws<InvalidOperationException>(() => l.AddState("Late", AnimFixture.ArmAt("late", 0)));
        Assert.Throws<InvalidOperationException>(() => l.AddTransition("Two", "One"));
        // The freeze also covers transitions handed out earlier, not just the layout's own
        // methods.
        Assert.Throws<InvalidOperationException>(() => t.WhenBool("B", true));
        Assert.Throws<InvalidOperationException>(() => t.AtExitTime());
    }

    [Fact]
    public void A_layout_that_cannot_run_is_refused_by_the_controller()
    {
        var empty = new AnimationLayout("empty");
        var c = new Turncoat.Engine.Scenes.SceneObject("c").AddComponent<AnimationController>();
        Assert.Throws<InvalidOperationException>(() => c.Layout = empty);

        var always = TwoStates();
        // This transition has no condition and no exit time, so nothing would ever hold it back.
        always.AddAnyStateTransition("Two");
        Assert.Throws<InvalidOperationException>(() => c.Layout = always);
    }
}
