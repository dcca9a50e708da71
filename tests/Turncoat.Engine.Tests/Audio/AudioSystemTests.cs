/*
 * Drives the audio system through the silent backend and checks gain and pan, the voice cap,
 * playback, lifetime, pausing and the reuse of ended voices. Each test builds its own AudioRig,
 * starts sounds through an AudioSource or straight on the audio system, and advances time with
 * Step. Calls such as Play and Stop act at once, while moved sources, changed volumes and a
 * lowered cap reach the voices at the next update. Results are read both from the audio system's
 * voice list and from the backend, so the two must agree.
 */
using System.Numerics;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Audio;

public class AudioGainAndPanTests
{
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.8f, 0.5f, 0.4f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.25f, 1f, 0.25f)]
    public void Gain_is_volume_times_master(float volume, float master, float expected)
    {
        var rig = new AudioRig();
        rig.Audio.MasterVolume = master;
        var s = rig.Source("s", Vector3.Zero, setup: x => x.Volume = volume);
        s.Play();
        // The gain must be right as soon as Play returns, before any update; the check after the
        // step shows that the update arrives at the same value. Source and listener share the
        // origin, so distance takes nothing off.
        Assert.Equal(expected, rig.OnlyVoice.Gain, 4);
        rig.Step();
        Assert.Equal(expected, rig.OnlyVoice.Gain, 4);
    }

    [Fact]
    public void Master_volume_change_reaches_playing_voices_next_update()
    {
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, setup: x => x.Loop = true);
        s.Play();
        rig.Step();
        Assert.Equal(1f, rig.OnlyVoice.Gain, 4);
        rig.Audio.MasterVolume = 0.3f;
        rig.Step();
        Assert.Equal(0.3f, rig.OnlyVoice.Gain, 4);
        rig.Audio.MasterVolume = 7f;
        // The volume is clamped to 1 as it is set, with no update needed.
        Assert.Equal(1f, rig.Audio.MasterVolume);
    }

    [Fact]
    public void Gain_follows_a_moving_source_through_the_attenuation_curve()
    {
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, setup: x => { x.Loop = true; x.MinDistance = 1f; x.MaxDistance = 11f; x.Volume = 0.8f; });
        s.Play();
        // Between 1 and 11, a distance of 6 is half-way and gives (1 - 0.5)^2 = 0.25, so the gain
        // is 0.8 * 0.25 = 0.2. Coming back to 3.5 after the silence at 11 shows that the voice was
        // kept and becomes audible again.
        foreach (var (z, att) in new[] { (0.5f, 1f), (6f, 0.25f), (11f, 0f), (3.5f, 0.711914f) })
        {
            s.Transform.Position = new Vector3(0f, 0f, z);
            rig.Step();
            Assert.Equal(0.8f * att, rig.OnlyVoice.Gain, 4);
            Assert.True(s.IsPlaying, "a voice out of earshot keeps playing");
        }
    }

    [Theory]
    [InlineData(0f, 4f, 0f, 1f)]       // the listener faces +z: +x is its right
    [InlineData(0f, -4f, 0f, -1f)]
    [InlineData(90f, 0f, 4f, -1f)]     // turned to face +x, +z is on its left
    [InlineData(90f, 0f, -4f, 1f)]
    [InlineData(90f, 4f, 0f, 0f)]      // and +x is straight ahead
    [InlineData(180f, 4f, 0f, -1f)]
    public void Pan_is_heard_from_the_listener_orientation(float yaw, float x, float z, float expected)
    {
        var rig = new AudioRig();
        // Yaw is in degrees. At 90 the listener faces +x, so a source at +z moves from straight
        // ahead to its left.
        rig.Listener(Vector3.Zero, Rotations.FromEuler(0f, yaw, 0f));
        var s = rig.Source("s", new Vector3(x, 0f, z), setup: a => a.Loop = true);
        s.Play();
        rig.Step();
        Assert.Equal(expected, rig.OnlyVoice.Pan, 3);
    }

    [Fact]
    public void A_2D_source_is_centred_and_unattenuated_anywhere()
    {
        var rig = new AudioRig();
        // A full 3D source this far to the left would be silent and panned to -1. With a blend of
        // 0 only its volume of 0.6 counts.
        var s = rig.Source("s", new Vector3(-500f, 0f, 0f), setup: a => { a.SpatialBlend = 0f; a.Volume = 0.6f; });
        s.Play();
        rig.Step();
        Assert.Equal(0.6f, rig.OnlyVoice.Gain, 4);
        Assert.Equal(0f, rig.OnlyVoice.Pan);
    }

    [Fact]
    public void Without_a_listener_the_main_camera_hears_then_the_origin()
    {
        var rig = new AudioRig();
        var camObj = rig.Scene.CreateObject("Cam");
        camObj.Transform.Position = new Vector3(100f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        // Source and camera share a spot, so the camera hears it at full gain. From the origin it
        // is 100 away, beyond the maximum of 30, so the gain drops to 0 once the camera is
        // disabled. Looping keeps the voice alive for both checks.
        var s = rig.Source("s", new Vector3(100f, 0f, 0f), setup: a => { a.Loop = true; a.MaxDistance = 30f; });
        s.Play();
        rig.Step();
        Assert.Equal(1f, rig.OnlyVoice.Gain, 4);
        Assert.Equal(new Vector3(100f, 0f, 0f), rig.Audio.Listener.Position);

        cam.Enabled = false;
        rig.Step();
        Assert.Equal(0f, rig.OnlyVoice.Gain, 4);
        Assert.Equal(Vector3.Zero, rig.Audio.Listener.Position);
    }

    [Fact]
    public void An_enabled_listener_wins_over_the_camera_and_a_disabled_one_is_skipped()
    {
        var rig = new AudioRig();
        rig.Scene.CreateObject("Cam").AddComponent<Camera>();
        // The disabled listener is created first, so taking the first listener without looking at
        // Enabled would report z = 40.
        var off = rig.Listener(new Vector3(0f, 0f, 40f));
        off.Enabled = false;
        var on = rig.Listener(new Vector3(0f, 0f, 20f));
        rig.Step();
        Assert.Equal(new Vector3(0f, 0f, 20f), rig.Audio.Listener.Position);
        // With the only enabled listener gone, hearing moves on to the camera at the origin, and
        // the disabled listener is still passed over.
        on.SceneObject.Destroy();
        rig.Step();
        Assert.Equal(Vector3.Zero, rig.Audio.Listener.Position);
    }
}

