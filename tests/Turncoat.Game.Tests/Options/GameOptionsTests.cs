using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Game.Controls;
using Turncoat.Game.Options;

namespace Turncoat.Game.Tests.Options;

public class GameOptionsTests
{
    [Fact]
    public void A_fresh_save_reads_every_default_and_the_game_s_own_keys()
    {
        var o = new GameOptions(new MemoryPreferenceStore());
        Assert.Equal(0f, o.FieldOfView);
        Assert.Equal(1f, o.UiScale);
        Assert.Equal(1f, o.MouseSensitivity);
        Assert.False(o.InvertY);
        Assert.True(o.CameraShake);
        Assert.True(o.Bindings.IsDefault);
        foreach (var (action, key) in new[] { ("jump", Key.Space), ("run", Key.LeftShift), ("attack", Key.F), ("turn", Key.E), ("summon1", Key.U),
                     ("summon6", Key.L), ("ally1", Key.Alpha1), ("ally3", Key.Alpha3), ("pause", Key.Escape), ("forward", Key.W) })
            Assert.Equal(key, o.Bindings.KeyOf(action));
    }

    [Fact]
    public void Options_and_bindings_survive_a_new_instance_on_the_same_store_and_reset_clears_them()
    {
        var store = new MemoryPreferenceStore();
        var o = new GameOptions(store);
        o.FieldOfView = 80;
        o.UiScale = 1.2f; o.MouseSensitivity = 2f; o.InvertY = true; o.CameraSmoothing = 0.1f; o.CameraShake = false;
        o.Bindings.Bind("attack", Key.G, swap: false);
        var again = new GameOptions(store);
        Assert.Equal(80f, again.FieldOfView);
        Assert.Equal(1.2f, again.UiScale, 3);
        Assert.Equal(2f, again.MouseSensitivity, 3);
        Assert.True(again.InvertY);
        Assert.False(again.CameraShake);
        Assert.Equal(Key.G, again.Bindings.KeyOf("attack"));
        again.ResetAll();
        Assert.All(store.Entries(), e => Assert.True(e.IntValue == 0 && e.FloatValue == 0f, e.ToString()));
        Assert.All(store.Entries(), e => Assert.StartsWith("opt", e.Key));
    }
}
