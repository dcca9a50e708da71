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
    /// <summary>Where a key pressed with none of its kind stored says so (the controls hint's notice).</summary>
    public Action<string>? notice;

    /// <summary>What the hint says for a kind with none stored (0 D-CLASS, 1 scientist, 2 guard).</summary>
    public static string NoneStoredText(int kind) => kind switch
    {
        0 => "No D-CLASS stored",
        1 => "No SCIENTIST stored",
        _ => "No GUARD stored",
    };

    protected override void Tick(float dt)
    {
        var input = Input;
        bool dClass = input.GetKeyDown(Key.Alpha1);
        bool scientist = input.GetKeyDown(Key.Alpha2);
        bool guard = input.GetKeyDown(Key.Alpha3);
        if (!dClass && !scientist && !guard) return;

        var tracker = Scene is { } scene ? LevelContext.Of(scene).GameData?.GetComponent<StuffHandler>() : null;
        if (tracker is null) return;
        if (dClass) { if (tracker.StorageDClass <= 0) notice?.Invoke(NoneStoredText(0)); tracker.SpawnDClass(); }
        if (scientist) { if (tracker.StorageScientist <= 0) notice?.Invoke(NoneStoredText(1)); tracker.SpawnScientist(); }
        if (guard) { if (tracker.StorageGuard <= 0) notice?.Invoke(NoneStoredText(2)); tracker.SpawnGuard(); }
    }
}