/// <summary>
/// Global voices have no position, so with the master volume untouched their loudness is simply the
/// volume passed in. That lets these tests rank voices by plain numbers.
/// </summary>
public class AudioVoiceCapTests
{
    /// <summary>
    /// The clip lasts 2 s, far longer than these tests run, so a missing voice was displaced and
    /// did not just end.
    /// </summary>
    private static AudioVoiceId PlayGlobal(AudioRig rig, float volume, string name) =>
        rig.Audio.PlayGlobal(AudioRig.Clip(2f, name), volume);

    [Fact]
    public void When_full_the_oldest_of_equally_loud_voices_makes_room()
    {
        var rig = new AudioRig();
        rig.Audio.MaxVoices = 3;
        var a = PlayGlobal(rig, 1f, "a");
        var b = PlayGlobal(rig, 1f, "b");
        var c = PlayGlobal(rig, 1f, "c");
        // The fourth voice exceeds the cap of 3. All are equally loud, so age decides and a, the
        // first one started, goes.
        var d = PlayGlobal(rig, 1f, "d");
        Assert.True(d.IsValid);
        Assert.False(rig.Alive(a));
        Assert.True(rig.Alive(b) && rig.Alive(c) && rig.Alive(d));
        Assert.Equal(3, rig.Backend.Voices.Count);
    }

