using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Animation;

/// <summary>
/// Poses every animation controller of a scene once per frame, after the late ticks
/// (<see cref="FramePhase.AfterLateTick"/>), in the order the controllers joined the scene. Controllers
/// that are switched off, not started yet or on inactive objects are skipped. A controller whose clip
/// throws is logged and switched off, so one broken clip cannot flood the log or stop the others.
/// </summary>
public sealed class AnimationSystem : ISceneService, IFrameHook
{
    private readonly List<AnimationController> _controllers = [];
    private readonly HashSet<(AnimationLayout? Layout, string Name, bool State)> _warned = [];
    private Scene? _scene;

    public FramePhase Phase => FramePhase.AfterLateTick;

    /// <summary>A paused scene's characters freeze where they are.</summary>
    public bool RunsWhilePaused => false;

    public IReadOnlyList<AnimationController> Controllers => _controllers;

    public void Attach(Scene scene) => _scene = scene;

    internal void Add(AnimationController c)
    {
        if (!_controllers.Contains(c)) _controllers.Add(c);
    }

    internal void Remove(AnimationController c) => _controllers.Remove(c);

    /// <summary>True the first time a name is reported for a layout in this scene.</summary>
    internal bool ShouldWarn(AnimationLayout? layout, string name, bool aboutState = false) => _warned.Add((layout, name, aboutState));

    public void Run(float dt)
    {
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                c.Advance(dt);
            }
            catch (Exception e) when (_scene is { Engine.ThrowOnErrors: false })
            {
                c.Enabled = false;
                _scene.Engine.Log.Exception($"Animation controller on '{c.Name}' in state '{c.CurrentStateName}' (switched off)", e);
            }
        }
    }
}
