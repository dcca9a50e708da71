/*
 * Gives the audio tests a running engine without a sound device, where time moves only through
 * Step. The constructor registers and loads the scenes, the helpers place clips, sources and
 * listeners in the current scene, and the voice lookups join the audio system's voice list to the
 * silent backend's own voices.
 */
using System.Numerics;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Audio;

/// <summary>A headless engine with two empty scenes, the first loaded, and helpers to make clips and sources.</summary>
internal sealed class AudioRig
{
    /// <summary>
    /// One step is a sixtieth of a second, so a clip of 0.5 s lasts 30 steps at pitch 1.
    /// </summary>
    public const float Frame = 1f / 60f;

    public AudioRig()
    {
        Host = new HeadlessHost(frameTime: Frame);
        Host.Engine.ThrowOnErrors = true;
        Host.Register("A", _ => { });
        Host.Register("B", _ => { });
        Host.Load("A");
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public AudioSystem Audio => Host.Engine.Audio;
    public Scene Scene => Host.Scene;
    public SilentAudioBackend Backend => (SilentAudioBackend)Audio.Backend;

    /// <summary>A clip of the given length at 1000 samples a second (a quiet ramp).</summary>
    public static AudioClip Clip(float seconds, string name = "clip")
    {
        // Rounding keeps float error from cutting off a sample; 0.5 s gives 500. The rate of 1000
        // is one a clip accepts.
        var samples = new float[(int)MathF.Round(seconds * 1000f)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 0.3f);
        return new AudioClip(name, samples, 1000);
    }

    /// <summary>
    /// The setup runs after the component has joined the scene and received its clip, so it can
    /// override the clip, and settings such as PlayOnAwake arrive only after joining.
    /// </summary>
    public AudioSource Source(string name, Vector3 position, AudioClip? clip = null, Action<AudioSource>? setup = null)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip ?? Clip(1f);
        setup?.Invoke(s);
        return s;
    }

    public AudioListener Listener(Vector3 position, Quaternion? rotation = null)
    {
        var o = Scene.CreateObject("Ears");
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        return o.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Goes from the id to the engine's voice and from its handle to the backend's voice. Single
    /// throws if the voice has ended; the second exception means the backend lacks a voice that the
    /// engine still lists.
    /// </summary>
    public SilentVoice VoiceOf(AudioVoiceId id) =>
        Backend.GetVoice(Audio.Voices.Single(v => v.Id == id).Handle) ?? throw new InvalidOperationException($"No backend voice for {id}.");

    public bool Alive(AudioVoiceId id) => Audio.Voices.Any(v => v.Id == id);

    /// <summary>The only voice of the silent backend.</summary>
    public SilentVoice OnlyVoice => Backend.Voices.Single();

    public void Step(int frames = 1) => Host.Step(frames);
}
