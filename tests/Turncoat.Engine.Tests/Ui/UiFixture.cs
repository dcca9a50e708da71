using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Ui;

public enum PointerKind { Mouse, Touch }

/// <summary>A headless scene with one screen canvas, and helpers to build elements and drive the pointer.</summary>
internal sealed class UiFixture
{
    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui => Scene.GetService<UiSystem>();
    public InputState Input => Host.Input;

    public UiFixture(float width = 1920, float height = 1080)
    {
        Host = new HeadlessHost();
        Host.Engine.ThrowOnErrors = true;
        Host.Register("ui", _ => { });
        Scene = Host.Load("ui");
        Host.Input.ScreenSize = new Vector2(width, height);
        Canvas = NewCanvas("Canvas");
    }

    public Canvas NewCanvas(string name, int sortOrder = 0)
    {
        var o = Scene.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An element whose pivot sits at its anchor point, offset by a position (units, +y up).</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.Scene!.CreateObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, position, size);
        return o;
    }

    /// <summary>An element centred on the canvas point (x, y) of a 1920x1080 window, y up.</summary>
    public SceneObject At(SceneObject parent, string name, float x, float y, float w, float h) =>
        Element(parent, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h)).Also(o => o.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f));

    public UiButton Button(SceneObject parent, string name, float x, float y, float w = 200, float h = 80)
    {
        var o = At(parent, name, x, y, w, h);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        b.TintFadeSeconds = 0f;
        return b;
    }

    /// <summary>A window point (pixels, y down) for a canvas point of a 1920x1080 window (y up).</summary>
    public static Vector2 Px(float x, float y) => new(x, 1080 - y);

    public void Step(Action<InputState>? input = null) => Host.Step(input);

    public void MoveMouse(Vector2 p) => Step(i => i.SetMousePosition(p));

    public void Press(PointerKind kind, Vector2 p, int id = 0)
    {
        if (kind == PointerKind.Mouse) Step(i => { i.SetMousePosition(p); i.SetMouseButton(MouseButton.Left, true); });
        else Step(i => i.SetTouches([new TouchPoint(id, p, TouchPhase.Began)]));
    }

    public void Drag(PointerKind kind, Vector2 p, int id = 0)
    {
        if (kind == PointerKind.Mouse) Step(i => i.SetMousePosition(p));
        else Step(i => i.SetTouches([new TouchPoint(id, p, TouchPhase.Held)]));
    }

    /// <summary>Releases at a point, then runs one more frame with nothing down (the finger gone).</summary>
    public void Release(PointerKind kind, Vector2 p, int id = 0)
    {
        if (kind == PointerKind.Mouse) Step(i => { i.SetMousePosition(p); i.SetMouseButton(MouseButton.Left, false); });
        else Step(i => i.SetTouches([new TouchPoint(id, p, TouchPhase.Ended)]));
    }

    public void AfterRelease(PointerKind kind)
    {
        if (kind == PointerKind.Touch) Step(i => i.SetTouches([]));
        else Step();
    }

    public void Click(PointerKind kind, Vector2 p)
    {
        Press(kind, p);
        Release(kind, p);
        AfterRelease(kind);
    }
}

internal static class FixtureExtensions
{
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
