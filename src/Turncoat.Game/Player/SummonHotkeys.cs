using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Tracking;
using Turncoat.Game.Core;

namespace Turncoat.Game.Player;

/// <summary>
/// Keyboard shortcuts for the tracker's three summon buttons: "1" a stored D-CLASS, "2" a stored scientist,
/// "3" a stored site guard, exactly as if the button had been clicked. Like every gameplay key they read
/// nothing while a modal panel is open.
/// </summary>
public sealed class SummonHotkeys : Behaviour
{
    protected override void Tick(float dt)
    {
        var input = Input;
        bool dClass = input.GetKeyDown(Key.Alpha1);
        bool scientist = input.GetKeyDown(Key.Alpha2);
        bool guard = input.GetKeyDown(Key.Alpha3);
        if (!dClass && !scientist && !guard) return;

        var tracker = Scene is { } scene ? LevelContext.Of(scene).GameData?.GetComponent<StuffHandler>() : null;
        if (tracker is null) return;
        if (dClass) tracker.SpawnDClass();
        if (scientist) tracker.SpawnScientist();
        if (guard) tracker.SpawnGuard();
    }
}