    [Fact]
    public void When_full_the_quietest_voice_makes_room_even_if_younger()
    {
        var rig = new AudioRig();
        rig.Audio.MaxVoices = 3;
        var a = PlayGlobal(rig, 1f, "a");
        // At 0.2 this voice is younger than a but quieter than the rest, so loudness is compared
        // before age.
        var quiet = PlayGlobal(rig, 0.2f, "quiet");
        var c = PlayGlobal(rig, 0.9f, "c");
        var d = PlayGlobal(rig, 0.7f, "d");
        Assert.True(d.IsValid);
        Assert.False(rig.Alive(quiet));
        Assert.True(rig.Alive(a) && rig.Alive(c) && rig.Alive(d));
    }

    [Theory]
    [InlineData(0.45f, false)]   // far quieter than every voice playing: refused
    [InlineData(0.55f, true)]    // somewhat quieter: still admitted, the oldest goes
    [InlineData(1f, true)]
    public void A_new_voice_is_refused_only_when_far_quieter_than_all_playing(float newVolume, bool admitted)
    {
        var rig = new AudioRig();
        rig.Audio.MaxVoices = 2;
        var a = PlayGlobal(rig, 1f, "a");
        var b = PlayGlobal(rig, 1f, "b");
        var n = PlayGlobal(rig, newVolume, "new");
        // A refused voice gets an invalid id and displaces nothing, so a is alive exactly when the
        // new voice was turned away. Against two voices at full volume the limit lies between 0.45
        // and 0.55.
        Assert.Equal(admitted, n.IsValid);
        Assert.Equal(admitted, !rig.Alive(a));
        Assert.True(rig.Alive(b));
        Assert.Equal(2, rig.Audio.VoiceCount);
    }

    [Fact]
    public void A_loud_nearby_shot_displaces_a_distant_one_under_the_cap()
    {
        var rig = new AudioRig();
        rig.Audio.MaxVoices = 2;
        var shot = AudioRig.Clip(1f, "shot");
        // All three use the same clip and volume, so only distance sets their loudness. The one at
        // 25 is both the faintest and the oldest when near2 needs a voice.
        var far = rig.Source("far", new Vector3(0f, 0f, 25f), shot);
        var near1 = rig.Source("near1", new Vector3(0f, 0f, 1f), shot);
        var near2 = rig.Source("near2", new Vector3(0f, 0f, 2f), shot);
        far.Play();
        near1.Play();
        near2.Play();
        Assert.False(far.IsPlaying);
        Assert.True(near1.IsPlaying && near2.IsPlaying);
    }

    [Fact]
    public void Lowering_the_cap_drops_the_extra_voices_at_the_next_update()
    {
        var rig = new AudioRig();
        // The volumes step down as 1, 0.9, 0.8, 0.7, 0.6, so the first two are the loudest and
        // must be the ones kept.
        var ids = Enumerable.Range(0, 5).Select(i => PlayGlobal(rig, 1f - i * 0.1f, $"v{i}")).ToList();
        // Setting the cap does not itself drop voices; the update in the next step trims the list
        // and the backend together.
        rig.Audio.MaxVoices = 2;
        rig.Step();
        Assert.Equal(2, rig.Audio.VoiceCount);
        Assert.True(rig.Alive(ids[0]) && rig.Alive(ids[1]));
        Assert.Equal(2, rig.Backend.Voices.Count);
    }
}

