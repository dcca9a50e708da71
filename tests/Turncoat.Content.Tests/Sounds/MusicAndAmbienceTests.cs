/*
 * Tests the music pieces, the ambience sounds, the stored volume settings, and how scenes and the
 * settings page put them to use. The clip tests work directly on samples and share the seam and
 * loudness helpers of GameMusicTests. The scene tests run a headless host and read the engine's
 * list of voices and its volumes instead of listening to output. Because scenes ask for music only
 * when the backend says it is audible, AudibleBackend stands in where music is expected.
 */
using System.Numerics;
using Turncoat.Content.Level;
using Turncoat.Content.Menu;
using Turncoat.Content.Sounds;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Scenery;

namespace Turncoat.Content.Tests.Sounds;

/// <summary>The silent backend, but saying it reaches a device: what the game does when there is sound.</summary>
internal sealed class AudibleBackend : IAudioBackend
{
    /// <summary>
    /// The silent backend does the voice bookkeeping, so the tests can step playback without a
    /// sound device.
    /// </summary>
    public SilentAudioBackend Inner { get; } = new();
    /// <summary>
    /// The one answer that differs from what is passed on to Inner; it is what makes a scene ask
    /// for its music.
    /// </summary>
    public bool IsAudible => true;
    public int CreateVoice(AudioClip clip, bool loop) => Inner.CreateVoice(clip, loop);
    public void Play(int voice) => Inner.Play(voice);
    public void Pause(int voice) => Inner.Pause(voice);
    public void Resume(int voice) => Inner.Resume(voice);
    public void Stop(int voice) => Inner.Stop(voice);
    public bool IsPlaying(int voice) => Inner.IsPlaying(voice);
    public void SetGain(int voice, float gain) => Inner.SetGain(voice, gain);
    public void SetPan(int voice, float pan) => Inner.SetPan(voice, pan);
    public void SetPitch(int voice, float pitch) => Inner.SetPitch(voice, pitch);
    public void Update(float dt) => Inner.Update(dt);
    public void Dispose() => Inner.Dispose();
}

public class GameMusicTests
{
    /// <summary>
    /// The pieces come from a shared task. Blocking on it here makes the tests of this class wait
    /// once, and a failure in making the music fails them all.
    /// </summary>
    private static readonly GameMusic Music = GameMusic.Shared.GetAwaiter().GetResult();

    private static AudioClip[] Pieces => [Music.MenuTheme, Music.LevelLoop, Music.StageLoop];

    [Fact]
    public void Each_piece_is_a_music_loop_of_whole_seconds_of_sound_with_headroom()
    {
        foreach (var c in Pieces)
        {
            Assert.Equal(AudioCategory.Music, c.Category);
            Assert.InRange(c.Length, 10f, 24f);
            // The lower bound rejects a piece that is too quiet, the upper one leaves room for
            // effects mixed on top.
            Assert.InRange(c.Peak, 0.3f, 0.9f);
            var x = c.Samples;
            // Copied to an array because Assert.All needs an enumerable, which a span is not.
            Assert.All(x.ToArray(), v => Assert.True(float.IsFinite(v)));
            // Not a moment of silence inside the loop: every tenth of a second has sound.
            int tenth = c.SampleRate / 10;
            // Windows lie end to end, and a remainder shorter than a tenth of a second at the end
            // is not measured.
            for (int i = 0; i + tenth <= x.Length; i += tenth)
                Assert.True(Rms(x.Slice(i, tenth)) > 0.003, $"{c.Name} falls silent at {i / (float)c.SampleRate:0.0} s");
        }
        Assert.Equal(3, Pieces.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Each_loop_joins_its_end_to_its_start_without_a_jump()
    {
        foreach (var c in Pieces)
        {
            float seam = SeamStep(c), near = NearSeamStep(c);
            // The step across the join is compared with steps close to it rather than with a fixed
            // limit, so a loop may be loud at the seam as long as it moves no more than twice as
            // fast there as around it.
            Assert.True(seam <= 2f * near, $"{c.Name}: a step of {seam} at the seam, at most {near} around it");
        }
    }

    [Fact]
    public void The_stage_drives_harder_than_a_level_and_a_level_than_the_menu()
    {
        // Onsets: 20 ms frames at least 6 dB louder than the frame before.
        double Onsets(AudioClip c)
        {
            // A fiftieth of a second of samples is 20 ms.
            int f = c.SampleRate / 50, n = 0;
            // Starting at the largest double keeps the first frame from counting as an onset, as
            // it has no frame before it.
            double prev = double.MaxValue;
            for (int i = 0; i + f <= c.SampleCount; i += f)
            {
                double e = Rms(c.Samples.Slice(i, f));
                // Twice the RMS amplitude is 20 × log10(2), about 6 dB. Going from 0.1 to 0.25
                // counts; from 0.1 to 0.15 does not.
                if (e > prev * 2) n++;
                prev = e;
            }
            // Divided by the length in seconds, so that pieces of different lengths can be
            // compared.
            return n / c.Length;
        }
        double menu = Onsets(Music.MenuTheme), level = Onsets(Music.LevelLoop), stage = Onsets(Music.StageLoop);
        Assert.True(stage > level && level > menu, $"onsets a second: menu {menu:0.0}, level {level:0.0}, stage {stage:0.0}");
    }

    /// <summary>
    /// When the clip loops, its first sample follows its last, so this is the jump heard at the
    /// join.
    /// </summary>
    internal static float SeamStep(AudioClip c) => MathF.Abs(c.Samples[0] - c.Samples[^1]);

    /// <summary>The largest step between neighbouring samples in the hundred before the seam and the hundred after it.</summary>
    internal static float NearSeamStep(AudioClip c)
    {
        var x = c.Samples;
        float m = 0f;
        // Index i measures a step after the start and the matching one before the end; i = 1 gives
        // x[1] - x[0] and x[^1] - x[^2]. The step across the seam itself is left out, since it is
        // what gets compared with the result. The clip must have at least 100 samples.
        for (int i = 1; i < 100; i++) m = MathF.Max(m, MathF.Max(MathF.Abs(x[i] - x[i - 1]), MathF.Abs(x[^i] - x[^(i + 1)])));
        return m;
    }

    /// <summary>
    /// Root mean square, summed in double so that long clips lose little precision. An empty span
    /// gives 0 because the divisor is at least 1. For [0.5, -0.5] the result is 0.5.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return Math.Sqrt(s / Math.Max(1, x.Length));
    }
}

/// <summary>
/// The fixture belongs to a test class, so this class gets a library of its own, separate from the
/// one GameSoundsTests uses.
/// </summary>
public class AmbienceSoundsTests(GameSoundsFixture fixture) : IClassFixture<GameSoundsFixture>
{
    private readonly GameSounds _sounds = fixture.Sounds;

