/*
 * Fills an empty scene with a walled test room and everything needed to play in it. Build works
 * from the top down: render settings and lights, the solid room, the walker with its camera, the
 * navigation agents, the canvas, and last the navigation surface and the director. The order
 * matters, because later pieces are handed the objects made earlier: the walker script needs the
 * follow camera and both joysticks, and the director needs the walker, the status text and the
 * list of agents. Solid makes each piece of the room, and one capsule mesh serves the walker and
 * the agents alike.
 */
using System.Numerics;
using Turncoat.Content.Scenes;
using Turncoat.Engine.Cameras;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Scenery;

namespace Turncoat.Content.Sandbox;

/// <summary>
/// "Sandbox": a walled room to try the engine's physics, character mover, navigation, follow camera and
/// joysticks by hand. Floor and walls are on layer 0; the walker is on layer 6 so the camera looks past it.
/// </summary>
public static class SandboxScene
{
    /// <summary>
    /// Kept apart from the room's layer so that the camera's collision mask can leave the walker
    /// out.
    /// </summary>
    public const int WalkerLayer = 6;

    private static readonly Material WalkerSkin = new("Walker", new Color(0.32f, 0.62f, 0.42f)) { Specular = 0.3f };
    private static readonly Material AgentSkin = new("Agent", new Color(0.25f, 0.45f, 0.85f)) { Specular = 0.3f };
    private static readonly Material CornerStone = new("Corner", new Color(0.62f, 0.5f, 0.32f)) { Specular = 0.1f };
    private static readonly Mesh Capsule = BuildCapsule();

    private static Mesh BuildCapsule()
    {
        var b = new MeshBuilder();
        // The capsule is centred on the origin, so its lowest point lies 0.9 below the pivot;
        // whoever uses the mesh must raise it by that much to stand it on the floor.
        b.AddCapsule(Vector3.Zero, 0.45f, 1.8f, 16);
        b.CurrentColor = new Color(0.12f, 0.12f, 0.14f);
        b.AddBox(new Vector3(0, 0.55f, 0.38f), new Vector3(0.5f, 0.14f, 0.12f)); // a visor, so facing shows
        return b.Build("Capsule");
    }