public class AudioSourcePlaybackTests
{
    [Fact]
    public void A_clip_plays_for_its_length_on_the_silent_backend()
    {
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, AudioRig.Clip(0.5f));
        s.Play();
        Assert.True(s.IsPlaying);
        // 29 frames are about 0.483 s, just short of the 0.5 s clip. The next frame must end it,
        // even though 30 added frame times may not sum to exactly 0.5.
        rig.Step(29);
        Assert.True(s.IsPlaying);
        rig.Step();  // 30 frames of 1/60 s: the clip is through
        Assert.False(s.IsPlaying);
        Assert.Equal(0, rig.Audio.VoiceCount);
        Assert.Empty(rig.Backend.Voices);
    }

    [Theory]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void Pitch_scales_how_long_a_clip_plays(float pitch, int frames)
    {
        // Playing time is length over pitch: 0.5 / 2 = 0.25 s or 15 frames, and 0.5 / 0.5 = 1 s or
        // 60 frames. The source must still play one frame before that.
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, AudioRig.Clip(0.5f), a => a.Pitch = pitch);
        s.Play();
        rig.Step(frames - 1);
        Assert.True(s.IsPlaying);
        rig.Step();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_goes_on_until_stopped()
    {
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, AudioRig.Clip(0.25f), a => a.Loop = true);
        s.Play();
        // 100 frames are about 1.67 s, more than six passes through the clip, so the position has
        // to wrap to stay within its length.
        rig.Step(100);
        Assert.True(s.IsPlaying);
        Assert.InRange(rig.OnlyVoice.Position, 0f, 0.25f);
        s.Stop();
        Assert.False(s.IsPlaying);
        // There is no step after Stop: the backend voice goes with the call itself.
        Assert.Empty(rig.Backend.Voices);
    }

    [Fact]
    public void Play_restarts_the_one_voice_of_the_clip()
    {
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, AudioRig.Clip(1f));
        s.Play();
        rig.Step(30);
        Assert.Equal(0.5f, rig.OnlyVoice.Position, 3);
        // A second Play starts over in place of the running voice. OnlyVoice would throw if the
        // old one were still there beside the new.
        s.Play();
        Assert.Equal(0f, rig.OnlyVoice.Position);
        // Counted from the first Play this would be frame 89, well past the end of the clip, so it
        // plays on only because the restart rewound it.
        rig.Step(59);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip()
    {
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, AudioRig.Clip(1f, "main"));
        var shot = AudioRig.Clip(0.5f, "shot");
        s.Play();
        s.PlayOneShot(shot, 0.5f);
        rig.Step(10);
        s.PlayOneShot(shot);
        Assert.Equal(3, rig.Audio.VoiceCount);
        // Replaces only the main clip's voice, so the count stays at 3: the new main voice and
        // both one-shots.
        s.Play();  // restarting the clip leaves the one-shots playing
        Assert.Equal(3, rig.Audio.VoiceCount);
        // Sorted, since the order of the voice list is not what is tested. The scale of 0.5
        // belongs to its one-shot alone; the second plays at full volume.
        var gains = rig.Audio.Voices.Where(v => v.OneShot).Select(v => v.Gain).Order().ToArray();
        Assert.Equal([0.5f, 1f], gains);

        rig.Step(20);   // the first one-shot is through, the second is 20 frames in
        // The first one-shot has had 10 + 20 frames, its full 0.5 s. The main clip and the second
        // one-shot remain.
        Assert.Equal(2, rig.Audio.Voices.Count(v => v.Source == s));
        // Unlike Play, Stop also ends the source's one-shots.
        s.Stop();
        Assert.Equal(0, rig.Audio.VoiceCount);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_does_nothing_without_a_clip_or_a_scene_or_when_inactive()
    {
        var rig = new AudioRig();
        var noClip = rig.Source("none", Vector3.Zero);
        // The helper fills in a default clip when given none, so the clip has to be cleared
        // afterwards.
        noClip.Clip = null;
        noClip.Play();
        var inactive = rig.Source("off", Vector3.Zero);
        inactive.SceneObject.SetActive(false);
        inactive.Play();
        inactive.PlayOneShot(AudioRig.Clip(1f));
        // This object never joins a scene, which alone must keep Play silent though it has a clip.
        var loose = new SceneObject("template").AddComponent<AudioSource>();
        loose.Clip = AudioRig.Clip(1f);
        loose.Play();
        Assert.False(loose.IsPlaying);
        Assert.Equal(0, rig.Audio.VoiceCount);
    }

    [Fact]
    public void Play_on_awake_starts_at_the_audio_update_once_active()
    {
        var rig = new AudioRig();
        // The flag is set after the component joined the scene. It still counts, because it is
        // looked at during the audio update and not on joining.
        var s = rig.Source("s", Vector3.Zero, setup: a => a.PlayOnAwake = true);  // configured after it joined
        Assert.False(s.IsPlaying);
        rig.Step();
        Assert.True(s.IsPlaying);

        var o = new SceneObject("later");
        o.SetActive(false);
        var late = o.AddComponent<AudioSource>();
        late.Clip = AudioRig.Clip(1f);
        late.PlayOnAwake = true;
        rig.Scene.Add(o);
        // Three updates pass while the object is inactive. The wish to play must neither start a
        // voice nor be used up, so that activation can still honour it.
        rig.Step(3);
        Assert.False(late.IsPlaying);
        o.SetActive(true);
        rig.Step();
        Assert.True(late.IsPlaying);
    }

    [Fact]
    public void Clones_of_a_template_source_play_on_awake_with_their_own_voices()
    {
        var rig = new AudioRig();
        var template = new ObjectTemplate(new SceneObject("Lamp"));
        var src = template.Root.AddComponent<AudioSource>();
        src.Clip = AudioRig.Clip(1f);
        src.Loop = true;
        src.PlayOnAwake = true;
        var a = rig.Scene.Instantiate(template, new Vector3(2f, 0f, 0f), Quaternion.Identity);
        var b = rig.Scene.Instantiate(template, new Vector3(-2f, 0f, 0f), Quaternion.Identity);
        rig.Step();
        Assert.Equal(2, rig.Audio.VoiceCount);
        // The template's root is never part of the scene, so its source stays silent and only the
        // two clones take voices.
        Assert.False(src.IsPlaying);
        a.Destroy();
        // Destroying one clone ends only its own voice, at once; the other keeps playing because
        // voices are not shared between clones.
        Assert.True(b.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(1, rig.Audio.VoiceCount);
    }
}

