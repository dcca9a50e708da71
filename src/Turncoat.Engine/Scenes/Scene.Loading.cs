namespace Turncoat.Engine.Scenes;

/// <summary>
/// A scene's builds over frames: a start call hands a <see cref="SceneLoading"/> to <see cref="RunLoading"/>,
/// the frame that called it stands still until its steps are done (a few a frame, behind the loading screen),
/// and the frame after runs its start calls in parts too; then the scene goes on as if all of it had run
/// within those two frames.
/// </summary>
public sealed partial class Scene
{
    /// <summary>
    /// The build the scene is doing over several frames (behind the loading screen), null when none is.
    /// While it runs, the frame that began it stands still: nothing else of the scene starts, ticks,
    /// steps or is removed, and each frame only runs more of its steps.
    /// </summary>
    public SceneLoading? Loading => _loading;

    /// <summary>
    /// Runs a build: at once, or, when the engine spreads builds over frames
    /// (<see cref="GameEngine.LoadBudgetMs"/>) and this is called from a start call, over the frames that
    /// follow. The frame that called it then goes on once the build is done, where it stopped: the start
    /// calls after the caller's, ticks, routines, physics, as if the whole build had run inside the call.
    /// </summary>
    public void RunLoading(SceneLoading loading)
    {
        ArgumentNullException.ThrowIfNull(loading);
        // Within a build over frames (or a start pass in parts) another build runs at once.
        if (!_inStarts || Engine.LoadBudgetMs <= 0 || _loading is not null)
        {
            loading.RunAll();
            return;
        }
        _loading = loading;
        _startPassInParts = true;
        // The first steps run now, in the start call's own frame, as far as the budget goes. A step that throws
        // ends the build there, as it would have ended the start call.
        try { loading.RunFor(Engine.LoadBudgetMs); }
        catch
        {
            loading.Abandon();
            throw;
        }
    }

    /// <summary>What the loading screen shows while the start calls after a build run in parts.</summary>
    public const string StartingLabel = "Waking the facility";

    // Set by a build over frames: the start pass of the frame after it runs in parts too.
    private bool _startPassInParts;

    /// <summary>Start calls a pass in parts makes for each millisecond of the budget (a start call costs about 20 µs).</summary>
    public const double StartsPerMs = 50;

    /// <summary>
    /// The start pass, stopping after <paramref name="budgetMs"/> × <see cref="StartsPerMs"/> start calls (at
    /// least one), never by the clock; true when it went through. The next call goes on from the next behaviour.
    /// </summary>
    private bool RunStarts(double budgetMs)
    {
        _startsLeft = Math.Max(1, (long)(budgetMs * StartsPerMs));
        try
        {
            RunStarts();
            return !_startsCut;
        }
        finally { _startsLeft = long.MaxValue; }
    }

    private long _startsLeft = long.MaxValue;
    private bool _startsCut;
}
