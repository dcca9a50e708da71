/*
 * Builds a standing figure from box-shaped parts under one root object and later lets it drop.
 * Build places the pelvis, chest and head, then the same four limb parts for each side; Part makes
 * each one a kinematic body, and Ball or Hinge ties it to its neighbour. Nothing falls until
 * Release is given the root that Build returned, because it finds the bodies by searching under
 * that object.
 */
using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Sandbox;

/// <summary>
/// A ten-part ragdoll of boxes and capsules joined by ball-socket joints (hips, shoulders, neck, spine) and
/// hinges (knees, elbows). It is built kinematic, standing, the way an animated character holds its bones,
/// and falls once <see cref="Release"/> makes its bodies dynamic.
/// </summary>
public static class SandboxRagdoll
{
    private static readonly Material Cloth = new("Ragdoll Cloth", new Color(0.85f, 0.45f, 0.12f)) { Specular = 0.1f };
    private static readonly Material Skin = new("Ragdoll Skin", new Color(0.86f, 0.7f, 0.58f)) { Specular = 0.15f };

    public static SceneObject Build(Scene scene, Vector3 feet)
    {
        var root = scene.CreateObject("Ragdoll");
        root.Transform.Position = feet;
        // Heights are measured from the feet, and neighbours meet edge to edge or nearly so: the
        // pelvis spans 0.9 to 1.1, and a thigh centred at 0.7 and 0.4 long reaches up to 0.9.
        var pelvis = Part(scene, root, "Pelvis", new Vector3(0, 1.0f, 0), new Vector3(0.34f, 0.2f, 0.2f), 8f, Cloth);
        var chest = Part(scene, root, "Chest", new Vector3(0, 1.36f, 0), new Vector3(0.4f, 0.4f, 0.22f), 10f, Cloth);
        var head = Part(scene, root, "Head", new Vector3(0, 1.72f, 0), new Vector3(0.22f, 0.24f, 0.22f), 4f, Skin);
        // The anchor is an offset from the centre of the first part: 0.2 below the chest's centre
        // at 1.36 gives 1.16, its bottom face.
        Ball(chest, pelvis, new Vector3(0, -0.2f, 0), 25f, 15f);
        Ball(head, chest, new Vector3(0, -0.13f, 0), 35f, 40f);
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            var upperArm = Part(scene, root, "UpperArm" + s, new Vector3(side * 0.28f, 1.38f, 0), new Vector3(0.11f, 0.3f, 0.11f), 2f, Cloth);
            var foreArm = Part(scene, root, "ForeArm" + s, new Vector3(side * 0.28f, 1.07f, 0), new Vector3(0.1f, 0.28f, 0.1f), 1.5f, Skin);
            var thigh = Part(scene, root, "Thigh" + s, new Vector3(side * 0.1f, 0.7f, 0), new Vector3(0.14f, 0.4f, 0.14f), 5f, Cloth);
            var shin = Part(scene, root, "Shin" + s, new Vector3(side * 0.1f, 0.27f, 0), new Vector3(0.12f, 0.42f, 0.12f), 3.5f, Cloth);
            Ball(upperArm, chest, new Vector3(0, 0.15f, 0), 80f, 45f);
            // Elbows run from -130 to 0 and knees from 0 to 130 about the same X axis, so they
            // fold opposite ways and stop at straight.
            Hinge(foreArm, upperArm, new Vector3(0, 0.14f, 0), -130f, 0f);
            Ball(thigh, pelvis, new Vector3(0, 0.2f, 0), 60f, 20f);
            Hinge(shin, thigh, new Vector3(0, 0.21f, 0), 0f, 130f);
        }
        return root;
    }

    /// <summary>Lets the ragdoll fall: every body under it becomes dynamic.</summary>
    public static void Release(SceneObject ragdoll, Vector3 push)
    {
        foreach (var body in ragdoll.GetComponentsInChildren<RigidBody>())
        {
            // The body turns dynamic first, so the impulse meets a body free to move. Scaling by
            // mass gives each part the same change of speed, whether it weighs 1.5 or 10.
            body.IsKinematic = false;
            body.AddImpulse(push * body.Mass);
        }
    }

    private static RigidBody Part(Scene scene, SceneObject root, string name, Vector3 local, Vector3 size, float mass, Material material)
    {
        var o = scene.CreateObject(name, root);
        o.Transform.LocalPosition = local;
        // The size is put on a child, leaving the part itself unscaled, so its collider size and
        // joint anchors stay in plain units.
        var visual = scene.CreateObject("Mesh", o);
        visual.Transform.LocalScale = size;
        visual.AddComponent(new MeshRenderer { Mesh = Meshes.UnitCube, Material = material });
        o.AddComponent(new BoxCollider { Size = size });
        return o.AddComponent(new RigidBody { Mass = mass, IsKinematic = true });
    }

    private static void Ball(RigidBody part, RigidBody to, Vector3 anchor, float swing, float twist) =>
        part.SceneObject.AddComponent(new BallSocketJoint
        {
            ConnectedBody = to, Anchor = anchor, Axis = Vector3.UnitY, SwingLimit = swing, TwistMin = -twist, TwistMax = twist,
        });

    private static void Hinge(RigidBody part, RigidBody to, Vector3 anchor, float min, float max) =>
        part.SceneObject.AddComponent(new HingeJoint { ConnectedBody = to, Anchor = anchor, Axis = Vector3.UnitX, MinAngle = min, MaxAngle = max });
}