public class AudioLifetimeTests
{
    [Fact]
    public void Removing_the_source_component_stops_its_voices_at_once()
    {
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, setup: a => a.Loop = true);
        s.Play();
        s.PlayOneShot(AudioRig.Clip(1f));
        // Destroying the component alone is enough, with the object still in the scene. Both the
        // loop and the one-shot end before any update runs.
        s.Destroy();
        Assert.Equal(0, rig.Audio.VoiceCount);
        Assert.Empty(rig.Backend.Voices);
    }

    [Fact]
    public void Destroying_the_parent_object_stops_a_child_source()
    {
        var rig = new AudioRig();
        var parent = rig.Scene.CreateObject("Guard");
        var child = rig.Scene.CreateObject("Gun", parent);
        var s = child.AddComponent<AudioSource>();
        s.Clip = AudioRig.Clip(1f);
        s.Loop = true;
        s.Play();
        // Only the parent is destroyed; the child's source has to hear of it through the hierarchy
        // and stop without a step.
        parent.Destroy();
        Assert.False(s.IsPlaying);
        Assert.Empty(rig.Backend.Voices);
    }

    [Fact]
    public void A_timed_destroy_stops_the_voice_when_it_comes_due()
    {
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, setup: a => a.Loop = true);
        s.Play();
        // The delay of 0.5 s is 30 frames: the voice still plays after 20 and is gone after 35,
        // which leaves a few frames of margin. The loop would never end by itself.
        s.SceneObject.Destroy(0.5f);
        rig.Step(20);
        Assert.True(s.IsPlaying);
        rig.Step(15);
        Assert.Equal(0, rig.Audio.VoiceCount);
    }

    [Fact]
    public void Switching_the_object_off_stops_its_voices()
    {
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, setup: a => a.Loop = true);
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        // Switching off discards the voice and does not merely pause it, so the backend is left
        // empty.
        Assert.Empty(rig.Backend.Voices);
    }

    [Fact]
    public void A_scene_load_silences_the_old_scene_but_not_global_sounds()
    {
        var rig = new AudioRig();
        var loop = rig.Source("hum", Vector3.Zero, setup: a => a.Loop = true);
        loop.Play();
        // A sound at a point has no source but belongs to the scene passed in, so it goes with
        // that scene. PlayGlobal takes no scene and therefore survives the load.
        var point = rig.Audio.PlayAtPoint(rig.Scene, AudioRig.Clip(3f), new Vector3(1f, 0f, 0f));
        var sting = rig.Audio.PlayGlobal(AudioRig.Clip(3f, "sting"));
        Assert.Equal(3, rig.Audio.VoiceCount);

        rig.Engine.LoadScene("B");
        // The load is carried out during the step. The clips last 3 s, so a voice missing after
        // one frame was stopped by the load and did not run out.
        rig.Step();
        Assert.Equal("B", rig.Scene.Name);
        Assert.False(rig.Alive(point));
        Assert.True(rig.Alive(sting));
        Assert.Single(rig.Backend.Voices);
        Assert.Equal("sting", rig.OnlyVoice.Clip.Name);
    }

    [Fact]
    public void A_voice_at_a_point_outlives_the_object_that_made_it()
    {
        var rig = new AudioRig();
        var guard = rig.Scene.CreateObject("Guard");
        guard.Transform.Position = new Vector3(3f, 0f, 0f);
        // The position is passed as a value, so the voice needs nothing from the guard and stays
        // at x = 3, to the listener's right, after the guard is destroyed.
        var cry = rig.Audio.PlayAtPoint(rig.Scene, AudioRig.Clip(0.5f), guard.Transform.Position);
        guard.Destroy();
        rig.Step(10);
        Assert.True(rig.Audio.IsPlaying(cry));
        Assert.True(rig.VoiceOf(cry).Pan > 0.9f);
        // 10 + 20 frames make up the clip's full 0.5 s, so the voice ends by itself.
        rig.Step(20);
        Assert.False(rig.Audio.IsPlaying(cry));
    }

    [Fact]
    public void Replacing_the_backend_carries_loops_over_and_ends_one_shots_on_the_old_one()
    {
        var rig = new AudioRig();
        // Kept in a variable because rig.Backend reads the current backend and would return the
        // new one after the swap.
        var old = rig.Backend;
        var hum = rig.Source("hum", new Vector3(3f, 0f, 0f), setup: a => a.Loop = true);
        hum.Play();
        var shot = rig.Source("shot", Vector3.Zero);
        shot.Play();
        rig.Step(10);
        // No update has run since this source was made, so it is still waiting to start when the
        // backend changes.
        var pending = rig.Source("pending", Vector3.Zero, setup: a => a.PlayOnAwake = true);

        var fresh = new SilentAudioBackend();
        rig.Audio.UseBackend(fresh);
        Assert.Empty(old.Voices);
        Assert.True(hum.IsPlaying);
        // Only the loop is started again on the new backend. The clip that plays once is dropped
        // there, even though it was not yet through.
        Assert.False(shot.IsPlaying);
        var carried = fresh.Voices.Single();
        // These hold before the next step, so the swap itself starts the carried voice and gives
        // it its pan, here fully right for a source at x = 3.
        Assert.True(carried.Loop && carried.Started);
        Assert.Equal(1f, carried.Pan, 3);

        rig.Step();
        Assert.True(pending.IsPlaying, "a source waiting to play on awake still plays");
        Assert.Equal(2, fresh.Voices.Count);
    }
}

