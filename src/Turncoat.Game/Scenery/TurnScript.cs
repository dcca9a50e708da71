using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Scenery;

/// <summary>
/// A marker behaviour that scenes put on objects; it does nothing, by design. It keeps the behaviour's own
/// empty start call and frame tick rather than overriding them, so the engine never even ticks it.
/// </summary>
public sealed class TurnScript : Behaviour
{
}
