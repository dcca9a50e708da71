using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tracking;

/// <summary>
/// What a level's win and lose panels tell beyond its time and XP: the hostile humans killed, by kind, the
/// humans turned, and the allies lost. It hears the level's news of deaths and turns, as the tracker does.
/// </summary>
public sealed class LevelStats : Behaviour
{
    private readonly int[] _kills = new int[HumanKinds.All.Count];
    private LevelContext? _level;

    /// <summary>Hostile humans killed in this level, of one kind (by the kinds' table index).</summary>
    public int Kills(int kind) => kind >= 0 && kind < _kills.Length ? _kills[kind] : 0;

    public int TotalKills
    {
        get
        {
            int n = 0;
            foreach (int k in _kills) n = Saturating.Add(n, k);
            return n;
        }
    }

    public int Turned { get; private set; }

    /// <summary>The label the menu writes "LEVEL - N COMPLETE" into.</summary>
    public SceneObject? finishText;

    /// <summary>
    /// That line as it read once the level had started: the level being played. The win raises the stored
    /// level and the menu then rewrites the label with the next one, which is not the level just completed.
    /// </summary>
    public string FinishLine { get; private set; } = "";

    protected override void Tick(float dt)
    {
        if (FinishLine.Length == 0 && finishText?.GetComponent<Engine.Ui.UiText>() is { Text.Length: > 0 } text) FinishLine = text.Text;
    }

    public int AlliesLost { get; private set; }

    protected override void OnAddedToScene(Scene scene)
    {
        _level = LevelContext.Of(scene);
        _level.HumanDied += OnDied;
        _level.HumanTurning += OnTurning;
    }

    protected override void OnDestroy()
    {
        if (_level is not null)
        {
            _level.HumanDied -= OnDied;
            _level.HumanTurning -= OnTurning;
        }
        _level = null;
    }

    private void OnDied(HumanNews news)
    {
        if (!news.WasHostile) AlliesLost = Saturating.Add(AlliesLost, 1);
        else if (news.KindId >= 0 && news.KindId < _kills.Length) _kills[news.KindId] = Saturating.Add(_kills[news.KindId], 1);
    }

    // The stage's carried allies are turned as the level is built: they were turned in an earlier level.
    private void OnTurning(HumanNews news)
    {
        if (Scene is { FrameCount: > 1 }) Turned = Saturating.Add(Turned, 1);
    }

    /// <summary>The best level reached on the difficulty being played, as stored.</summary>
    public int BestLevel()
    {
        string key = Prefs.GetInt(PrefKeys.SetDifficulty) switch
        {
            1 => PrefKeys.BestEasy,
            3 => PrefKeys.BestHard,
            _ => PrefKeys.BestNormal,
        };
        return Prefs.GetInt(key);
    }
}
