using Turncoat.Content.Models;
using Turncoat.Engine.Animation;
using Turncoat.Game.Core;

namespace Turncoat.Content.Tests.Models;

/// <summary>
/// Every animation parameter the game's behaviours set is declared, with its kind, by the layout of the
/// body it is set on: a name the layout lacks would be set on nothing, and the animation would never play.
/// </summary>
public class AnimationParameterTests
{
    private static AnimationParameterKind? KindOf(AnimationLayout layout, string name) =>
        layout.Parameters.FirstOrDefault(p => p.Name == name)?.Kind;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_humans_layouts_declare_what_their_behaviour_sets(bool shooter)
    {
        var layout = NpcAnimation.Create(shooter);
        Assert.Equal(AnimationParameterKind.Bool, KindOf(layout, AnimationParameters.Idle));
        Assert.Equal(AnimationParameterKind.Bool, KindOf(layout, AnimationParameters.Moving));
        Assert.Equal(AnimationParameterKind.Bool, KindOf(layout, AnimationParameters.IsTurned));
        Assert.Equal(AnimationParameterKind.Trigger, KindOf(layout, AnimationParameters.Attacking));
    }

    [Fact]
    public void The_creature_s_layout_declares_what_the_player_sets()
    {
        var layout = CreatureAnimation.CreateLayout(CreatureClips.Create());
        Assert.Equal(AnimationParameterKind.Bool, KindOf(layout, AnimationParameters.Walking));
        Assert.Equal(AnimationParameterKind.Trigger, KindOf(layout, AnimationParameters.Attack));
    }

    [Fact]
    public void The_punch_animation_lands_when_the_punch_is_checked()
    {
        var punch = NpcAnimation.Create(shooter: false).States.Single(s => s.Name == NpcStates.Punch);
        // The fist arrives at the clip's strike moment, played at the state's speed.
        Assert.Equal(AnimationParameters.PunchLandsAfter, NpcAnimation.PunchLandsAfter);
        Assert.Equal(NpcAnimation.PunchSpeed, punch.Speed);
        Assert.Equal(AnimationParameters.PunchLandsAfter, 0.26f / punch.Speed, 5);
    }
}
