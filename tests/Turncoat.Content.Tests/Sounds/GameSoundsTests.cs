/*
 * Checks the generated sound library: its contents, clip lengths, levels, clean edges, loop joins,
 * variety and repeatability. Most tests read one library that the fixture makes once, since they
 * only look at its samples. Two tests go further: one makes a second library to compare with the
 * first, and one asks an engine for its library twice and expects the same object.
 */
using Turncoat.Content.Sounds;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;

namespace Turncoat.Content.Tests.Sounds;

/// <summary>The library made once for all the tests of this class.</summary>
public sealed class GameSoundsFixture
{
    public GameSounds Sounds { get; } = GameSounds.Create();
}

public class GameSoundsTests(GameSoundsFixture fixture) : IClassFixture<GameSoundsFixture>
{
    private readonly GameSounds _sounds = fixture.Sounds;

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a lookup also fails on a
    /// duplicate.
    /// </summary>
    private AudioClip Named(string name) => _sounds.All.Single(c => c.Name == name);

    /// <summary>
    /// Clip name, then the shortest and longest length allowed, in seconds. The two alarm loops
    /// have equal bounds and so must last one second exactly.
    /// </summary>
    public static TheoryData<string, float, float> Lengths => new()
    {
        { "creature_slash", 0.25f, 0.6f },
        { "slash_hit", 0.2f, 0.6f },
        { "punch", 0.12f, 0.4f },
        { "footstep_1", 0.08f, 0.3f },
        { "footstep_4", 0.08f, 0.3f },
        { "gunshot", 0.5f, 1.6f },
        { "bullet_impact", 0.15f, 0.5f },
        { "bullet_flesh_hit", 0.12f, 0.4f },
        { "death_cry_1", 0.6f, 1.6f },
        { "death_cry_3", 0.6f, 1.6f },
        { "conversion", 1f, 2.5f },
        { "ui_click", 0.02f, 0.1f },
        { "ui_hover", 0.01f, 0.06f },
        { "purchase", 0.5f, 1.5f },
        { "level_won", 1.5f, 3f },
        { "player_hurt", 0.25f, 0.6f },
        { "player_death", 1.5f, 3.5f },
        { "alarm_hum", 1f, 1f },
        { "alarm_beep", 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_sound_lasts_as_long_as_it_should(string name, float min, float max)
    {
        // The small slack lets rows with equal bounds pass despite float rounding: 1 to 1 becomes
        // 0.9999 to 1.0001.
        Assert.InRange(Named(name).Length, min - 1e-4f, max + 1e-4f);
    }

    [Fact]
    public void The_library_has_every_sound_the_game_needs_once()
    {
        // 25 is the 18 clips named below plus 4 footsteps and 3 death cries. A new sound must
        // raise this count.
        Assert.Equal(25, _sounds.All.Count);
        Assert.Equal(_sounds.All.Count, _sounds.All.Select(c => c.Name).Distinct().Count());
        Assert.Equal(4, _sounds.Footsteps.Count);
        Assert.Equal(3, _sounds.DeathCries.Count);
        AudioClip[] named = [_sounds.CreatureSlash, _sounds.SlashHit, _sounds.Punch, _sounds.Gunshot, _sounds.BulletImpact, _sounds.BulletFleshHit,
            _sounds.Conversion, _sounds.UiClick, _sounds.UiHover, _sounds.Purchase, _sounds.LevelWon, _sounds.PlayerHurt,
            _sounds.PlayerDeath, _sounds.AlarmHum, _sounds.AlarmBeep, _sounds.FacilityHum, _sounds.VentAir, _sounds.AlarmWhoop];
        Assert.All(named, c => Assert.Contains(c, _sounds.All));
    }

    [Fact]
    public void Every_sound_is_finite_unclipped_and_audible()
    {
        Assert.All(_sounds.All, c =>
        {
            var x = c.Samples;
            float peak = 0f;
            double sum = 0;
            for (int i = 0; i < x.Length; i++)
            {
                Assert.True(float.IsFinite(x[i]), $"{c.Name}[{i}]");
                Assert.InRange(x[i], -1f, 1f);
                peak = MathF.Max(peak, MathF.Abs(x[i]));
                sum += x[i];
            }
            Assert.InRange(peak, 0.1f, 0.95f);
            // The mean sample should be near zero; a constant shift would waste headroom and click
            // when the clip starts or stops.
            Assert.True(Math.Abs(sum / x.Length) < 0.01, $"{c.Name} has a DC offset");
            Assert.Equal(SoundSynth.DefaultSampleRate, c.SampleRate);
        });
    }

    [Fact]
    public void One_shots_start_and_end_without_a_click()
    {
        // The hums are loops, whose ends meet each other rather than silence.
        foreach (var c in _sounds.All.Where(c => c != _sounds.AlarmHum && c != _sounds.FacilityHum && c != _sounds.VentAir))
        {
            // The alarm beep is not among the exceptions, so it must both start and end near
            // silence here and pass the loop test below.
            var x = c.Samples;
            Assert.True(MathF.Abs(x[0]) < 0.01f, $"{c.Name} starts with a jump");
            Assert.True(MathF.Abs(x[^1]) < 0.01f, $"{c.Name} ends with a jump");
        }
    }

    [Theory]
    [InlineData("alarm_hum")]
    [InlineData("alarm_beep")]
    public void Loops_join_without_a_seam(string name)
    {
        var x = Named(name).Samples;
        float largestStep = 0f;
        for (int i = 1; i < x.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(x[i] - x[i - 1]));
        // At the join the last sample is followed by the first. That step may be at most 5% larger
        // than the largest step inside the clip, so it is judged against the clip's own movement.
        Assert.True(MathF.Abs(x[0] - x[^1]) <= largestStep * 1.05f, $"the join of {name} jumps by {MathF.Abs(x[0] - x[^1])}");
    }

    [Fact]
    public void The_sounds_differ_from_each_other()
    {
        var all = _sounds.All;
        for (int i = 0; i < all.Count; i++)
        for (int j = i + 1; j < all.Count; j++)
        {
            // Each pair is compared once: 25 clips give 25 × 24 / 2 = 300 comparisons.
            float similarity = Correlation(all[i].Samples, all[j].Samples);
            Assert.True(similarity < 0.9f, $"{all[i].Name} and {all[j].Name} are alike ({similarity:0.00})");
        }
    }

    /// <summary>
    /// Normalised correlation with both clips aligned at their first sample: 1 for the same shape
    /// at any loudness, 0 for unrelated ones. The absolute value makes an inverted copy count as
    /// alike. For a = [1, 1] and b = [1], it is 1 / √(2 × 1), about 0.71.
    /// </summary>
    private static float Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = Math.Max(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++)
        {
            // The shorter clip is padded with zeros, so a clip that only matches the start of a
            // longer one scores lower.
            double x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            ab += x * y; aa += x * x; bb += y * y;
        }
        // The tiny term keeps two silent clips from dividing zero by zero; they score 0.
        return (float)(Math.Abs(ab) / Math.Sqrt(aa * bb + 1e-30));
    }

    [Fact]
    public void Making_the_library_again_gives_the_same_samples()
    {
        // Compared by index, so the order of the clips must repeat as well as their samples.
        // Random numbers used in making them must therefore come from a fixed seed.
        var again = GameSounds.Create();
        for (int i = 0; i < _sounds.All.Count; i++)
        {
            Assert.Equal(_sounds.All[i].Name, again.All[i].Name);
            Assert.True(_sounds.All[i].Samples.SequenceEqual(again.All[i].Samples), $"{_sounds.All[i].Name} changed");
        }
    }

    [Fact]
    public void An_engine_shares_one_library()
    {
        var engine = new GameEngine(new MemoryPreferenceStore());
        var first = GameSounds.For(engine);
        Assert.Same(first, GameSounds.For(engine));
        Assert.Contains(first.RandomFootstep(engine.Random), first.Footsteps);
        Assert.Contains(first.RandomDeathCry(engine.Random), first.DeathCries);
    }
}