    [Fact]
    public void The_hum_and_the_vents_are_seamless_ambience_loops_and_the_whoop_is_a_far_ambience_sound()
    {
        foreach (var c in new[] { _sounds.FacilityHum, _sounds.VentAir })
        {
            Assert.Equal(AudioCategory.Ambience, c.Category);
            float seam = GameMusicTests.SeamStep(c), near = GameMusicTests.NearSeamStep(c);
            Assert.True(seam <= 2f * near, $"{c.Name}: a step of {seam} at the seam, at most {near} around it");
        }
        Assert.Equal((AudioCategory.Ambience, GameSounds.Alarms), (_sounds.AlarmWhoop.Category, _sounds.AlarmWhoop.Group));
    }

    [Fact]
    public void Hits_and_deaths_duck_the_ambience_and_the_busy_kinds_have_voice_limits()
    {
        foreach (var c in (AudioClip[])[_sounds.SlashHit, _sounds.Punch, _sounds.BulletFleshHit, _sounds.PlayerHurt, _sounds.PlayerDeath, .. _sounds.DeathCries])
            Assert.True(c.Duck > 0f, $"{c.Name} does not duck the ambience");
        // Frequent sounds must not duck: footsteps or shots in quick succession would otherwise
        // hold the ambience down.
        foreach (var c in (AudioClip[])[_sounds.CreatureSlash, _sounds.Gunshot, _sounds.UiClick, .. _sounds.Footsteps])
            Assert.Equal(0f, c.Duck);
        Assert.All(_sounds.Footsteps, c => Assert.Equal(GameSounds.FootstepGroup, c.Group));
        Assert.Equal(GameSounds.Shots, _sounds.Gunshot.Group);
        Assert.Equal(GameSounds.Strikes, _sounds.Punch.Group);

        // The returned library is not needed. The call is made for its effect on the engine, whose
        // audio must then hold the limit listed for each group.
        var engine = new GameEngine(new MemoryPreferenceStore());
        GameSounds.For(engine);
        foreach (var (group, max) in GameSounds.VoiceLimits) Assert.Equal(max, engine.Audio.GetVoiceLimit(group));
    }
}

/// <summary>
/// In the store 0 means full volume, because a key that was never written also reads as 0. Silence
/// therefore needs a value of its own, MutedValue, and Set and Get must translate both ways.
/// </summary>
public class MixSettingsTests
{
    [Theory]
    [InlineData(0f, 1f)]                        // never written: full
    [InlineData(MixSettings.MutedValue, 0f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(7f, 1f)]                        // an edited save
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void A_stored_value_reads_as_a_volume(float stored, float volume)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(MixSettings.MusicKey, stored);
        Assert.Equal(volume, MixSettings.Get(prefs, AudioCategory.Music), 4);
        // The ambience key was not written, so it must still read as full whatever the music key
        // holds.
        Assert.Equal(1f, MixSettings.Get(prefs, AudioCategory.Ambience));
    }

