using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Tracking;

/// <summary>A floating "+N XP" label that rises and fades.</summary>
public class XpShowScript : Behaviour
{
    /// <summary>Rise and fade rate factor, drawn at start from 0.75 to 1.25.</summary>
    public float speed;
}