    public static void Build(Scene scene)
    {
        var settings = scene.GetService<RenderList>().Settings;
        settings.ClearColor = Palette.Fog;
        settings.FogColor = Palette.Fog;
        settings.FogStart = 35f;
        settings.FogEnd = 80f;
        PhysicsCameraObstruction.Install(scene);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.FromEuler(50f, 30f, 0f);
        sun.AddComponent(new Light { Kind = LightKind.Directional, Intensity = 0.75f, Color = new Color(1f, 0.96f, 0.9f) });
        for (int i = 0; i < 4; i++)
        {
            var lamp = scene.CreateObject("Lamp");
            // The index picks a corner: 0 is (-7, -7), 1 is (7, -7), 2 is (-7, 7) and 3 is (7, 7).
            lamp.Transform.Position = new Vector3(i % 2 == 0 ? -7 : 7, 4.5f, i < 2 ? -7 : 7);
            lamp.AddComponent(new Light { Intensity = 0.8f, Range = 14f, Color = new Color(1f, 0.92f, 0.8f) });
        }

        var room = scene.CreateObject("Room");
        // Half the slab's 0.5 thickness is below its centre and half above, so the walking surface
        // is exactly at height 0, which the other heights here count from.
        Solid(scene, room, "Floor", new Vector3(0, -0.25f, 0), new Vector3(30, 0.5f, 30), 0f, Materials.Floor);
        Solid(scene, room, "Wall N", new Vector3(0, 2, 15), new Vector3(30, 4, 0.6f), 0f, Materials.Wall);
        Solid(scene, room, "Wall S", new Vector3(0, 2, -15), new Vector3(30, 4, 0.6f), 0f, Materials.Wall);
        Solid(scene, room, "Wall E", new Vector3(15, 2, 0), new Vector3(0.6f, 4, 30), 0f, Materials.Wall);
        Solid(scene, room, "Wall W", new Vector3(-15, 2, 0), new Vector3(0.6f, 4, 30), 0f, Materials.Wall);
        // An inner wall with a door gap, and a 45-degree piece across the corner it makes with the east wall.
        Solid(scene, room, "Inner Wall", new Vector3(4, 2, 3), new Vector3(16, 4, 0.6f), 0f, Materials.Wall);
        // The inner wall runs from x = -4 to 12, so the way past it is on the west side, about
        // 10.7 wide up to the west wall's inner face at -14.7.
        Solid(scene, room, "Corner 45", new Vector3(13.4f, 2, 4.6f), new Vector3(4f, 4, 0.6f), 45f, CornerStone);
        // The top is at 0.3, under the walker's StepOffset of 0.35, so it can be walked onto. The
        // ledge after it tops out at 1.1 and has to be jumped: a jump speed of 7 against gravity
        // 20 rises about 49 / 40 = 1.2.
        Solid(scene, room, "Step", new Vector3(-8, 0.15f, -8), new Vector3(3, 0.3f, 3), 0f, Materials.Trim);
        Solid(scene, room, "Ledge", new Vector3(-8, 0.55f, -4.5f), new Vector3(3, 1.1f, 3), 0f, Materials.Trim);
        // The name is more than a label: Solid gives a rigid body to the piece called "Crate", and
        // renaming it would leave the crate fixed in place.
        Solid(scene, room, "Crate", new Vector3(-3, 0.6f, 9), new Vector3(1.2f, 1.2f, 1.2f), 20f, Materials.Crate);

        var walker = scene.CreateObject("Walker");
        walker.Layer = WalkerLayer;
        // The walker's pivot is at its feet, so it starts one unit above the floor and drops onto
        // it.
        walker.Transform.Position = new Vector3(0, 1.0f, -8);
        var body = scene.CreateObject("Body", walker);
        body.Layer = WalkerLayer;
        body.Transform.LocalPosition = new Vector3(0, 0.9f, 0); // the mover's pivot is at its feet
        body.AddComponent(new MeshRenderer { Mesh = Capsule, Material = WalkerSkin });
        // Radius and height repeat the figures of the capsule mesh; change one and the other must
        // follow, or the walker will collide with a shape other than the one seen.
        walker.AddComponent(new CharacterMover { Radius = 0.45f, Height = 1.8f, StepOffset = 0.35f, SlopeLimit = 45f });
        var camObject = scene.CreateObject("Main Camera");
        var camera = camObject.AddComponent(new Camera { FieldOfView = 62f });
        // The walker is kept out of the camera's collision twice, by layer and by hierarchy, so
        // its own body doesn't push the camera in.
        var follow = camObject.AddComponent(new FollowCamera
        {
            Target = walker.Transform, Camera = camera, TargetOffset = new Vector3(0, 1.5f, 0),
            CollisionLayers = LayerMask.All.Without(WalkerLayer), IgnoredHierarchy = walker,
            LowRing = new OrbitRing(-0.3f, 4.5f), MiddleRing = new OrbitRing(1.6f, 6.5f), HighRing = new OrbitRing(4.5f, 3.5f),
        });

        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 3; i++)
        {
            var agent = scene.CreateObject($"Agent {i + 1}");
            // The agents stand in a row at x = -6, -3 and 0. Their mesh sits on the agent itself,
            // with the pivot at the capsule's middle, so BaseOffset 0.9 makes up the half height
            // that the walker gets from its child object.
            agent.Transform.Position = new Vector3(-6 + i * 3, 1f, 8);
            agent.AddComponent(new MeshRenderer { Mesh = Capsule, Material = AgentSkin });
            agent.AddComponent(new CapsuleCollider { Radius = 0.45f, Height = 1.8f });
            agents.Add(agent.AddComponent(new NavigationAgent { Speed = 4.5f, Radius = 0.5f, BaseOffset = 0.9f, StoppingDistance = 0.6f }));
        }

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var help = scene.CreateObject("Help", canvas);
        help.AddComponent(new UiRect().Place(new Vector2(0, 1), new Vector2(40, -30), new Vector2(1800, 160)));
        help.AddComponent(new UiText
        {
            Text = "SANDBOX   WASD move, Shift run, Space jump, mouse orbits\nClick or G: send the blue agents to the crosshair   R: drop a ragdoll   B: drop a box   H: reset agents   N: rebake",
            FontSize = 28, Color = Color.White, ShadowColor = new Color(0, 0, 0, 0.8f), VerticalAlign = TextVerticalAlign.Top,
        });
        var statusObject = scene.CreateObject("Status", canvas);
        statusObject.AddComponent(new UiRect().Place(new Vector2(0, 1), new Vector2(40, -150), new Vector2(1200, 44)));
        var status = statusObject.AddComponent(new UiText { FontSize = 30, Bold = true, Color = Palette.Accent, ShadowColor = new Color(0, 0, 0, 0.8f) });
        var cross = scene.CreateObject("Crosshair", canvas);
        cross.AddComponent(new UiRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 12)));
        cross.AddComponent(new UiImage { Shape = UiShape.Circle, Color = new Color(1, 1, 1, 0.85f), OutlineWidth = 2, OutlineColor = new Color(0, 0, 0, 0.6f) });
        var move = VirtualJoystick.Create(canvas, "Move Stick", VirtualJoystickSettings.Movement, new Vector2(0, 0), new Vector2(70, 60));
        var look = VirtualJoystick.Create(canvas, "Look Stick", VirtualJoystickSettings.Camera, new Vector2(1, 0), new Vector2(-70, 60));

        // Added only now because it takes the camera and both sticks, which had to exist first.
        walker.AddComponent(new SandboxWalker { followCamera = follow, moveStick = move, lookStick = look });

        var nav = scene.CreateObject("Navigation");
        // The radius matches the agents' own 0.5, so baked paths keep as far from walls as the
        // agents need. Solid sets no layer, which leaves the room on the layer included here.
        var surface = nav.AddComponent(new NavigationSurface { AgentRadius = 0.5f, IncludeLayers = LayerMask.Of(0) });
        // N rebakes through the generator (after boxes or ragdolls have been dropped, say).
        nav.AddComponent(new NavMeshGenerator { surfaces = [surface] });
        // The marker behaviour tags the spot the walker starts from.
        var marker = scene.CreateObject("Start Marker");
        // The same x and z as the walker's start, but at floor height.
        marker.Transform.Position = new Vector3(0, 0, -8);
        marker.AddComponent<TurnScript>();
        nav.AddComponent(new SandboxDirector { walker = walker, status = status, agents = agents });
        // The human line-up stands by the right-hand wall, out of the walker's and the agents' way.
        SandboxHumans.Place(scene, new Vector3(9.5f, 0, -12));
    }

    private static SceneObject Solid(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, float yaw, Material material)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
        // As the size goes on a child, the object with the collider keeps a scale of one; scaling
        // it as well would count the size twice.
        var mesh = scene.CreateObject("Mesh", o);
        mesh.Transform.LocalScale = size;
        mesh.AddComponent(new MeshRenderer { Mesh = Meshes.UnitCube, Material = material });
        o.AddComponent(new BoxCollider { Size = size });
        if (name == "Crate") o.AddComponent(new RigidBody { Mass = 20f });
        return o;
    }
}
