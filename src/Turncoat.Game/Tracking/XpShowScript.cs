using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Tracking;

/// <summary>A floating "+N XP" label that rises and fades; it stays, invisible, until the scene is left.</summary>
public class XpShowScript : Behaviour
{
    /// <summary>Units per second the label rises, per unit of <see cref="speed"/>.</summary>
    public const float RiseRate = 75f;

    /// <summary>Alpha per second the label loses, per unit of <see cref="speed"/>.</summary>
    public const float FadeRate = 0.15f;

    /// <summary>Rise and fade rate factor, drawn at start from 0.75 to 1.25.</summary>
    public float speed;

    protected override void Start()
    {
        speed = Random.Range(0.75f, 1.25f);
    }

    protected override void Tick(float dt)
    {
        float y = UiPlacement.GetLocalPosition(SceneObject).Y;
        UiPlacement.SetLocalPosition(SceneObject, new Vector3(0f, y + speed * RiseRate * dt, 0f));
        if (SceneObject.GetComponent<UiText>() is { } label)
            label.Color = new Color(1f, 1f, 1f, label.Color.A - speed * FadeRate * dt);
    }
}
