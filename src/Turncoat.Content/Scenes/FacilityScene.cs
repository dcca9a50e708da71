/*
 * Builds the fixed hall used by both the normal level and the stage fight. The two public methods
 * differ only in the flag they pass to Build, which picks the hall's size, its name and the
 * subtitle. Build sets the fog and ambient light, raises the shell and its props through Block,
 * hangs the lamps, stands the characters in place through Place, and ends with the camera and the
 * heads-up canvas. Most positions are fractions of the half width, so the dressing spreads out
 * with the hall.
 */
using System.Numerics;
using Turncoat.Content.Models;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Scenes;

/// <summary>
/// The level scenes' fixed dressing: a lit concrete hall under ceiling panels with red alarm lamps, the
/// camera and the heads-up canvas. The generated level is built into it when the level logic lands.
/// </summary>
public static class FacilityScene
{
    public static void BuildGameScene(Scene scene) => Build(scene, stage: false);

    public static void BuildStageScene(Scene scene) => Build(scene, stage: true);

    private static void Build(Scene scene, bool stage)
    {
        var settings = scene.GetService<RenderList>().Settings;
        settings.ClearColor = Palette.Fog;
        settings.FogColor = Palette.Fog;
        settings.Ambient = new Color(0.24f, 0.26f, 0.3f);
        settings.FogStart = 30f;
        settings.FogEnd = 78f;

        var sun = scene.CreateObject("Directional Light");
        sun.Transform.Rotation = Rotations.FromEuler(55f, -30f, 0f);
        sun.AddComponent(new Light { Kind = LightKind.Directional, Color = new Color(0.85f, 0.88f, 0.95f), Intensity = 0.3f });

        var hall = scene.CreateObject(stage ? "Stage Hall" : "Hall");
        // Half the side of the square floor: 36 by 36 for the stage, 28 by 28 for a normal level.
        float half = stage ? 18f : 14f;
        Block(scene, hall, "Floor", new Vector3(0, -0.25f, 0), new Vector3(half * 2, 0.5f, half * 2), Materials.Floor);
        // The underside comes to 7.25 - 0.25 = 7, exactly the height of the walls.
        Block(scene, hall, "Ceiling", new Vector3(0, 7.25f, 0), new Vector3(half * 2, 0.5f, half * 2), Materials.Ceiling);
        Block(scene, hall, "Wall N", new Vector3(0, 3.5f, half), new Vector3(half * 2, 7, 0.6f), Materials.Wall);
        Block(scene, hall, "Wall S", new Vector3(0, 3.5f, -half), new Vector3(half * 2, 7, 0.6f), Materials.Wall);
        Block(scene, hall, "Wall E", new Vector3(half, 3.5f, 0), new Vector3(0.6f, 7, half * 2), Materials.Wall);
        Block(scene, hall, "Wall W", new Vector3(-half, 3.5f, 0), new Vector3(0.6f, 7, half * 2), Materials.Wall);
        for (int i = -1; i <= 1; i += 2)
        {
            Block(scene, hall, "Pillar", new Vector3(i * half * 0.45f, 3.5f, half * 0.3f), new Vector3(1.2f, 7, 1.2f), Materials.Trim);
            Block(scene, hall, "Crate", new Vector3(i * half * 0.6f, 0.6f, -half * 0.35f), new Vector3(1.2f, 1.2f, 1.2f), Materials.Crate);
            // A smaller crate beside the first, shifted outward by 0.9 on either side because the
            // offset is multiplied by i. Its centre is at half its own height, so it rests on the
            // floor.
            Block(scene, hall, "Crate", new Vector3(i * half * 0.6f + 0.9f * i, 0.45f, -half * 0.35f + 1.1f), new Vector3(0.9f, 0.9f, 0.9f), Materials.Crate);
        }
        // Ceiling light panels, each with a warm point light under it.
        for (int x = -1; x <= 1; x++)
            for (int z = -1; z <= 1; z++)
            {
                // The panel's top is at 6.99, a hair below the ceiling's underside at 7, so the
                // two faces don't share a plane and flicker.
                var pos = new Vector3(x * half * 0.55f, 6.95f, z * half * 0.55f);
                Block(scene, hall, "Light Panel", pos, new Vector3(2.4f, 0.08f, 0.8f), Materials.LightPanel);
                var lamp = scene.CreateObject("Panel Light", hall);
                // The light hangs 0.6 below its panel, clear of the mesh.
                lamp.Transform.Position = pos - new Vector3(0, 0.6f, 0);
                lamp.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.95f, 0.85f), Intensity = 1.3f, Range = 13f });
            }
        // Red alarm lamps on the north wall.
        for (int i = -1; i <= 1; i += 2)
        {
            // The wall's inner face is at half - 0.3, and the lamp is 0.3 deep, so centring it at
            // half - 0.45 sets its back flush with the wall.
            var pos = new Vector3(i * half * 0.5f, 4.6f, half - 0.45f);
            Block(scene, hall, "Alarm Lamp", pos, new Vector3(0.5f, 0.35f, 0.3f), Materials.AlarmLamp);
            var red = scene.CreateObject("Alarm Light", hall);
            // Moved toward the room, out of the lamp, so the red falls on the lamp's front and the
            // wall around it.
            red.Transform.Position = pos - new Vector3(0, 0, 0.6f);
            red.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.1f, 0.05f), Intensity = 1.6f, Range = 8f });
        }

        // The cast, standing about the hall: the creature in front, the three kinds of staff beyond.
        Place(scene, CreatureRig.BuildAnimated(CreatureLook.Default, "Creature"), new Vector3(0, 0, -half * 0.35f), 0f, null);
        Place(scene, HumanoidRig.BuildAnimated(HumanoidLook.Worker, "Worker"), new Vector3(-3.2f, 0, half * 0.15f), 200f, null);
        Place(scene, HumanoidRig.BuildAnimated(HumanoidLook.Scientist, "Scientist"), new Vector3(0.4f, 0, half * 0.3f), 180f, null);
        Place(scene, HumanoidRig.BuildAnimated(HumanoidLook.Guard, "Guard"), new Vector3(3.6f, 0, half * 0.12f), 160f, CharacterParams.Aiming);

        var cam = scene.CreateObject("Main Camera");
        // The camera stands 2.5 inside the south wall's centre line and looks north, past the
        // creature to the staff.
        cam.Transform.Position = new Vector3(0, 4.2f, -half + 2.5f);
        cam.Transform.LookAt(new Vector3(0, 1.2f, half * 0.4f));
        cam.AddComponent(new Camera { FieldOfView = 60f, Near = 0.1f, Far = 120f });

        Hud.Build(scene, "TURNCOAT", stage ? "Containment hall: stage fight" : "Research facility, sector 7", 0.5f);
    }

    /// <summary>
    /// The rig arrives built but not yet in the scene, so it is placed first and then added. A pose
    /// is the name of a bool switched on in its animation controller; null leaves the controller as
    /// it was built, and a model without one is passed over.
    /// </summary>
    private static void Place(Scene scene, SceneObject model, Vector3 position, float yaw, string? pose)
    {
        model.Transform.LocalPosition = position;
        model.Transform.LocalRotation = Rotations.FromEuler(0, yaw, 0);
        scene.Add(model);
        if (pose is not null) model.GetComponent<AnimationController>()?.SetBool(pose, true);
    }

    /// <summary>
    /// The size goes on the object itself, so anything parented to a block would be stretched with
    /// it. No collider is added: blocks are only seen.
    /// </summary>
    internal static SceneObject Block(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Mesh = Meshes.UnitCube, Material = material });
        return o;
    }
}
