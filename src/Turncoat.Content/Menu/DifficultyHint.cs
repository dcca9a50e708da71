using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;

namespace Turncoat.Content.Menu;

/// <summary>
/// The line under the difficulty choice. The settings offer a difficulty change only once the first stage
/// has been won ("NewGame" 2; while it is 1 the settings hide the button), so before then the line says when
/// the change becomes possible, and from then on that it can be changed later.
/// </summary>
public sealed class DifficultyHint : Behaviour
{
    public const string BeforeFirstStage = "You can change it in the settings once you have won your first stage.";
    public const string Later = "You can change it later in the settings.";

    /// <summary>The line for a stored "NewGame" value.</summary>
    public static string TextFor(int newGame) => newGame == 1 ? BeforeFirstStage : Later;

    protected override void Start() => Refresh();

    protected override void Tick(float dt) => Refresh();

    private void Refresh()
    {
        if (SceneObject.GetComponent<UiText>() is { } label) label.Text = TextFor(Prefs.GetInt(PrefKeys.NewGame));
    }
}
