using System.Numerics;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Content.Scenes;

/// <summary>
/// Keeps the "humans left" panel tight: the tracker switches a cleared kind's line off, and the lines still
/// shown close up from the top while the card shrinks to fit them, instead of leaving a gap where a kind was.
/// </summary>
public sealed class HumansPanelLayout : Behaviour
{
    /// <summary>The lines in panel order; each sits in a row object of its own (the row is what moves).</summary>
    public List<SceneObject> lines = [];

    public float firstRowY = -66f;
    public float rowStep = 46f;

    /// <summary>The card's height with every line shown.</summary>
    public float fullHeight = 214f;

    private int _shown = -1;

    protected override void LateTick(float dt)
    {
        int mask = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].ActiveSelf) mask |= 1 << i;
        if (mask == _shown) return;
        _shown = mask;
        int row = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if ((mask & (1 << i)) == 0 || lines[i].Parent?.GetComponent<UiRect>() is not { } rect) continue;
            rect.Position = new Vector2(rect.Position.X, firstRowY - row * rowStep);
            row++;
        }
        if (SceneObject.GetComponent<UiRect>() is { } card)
            card.Size = new Vector2(card.Size.X, fullHeight - (lines.Count - row) * rowStep);
    }
}
