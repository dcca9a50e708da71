using Turncoat.Engine.Audio;
using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Npc;

/// <summary>A guard's bullet: flies straight, hits once, damages the player or a human of the other side.</summary>
public class BulletScript : Behaviour
{
    public bool hitSomething;
    public ObjectTemplate? hitConcrete;
    public ObjectTemplate? hitVesk;
    public AudioSource? auds;
    public AudioClip? concreteHit;
    public AudioClip? veskHit;
    public int dmg;
    public bool turned;
}