    /// <summary>
    /// The volume asked for, then the value expected in the store. 0.333 is rounded to whole
    /// percents, 33 / 100 = 0.33; 2 is clamped to 1, which is stored as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, MixSettings.MutedValue)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0.333f, 0.33f)]
    [InlineData(2f, 0f)]
    public void Setting_a_volume_stores_it_applies_it_and_reads_it_back(float volume, float stored)
    {
        var engine = new GameEngine(new MemoryPreferenceStore());
        MixSettings.Set(engine, AudioCategory.Ambience, volume);
        Assert.Equal(stored, engine.Prefs.GetFloat(MixSettings.AmbienceKey), 4);
        // What is applied and read back is the rounded, clamped volume, not the raw stored number:
        // for an input of 1 the store holds 0 while both of these give 1.
        float expected = Math.Clamp(MathF.Round(volume * 100f) / 100f, 0f, 1f);
        Assert.Equal(expected, engine.Audio.GetCategoryVolume(AudioCategory.Ambience), 4);
        Assert.Equal(expected, MixSettings.Get(engine.Prefs, AudioCategory.Ambience), 4);
        Assert.Equal(1f, engine.Audio.GetCategoryVolume(AudioCategory.Effects));
    }
}

public class SceneAudioTests
{
    /// <summary>
    /// Builds a host with preferences filled in first. The extra floats are written last, so a test
    /// can override the master volume set here.
    /// </summary>
    private static HeadlessHost Host(bool audible, params (string Key, float Value)[] floats)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, 2);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        prefs.SetFloat(PrefKeys.SettingVolume, 1f);
        foreach (var (k, v) in floats) prefs.SetFloat(k, v);
        var host = new HeadlessHost(prefs, 3);
        // The backend is exchanged before any scene loads, so the scene finds an audible device
        // when it decides whether to ask for music.
        if (audible) host.Engine.Audio.UseBackend(new AudibleBackend());
        GameContent.Register(host.Engine);
        return host;
    }

    private static IEnumerable<AudioVoiceInfo> Of(HeadlessHost host, AudioCategory category) =>
        host.Engine.Audio.Voices.Where(v => v.Clip.Category == category);

    [Theory]
    [InlineData(GameContent.MainMenu, "music_menu", false)]
    [InlineData(GameContent.GameScene, "music_level", true)]
    [InlineData(GameContent.StageScene, "music_stage", true)]
    public void Each_scene_plays_its_own_music_fading_in_over_its_ambience(string scene, string piece, bool ambience)
    {
        // The music is made in the background; waiting for it first keeps the early gain reading
        // from depending on how fast this machine made it.
        Assert.True(GameMusic.Shared.Wait(TimeSpan.FromSeconds(60)));
        var host = Host(audible: true);
        host.Load(scene);
        host.Step(3);
        var music = Assert.Single(Of(host, AudioCategory.Music));
        Assert.Equal(piece, music.Clip.Name);
        Assert.True(music.Loop);
        // Read after only three steps, while the fade has barely begun; the second reading, 100
        // steps later, must have reached the full volume.
        float early = music.Gain;
        host.Step(100);
        float later = Assert.Single(Of(host, AudioCategory.Music)).Gain;
        // The target is taken from the scene's own component, so the test holds when a scene's
        // music volume is tuned.
        float full = host.Find("Scene Audio")!.GetComponent<SceneAudio>()!.musicVolume;
        Assert.True(early < 0.05f * full, $"the music starts at {early}, not faded in");
        Assert.Equal(full, later, 4);
        // Sorted by name, so the comparison does not depend on the order in which the voices
        // started. The menu must have no looping ambience.
        var beds = Of(host, AudioCategory.Ambience).Where(v => v.Loop).Select(v => v.Clip.Name).OrderBy(n => n).ToList();
        Assert.Equal(ambience ? ["facility_hum", "vent_air"] : [], beds);
    }

    [Fact]
    public void Without_a_sound_device_no_music_is_asked_for_but_the_beds_run_silently()
    {
        var host = Host(audible: false);
        host.Load(GameContent.GameScene);
        host.Step(30);
        Assert.Empty(Of(host, AudioCategory.Music));
        // The two loops are the facility hum and the vent air; their voices are kept even though
        // nothing is heard.
        Assert.Equal(2, Of(host, AudioCategory.Ambience).Count(v => v.Loop));
    }

    [Fact]
    public void A_scene_applies_the_stored_category_volumes_when_it_starts()
    {
        var host = Host(false, (MixSettings.MusicKey, 0.5f), (MixSettings.AmbienceKey, MixSettings.MutedValue));
        // Effects has no stored volume. Setting it to 0.1 beforehand shows that starting the scene
        // really applies the settings, because the unwritten key must bring it back to 1.
        host.Engine.Audio.SetCategoryVolume(AudioCategory.Effects, 0.1f);
        host.Load(GameContent.MainMenu);
        host.Step(2);
        Assert.Equal((1f, 0.5f, 0f), (host.Engine.Audio.GetCategoryVolume(AudioCategory.Effects),
            host.Engine.Audio.GetCategoryVolume(AudioCategory.Music), host.Engine.Audio.GetCategoryVolume(AudioCategory.Ambience)));
    }

    [Fact]
    public void An_alarm_lamp_whoops_from_where_it_hangs_each_time_it_lights()
    {
        // A bare host with one small scene of its own, so no other lamp or sound can add to the
        // count.
        var host = new HeadlessHost(seed: 2);
        var lamps = new List<AlarmLamp>();
        host.Register("Lamps", scene =>
        {
            var o = scene.CreateObject("Alarm Lamp");
            o.Transform.Position = new Vector3(6f, 2f, 0f);
            // Kept in a list because the scene is built inside the callback, and the test needs
            // the lamp afterwards to switch it.
            lamps.Add(o.AddComponent(new AlarmLamp()));
            o.AddComponent(new AlarmLampSound());
        });
        host.Load("Lamps");
        host.Step(2);
        var lamp = lamps[0];
        int Whoops() => host.Engine.Audio.Voices.Count(v => v.Clip.Name == "alarm_whoop");
        lamp.SwitchAlarm();   // lights
        host.Step();
        Assert.Equal(1, Whoops());
        var whoop = host.Engine.Audio.Voices.Single(v => v.Clip.Name == "alarm_whoop");
        // The lamp hangs at x = 6, so its sound must lean clearly to the right.
        Assert.True(whoop.Pan > 0.5f, $"a lamp to the right is heard at pan {whoop.Pan}");
        lamp.SwitchAlarm();   // goes dark: no sound
        host.Step();
        // The first whoop is still in the voice list one step later, so a wrong second one would
        // make the count 2.
        Assert.Equal(1, Whoops());
    }

    [Fact]
    public void The_sound_page_steps_the_master_volume_on_its_key_and_each_category_on_its_own()
    {
        var host = Host(false);
        host.Engine.Prefs.SetInt(PrefKeys.ConsentIsSet, 1);
        host.Load(GameContent.GameScene);
        host.Step(3);
        var screen = SettingsScreen.Build(host.Scene);
        screen.Open();
        screen.ShowPage(1);
        // Each row has buttons with the same names, so a button is identified by its own name
        // together with that of its parent row.
        UiButton Button(string row, string which) => screen.Root.GetComponentsInChildren<UiButton>()
            .First(b => b.SceneObject.Name == which && b.SceneObject.Parent!.Name == row + " Row");
        string Value(string row) => screen.Root.GetComponentsInChildren<UiText>()
            .First(t => t.SceneObject.Name == "Value" && t.SceneObject.Parent!.Name == row + " Row").Text;

        Assert.True(Button("Master Volume", "Less").Submit());
        // The host stored a master volume of 1, and one press takes off a tenth. Unlike the
        // category volumes, this one is stored as it is.
        Assert.Equal(0.9f, host.Engine.Prefs.GetFloat(PrefKeys.SettingVolume), 4);
        Assert.Equal(0.9f, host.Engine.Audio.MasterVolume, 4);
        Assert.Equal("90%", Value("Master Volume"));

        // Ten presses go from 100% to 0; the two extra ones show that the volume stays at the
        // bottom.
        for (int i = 0; i < 12; i++) Button("Music Volume", "Less").Submit();
        Assert.Equal(MixSettings.MutedValue, host.Engine.Prefs.GetFloat(MixSettings.MusicKey));
        Assert.Equal(0f, host.Engine.Audio.GetCategoryVolume(AudioCategory.Music));
        Assert.Equal("0%", Value("Music Volume"));
        // One step down to 90%, one up to 100%, and one more that must not pass the top.
        Button("Ambience Volume", "Less").Submit();
        Button("Ambience Volume", "More").Submit();
        Button("Ambience Volume", "More").Submit();
        // Full volume is stored as 0, the same as a key never written, while the page shows 100%.
        Assert.Equal(0f, host.Engine.Prefs.GetFloat(MixSettings.AmbienceKey));
        Assert.Equal("100%", Value("Ambience Volume"));
        Assert.Equal(1f, host.Engine.Audio.GetCategoryVolume(AudioCategory.Effects));
    }
}
