using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Hosting;

/// <summary>
/// Runs the engine without a window or sound device at a fixed frame time: for tests, benchmarks and bots.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(IPreferenceStore? prefs = null, int? seed = null, float frameTime = 1f / 60f)
    {
        Engine = new GameEngine(prefs ?? new MemoryPreferenceStore(), seed) { IsHeadless = true };
        FrameTime = frameTime;
    }

    public GameEngine Engine { get; }

    /// <summary>The fixed frame time of every step.</summary>
    public float FrameTime { get; set; }

    public InputState Input => Engine.Input;
    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    public void Register(string name, Action<Scene> build) => Engine.RegisterScene(name, build);

    public Scene Load(string name) => Engine.LoadSceneNow(name);

    /// <summary>Runs one frame; an <paramref name="input"/> callback can set the input first.</summary>
    public void Step(Action<InputState>? input = null)
    {
        input?.Invoke(Engine.Input);
        Engine.Frame(FrameTime);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Engine.Frame(FrameTime);
    }

    /// <summary>Runs frames until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame(FrameTime);
        }
        return condition();
    }

    public SceneObject? Find(string name) => Engine.ActiveScene?.Find(name);
}
