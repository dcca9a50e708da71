/*
 * Checks that a key hint shows the key now bound to an action, found through the game's own key
 * for it. One test calls KeyHint.TextFor with different tables; the other puts the component in a
 * scene and rebinds while it runs.
 */
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Ui;
using Turncoat.Game.Controls;
using Turncoat.Game.Options;

namespace Turncoat.Game.Tests.Controls;

public class KeyHintTests
{
    [Theory]
    [InlineData(Key.F, null, Key.None, "F")]              // no binding table: the game's own key
    [InlineData(Key.F, "attack", Key.G, "G")]
    [InlineData(Key.Alpha1, "ally1", Key.Z, "Z")]
    [InlineData(Key.Alpha1, "attack", Key.G, "1")]        // another action's rebinding leaves it alone
    [InlineData(Key.E, "jump", Key.E, "SPACE")]           // turn's key given to jump: the two swapped
    public void The_cap_names_the_key_bound_to_the_buttons_action(Key gameKey, string? action, Key bound, string expected)
    {
        ActionBindings? table = null;
        if (action is not null)
        {
            table = GameActions.CreateTable();
            // With swap on, the action that held the key receives the old key of the one being
            // bound. Jump takes E, turn takes SPACE, and the hint for E reads SPACE.
            table.Bind(action, bound, swap: true);
        }
        Assert.Equal(expected, KeyHint.TextFor(table, gameKey));
    }

    [Fact]
    public void A_rebinding_made_while_the_level_runs_shows_at_once()
    {
        var host = new HeadlessHost();
        var table = GameActions.CreateTable();
        host.Input.Bindings = table;
        UiText label = null!;
        host.Register("s", s =>
        {
            var o = s.CreateObject("Key Hint");
            var cap = o.AddComponent(new UiRect());
            label = o.AddComponent(new UiText { Text = "?" });
            o.AddComponent(new KeyHint { GameKey = Key.F, Label = label, Cap = cap });
        });
        host.Load("s");
        host.Step();
        Assert.Equal("F", label.Text);
        // No frame is stepped before the next check, so the label must change with the binding
        // itself.
        table.Bind("attack", Key.LeftShift, swap: true);
        Assert.Equal("LEFT SHIFT", label.Text);
    }
}
