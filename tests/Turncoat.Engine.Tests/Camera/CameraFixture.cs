using System.Numerics;
using Turncoat.Engine.Cameras;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Cameras;

/// <summary>
/// A headless scene with a player (a body block under its root), a main camera on its own object and a
/// follow camera on a third, with no smoothing unless a test asks for it. <see cref="BuildCorridor"/> adds
/// an 8-wide, 7-high corridor along z: its inside spans x from -4 to 4 and y from 0 to 7.
/// </summary>
internal sealed class CameraFixture
{
    public const float HalfWidth = 4f;
    public const float Height = 7f;

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public SceneObject Player { get; }
    public Camera Camera { get; }
    public FollowCamera Follow { get; }
    public Mesh Cube { get; }
    public InputState Input => Host.Input;

    public CameraFixture(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Host.Engine.ThrowOnErrors = true;
        Host.Register("camera", _ => { });
        Scene = Host.Load("camera");
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        Cube = b.Build("cube");

        Player = Scene.CreateObject("Player");
        var body = Block("Body", new Vector3(0, 0.9f, 0), new Vector3(0.8f, 1.8f, 0.8f));
        body.SetParent(Player, keepWorld: false);
        body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);

        var cam = Scene.CreateObject("Main Camera");
        Camera = cam.AddComponent(new Camera { FieldOfView = 60f, Near = 0.1f });
        Follow = Scene.CreateObject("Camera Rig").AddComponent<FollowCamera>();
        Follow.Target = Player.Transform;
        Follow.PositionDamping = 0f;
        Follow.OrbitDamping = 0f;
        Follow.CollisionRecoverSeconds = 0f;
        Follow.RecenterVertical = false;
    }

    public SceneObject Block(string name, Vector3 centre, Vector3 size, int layer = 0)
    {
        var o = Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = centre;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Mesh = Cube, Material = new Material("grey", Color.White) });
        return o;
    }

    public void BuildCorridor()
    {
        const float length = 80f;
        Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(2 * HalfWidth + 1.2f, 0.5f, length));
        Block("Ceiling", new Vector3(0, Height + 0.25f, 0), new Vector3(2 * HalfWidth + 1.2f, 0.5f, length));
        Block("Wall East", new Vector3(HalfWidth + 0.3f, Height / 2, 0), new Vector3(0.6f, Height + 1f, length));
        Block("Wall West", new Vector3(-HalfWidth - 0.3f, Height / 2, 0), new Vector3(0.6f, Height + 1f, length));
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Step(Action<InputState> input) => Host.Step(input);

    public Vector3 Look => Player.Transform.Position + Follow.TargetOffset;

    /// <summary>The four corners of the camera's near plane for a 16:9 window.</summary>
    public Vector3[] NearCorners()
    {
        var t = Camera.Transform;
        float hh = Camera.Near * MathF.Tan(Camera.FieldOfView * MathF.PI / 360f);
        float hw = hh * 16f / 9f;
        var c = t.Position + t.Forward * Camera.Near;
        return [c + t.Right * hw + t.Up * hh, c - t.Right * hw + t.Up * hh, c + t.Right * hw - t.Up * hh, c - t.Right * hw - t.Up * hh];
    }

    public static bool InsideCorridor(Vector3 p, float clearance = 0f) =>
        MathF.Abs(p.X) < HalfWidth - clearance && p.Y > clearance && p.Y < Height - clearance;
}

/// <summary>Moves its object along +z in its frame tick, or along the camera's flattened forward when asked.</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 Step { get; set; } = new(0, 0, 0.5f);
    public Camera? AlongCameraOf { get; set; }
    public List<Vector3> SeenForward { get; } = [];

    protected internal override void Tick(float dt)
    {
        if (AlongCameraOf is { } cam)
        {
            var f = cam.Forward;
            SeenForward.Add(f);
            f.Y = 0;
            Transform.Position += Vector3.Normalize(f) * Step.Length();
        }
        else Transform.Position += Step;
    }
}

/// <summary>An obstruction test that reports a hit at a fixed distance and remembers what it was asked.</summary>
internal sealed class FixedObstruction(float distance) : ICameraObstruction
{
    public int Calls { get; private set; }
    public CameraCastFilter LastFilter { get; private set; }
    public float LastRadius { get; private set; }
    public Vector3 LastFrom { get; private set; }

    public bool Cast(Vector3 from, Vector3 to, float radius, CameraCastFilter filter, out float hit)
    {
        Calls++;
        LastFilter = filter;
        LastRadius = radius;
        LastFrom = from;
        hit = distance;
        return distance < Vector3.Distance(from, to);
    }
}