/// <summary>
/// Pausing is a property of the scene: its voices stop with it and keep their place, while global
/// voices and sources with IgnorePause run on.
/// </summary>
public class AudioPauseTests
{
    [Fact]
    public void A_paused_scene_pauses_its_voices_and_they_resume_where_they_were()
    {
        var rig = new AudioRig();
        var s = rig.Source("s", Vector3.Zero, AudioRig.Clip(1f));
        s.Play();
        rig.Step(30);
        rig.Scene.Paused = true;
        // Only 0.5 s of the clip was left, so 100 unpaused frames would have ended it.
        rig.Step(100);
        Assert.True(rig.OnlyVoice.Paused);
        Assert.True(s.IsPlaying, "a paused voice still counts as playing");
        Assert.Equal(0.5f, rig.OnlyVoice.Position, 2);

        rig.Scene.Paused = false;
        // 30 + 29 = 59 frames are one short of the clip's 1 s. The two frames that follow leave
        // one to spare for the moment the pause takes hold or lifts.
        rig.Step(29);
        Assert.True(s.IsPlaying);
        Assert.False(rig.OnlyVoice.Paused);
        rig.Step(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_sound_started_in_a_paused_scene_waits_for_the_scene()
    {
        var rig = new AudioRig();
        rig.Scene.Paused = true;
        var s = rig.Source("s", Vector3.Zero, AudioRig.Clip(0.5f));
        s.Play();
        rig.Step(60);
        Assert.True(s.IsPlaying);
        // The voice exists and counts as playing, but the backend has not started it. The 60
        // paused frames, twice the clip's length, therefore use up none of it.
        Assert.False(rig.OnlyVoice.Started);
        rig.Scene.Paused = false;
        rig.Step(29);
        Assert.True(s.IsPlaying);
        rig.Step(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Menu_sounds_and_global_sounds_play_through_a_pause()
    {
        var rig = new AudioRig();
        rig.Scene.Paused = true;
        var menu = rig.Source("menu", Vector3.Zero, AudioRig.Clip(0.5f), a => a.IgnorePause = true);
        menu.Play();
        var global = rig.Audio.PlayGlobal(AudioRig.Clip(0.5f));
        // One frame more than the clips' 30. Both having ended shows that their time ran although
        // the scene was paused throughout.
        rig.Step(31);
        Assert.False(menu.IsPlaying);
        Assert.False(rig.Audio.IsPlaying(global));
    }
}

public class AudioVoiceReuseTests
{
    /// <summary>
    /// Ended voices are kept and reused: a voice started where an older one ended must carry nothing of
    /// it, neither the loop, the source, the scale nor the time it had played, on either side.
    /// </summary>
    [Fact]
    public void A_voice_started_after_others_ended_starts_fresh()
    {
        var rig = new AudioRig();
        rig.Listener(Vector3.Zero);
        // The earlier voices differ from the later one in source, loop, pitch, position and
        // volume, so anything left over would show in a check below.
        var looped = rig.Source("Loop", new Vector3(3f, 0f, 0f), AudioRig.Clip(0.5f), s => { s.Loop = true; s.Pitch = 2f; });
        looped.Play();
        var shot = rig.Source("Shot", new Vector3(-3f, 0f, 0f), AudioRig.Clip(0.1f));
        shot.PlayOneShot(shot.Clip!, 0.25f);
        // 20 frames are about 0.33 s: enough to end the one-shot of 0.1 s, while the loop goes on.
        rig.Step(20);
        Assert.Single(rig.Audio.Voices);
        looped.Stop();
        // With the loop stopped and an update run, both earlier voices have ended before the new
        // one is started.
        rig.Step();
        Assert.Empty(rig.Audio.Voices);

        var id = rig.Audio.PlayAtPoint(rig.Scene, AudioRig.Clip(1f, "cry"), Vector3.Zero, volume: 1f);
        // These checks read the audio system's record of the voice; those on voice further down
        // read the backend's, since either side could carry something over.
        var info = Assert.Single(rig.Audio.Voices);
        Assert.Equal(id, info.Id);
        Assert.Null(info.Source);
        Assert.False(info.Loop);
        Assert.True(info.OneShot);
        Assert.Equal(1f, info.Pitch);
        Assert.Equal(1f, info.Gain, 3);
        var voice = rig.VoiceOf(id);
        Assert.Equal("cry", voice.Clip.Name);
        Assert.False(voice.Loop);
        Assert.False(voice.Finished);
        Assert.Equal(0f, voice.Position);

        rig.Step(30);
        Assert.True(rig.Audio.IsPlaying(id));
        // 30 frames at pitch 1 reach 0.5 s. A leftover pitch of 2 would already have brought the 1
        // s clip to its end.
        Assert.InRange(voice.Position, 0.45f, 0.55f);
    }
}
