namespace Turncoat.Engine.Scenes;

/// <summary>
/// A scene's build as a list of steps run in order, each with a label the loading screen shows and a weight
/// (its share of the progress bar) and a cost (about how many milliseconds one call of it takes). Run all at
/// once (<see cref="RunAll"/>) or, by a scene loading behind the loading screen, a few steps a frame
/// (<see cref="RunFor"/>, by their costs, never by the clock: the same build takes the same frames on any
/// machine, so that a recording plays back frame for frame); either way the steps and whatever they draw from
/// the random generator come in the same order, so a seed builds the same scene.
/// </summary>
public sealed class SceneLoading
{
    private readonly List<Step> _steps = [];
    private int _next;
    private double _total;
    private double _done;
    private float _partDone;

    /// <summary>
    /// Appends a step done in one call; an <paramref name="alone"/> step (a long one) starts a frame's
    /// turn, so that nothing else shares its frame before it.
    /// </summary>
    public void Add(string label, double weight, Action run, bool alone = false, double cost = DefaultCost)
    {
        ArgumentNullException.ThrowIfNull(run);
        AddInParts(label, weight, () =>
        {
            run();
            return 1f;
        }, cost);
        if (alone) _steps[^1] = _steps[^1] with { Alone = true };
    }

    /// <summary>The cost of a call of a step that names none.</summary>
    public const double DefaultCost = 4;

    /// <summary>
    /// Appends a step done in parts: each call does one part and returns how much of the step is done
    /// (1 or more once it is finished); it is called again, in a later turn, until then.
    /// </summary>
    public void AddInParts(string label, double weight, Func<float> runPart, double cost = DefaultCost)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(runPart);
        if (!(weight >= 0) || double.IsInfinity(weight)) throw new ArgumentOutOfRangeException(nameof(weight), weight, "A step weighs 0 or more.");
        if (!(cost >= 0) || double.IsInfinity(cost)) throw new ArgumentOutOfRangeException(nameof(cost), cost, "A step costs 0 or more.");
        _steps.Add(new Step(label, weight, runPart, Cost: cost));
        _total += weight;
    }

    /// <summary>Steps added so far.</summary>
    public int Count => _steps.Count;

    /// <summary>Steps run so far.</summary>
    public int Completed => _next;

    public bool IsDone => _next >= _steps.Count;

    /// <summary>The weight of the work done over the weight of all: 0 before the first step, 1 once done.</summary>
    public float Progress => IsDone ? 1f : _total <= 0 ? 0f : (float)Math.Clamp((_done + _steps[_next].Weight * _partDone) / _total, 0, 1);

    /// <summary>What the next step does ("" once done).</summary>
    public string Label => IsDone ? "" : _steps[_next].Label;

    /// <summary>Runs the next step, or the next part of it; false when none is left.</summary>
    public bool RunNext()
    {
        if (IsDone) return false;
        var step = _steps[_next];
        float part = step.Run();
        if (part >= 1f || float.IsNaN(part))
        {
            _next++;
            _done += step.Weight;
            _partDone = 0f;
        }
        else _partDone = Math.Max(_partDone, part);
        return true;
    }

    /// <summary>Skips every step left (one has thrown): the build ends where it stopped.</summary>
    public void Abandon()
    {
        _done = _total;
        _partDone = 0f;
        _next = _steps.Count;
    }

    /// <summary>Runs every step left.</summary>
    public void RunAll()
    {
        while (RunNext()) { }
    }

    /// <summary>
    /// Runs at least one step (or part), then more while their costs together stay within
    /// <paramref name="budgetMs"/> and the next step is not one to run alone.
    /// </summary>
    public void RunFor(double budgetMs)
    {
        if (IsDone) return;
        double spent = _steps[_next].Cost;
        RunNext();
        while (!IsDone && !_steps[_next].Alone && spent + _steps[_next].Cost <= budgetMs)
        {
            spent += _steps[_next].Cost;
            RunNext();
        }
    }

    private readonly record struct Step(string Label, double Weight, Func<float> Run, bool Alone = false, double Cost = DefaultCost);
}
