namespace Turncoat.Engine.Replay;

/// <summary>
/// The host's way to save the last minutes of play as a replay (the pause menu's button asks for it). A host
/// that records sets <see cref="Save"/>; without one the request does nothing.
/// </summary>
public sealed class ReplayClips
{
    public Action? Save { get; set; }

    /// <summary>Asks the host to save the clip; false when nobody records.</summary>
    public static bool Request(Hosting.GameEngine engine)
    {
        if (engine.GetService<ReplayClips>()?.Save is not { } save) return false;
        save();
        return true;
    }
}
