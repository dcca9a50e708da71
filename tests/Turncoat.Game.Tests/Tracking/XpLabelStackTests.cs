/*
 * Checks the height at which the tracker places a new XP label. Each test gains labels through
 * Gain, moves or fades the earlier ones by hand or lets frames pass, then gains another and reads
 * its local Y, where 0 is the spot. The heights are written in terms of H, so they follow the
 * spacing constant if it changes.
 */
using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Tests.Level;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Tests.Tracking;

/// <summary>
/// Floating XP labels gained while earlier ones are still near the spot start below them, one label's height
/// apart, so that each reads; their rise and fade are their own as before.
/// </summary>
public class XpLabelStackTests
{
    private const float H = StuffHandler.XpLabelSpacing;

    private static FlowFixture Level() =>
        new FlowFixture(configure: s => { s.size = 0; s.enemy = s.enemyScientist = s.enemyGuard = null; },
            author: x => HumanFixture.Add(x.Enemies, "classd", position: new Vector3(0, 0, 500))).Start(stage: false);

    private static SceneObject Gain(FlowFixture f)
    {
        f.Tracker.AddXp(0, 0);
        var spot = f.Tracker.xpSpot!;
        // A new label is added as the spot's last child, so this returns the one just gained.
        return spot.GetChild(spot.ChildCount - 1);
    }

    [Fact]
    public void Labels_of_kills_in_the_same_moment_stack_one_under_another_and_rise_as_before()
    {
        var f = Level();
        // ToList makes the four gains happen once; a lazy query would gain four more labels each
        // time it was read.
        var labels = Enumerable.Range(0, 4).Select(_ => Gain(f)).ToList();
        Assert.Equal([0f, -H, -2 * H, -3 * H], labels.Select(l => l.Transform.LocalPosition.Y));
        Assert.All(labels, l => Assert.Equal((0f, 0f), (l.Transform.LocalPosition.X, l.Transform.LocalPosition.Z)));

        float dt = f.Host.FrameTime;
        f.Host.Step();
        for (int i = 0; i < labels.Count; i++)
        {
            var script = labels[i].GetComponent<XpShowScript>()!;
            // Each label has its own speed, so the gaps between them do not stay at H once they
            // rise.
            Assert.Equal(-i * H + script.speed * XpShowScript.RiseRate * dt, labels[i].Transform.LocalPosition.Y, 3);
            Assert.Equal(1f - script.speed * XpShowScript.FadeRate * dt, labels[i].GetComponent<UiText>()!.Color.A, 4);
        }
    }

    /// <summary>Earlier labels at the given heights (the spot is 0, up is +); where the next one starts.</summary>
    [Theory]
    [InlineData(new float[] { }, 0f)]
    [InlineData(new float[] { 22f }, 22f - H)]
    [InlineData(new float[] { H }, 0f)]
    [InlineData(new float[] { H - 1f }, -1f)]
    [InlineData(new float[] { 140f, 80f }, 0f)]
    [InlineData(new float[] { 30f, -100f }, 30f - H)]
    [InlineData(new float[] { -100f, 30f }, 30f - H)]
    [InlineData(new float[] { 10f, -45f, -170f }, -45f - H)]
    [InlineData(new float[] { -200f }, 0f)]
    [InlineData(new float[] { -30f }, -30f - H)]
    public void A_new_label_starts_at_the_first_free_place_at_or_below_the_spot(float[] earlier, float start)
    {
        // With labels at 10, -45 and -170, the first pushes the start down to 10 - H, the second
        // is too near that and pushes it to -45 - H, and the third is far enough below to leave it
        // there. A label exactly H up leaves the spot free, while one at H - 1 pushes the start to
        // -1. The order in which labels were gained does not matter.
        var f = Level();
        foreach (float y in earlier) Gain(f).Transform.LocalPosition = new Vector3(0f, y, 0f);
        Assert.Equal(start, Gain(f).Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_faded_label_takes_no_place()
    {
        var f = Level();
        var old = Gain(f);
        // Still a child at the very height of the spot, but fully transparent, so it must not push
        // the next one down.
        old.GetComponent<UiText>()!.Color = new Color(1f, 1f, 1f, 0f);
        Assert.Equal(0f, Gain(f).Transform.LocalPosition.Y);
    }

    [Fact]
    public void Labels_cloned_apart_in_time_each_start_at_the_spot()
    {
        var f = Level();
        var first = Gain(f);
        f.Host.FrameTime = 0.1f;
        // Twelve frames make 1.2 s; even the slowest label, at speed 0.75 and 75 units a second,
        // has then risen about 67 units.
        f.Host.Step(12);
        Assert.True(first.Transform.LocalPosition.Y >= H);
        Assert.Equal(0f, Gain(f).Transform.LocalPosition.Y);
    }
}
