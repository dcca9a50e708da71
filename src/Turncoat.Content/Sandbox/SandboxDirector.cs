/*
 * Drives a test room from key presses. Start bakes the mesh and then warps the listed agents; from
 * then on Tick polls the keys and either calls a helper or acts on the spot. Drops are placed
 * relative to the walker through Ahead and Side, while agents are sent to where a ray from the
 * main camera lands. Outcomes are reported through UpdateStatus, and two counters number the
 * drops.
 */
using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Timing;
using Turncoat.Engine.Ui;
using Turncoat.Game.Scenery;

namespace Turncoat.Content.Sandbox;

/// <summary>
/// Runs the sandbox: bakes the navigation mesh once the room stands, sends the agents to the point under
/// the crosshair (left click or G), drops ragdolls (R) and boxes (B), and keeps the help line current.
/// </summary>
public sealed class SandboxDirector : Behaviour
{
    public SceneObject? walker;
    public UiText? status;
    public List<NavigationAgent> agents = [];

    private NavigationSurface? _surface;
    private int _ragdolls;
    private int _boxes;
    private string _last = "";

    protected override void Start()
    {
        _surface = SceneObject.GetComponent<NavigationSurface>();
        _surface?.BuildNavMesh();
        // Has to follow the bake, so that there is a mesh to put the agents on.
        foreach (var a in agents) a.Warp(a.Transform.Position);
        UpdateStatus("Navigation mesh built");
    }

    protected override void Tick(float dt)
    {
        if (Input.GetKeyDown("g") || Input.GetMouseButtonDown(MouseButton.Left)) SendAgents();
        if (Input.GetKeyDown("r")) StartRoutine(DropRagdoll());
        if (Input.GetKeyDown("b")) DropBox();
        if (Input.GetKeyDown("n"))
        {
            SceneObject.GetComponent<NavMeshGenerator>()?.GenerateNavMesh();
            UpdateStatus("Navigation mesh rebuilt");
        }
        if (Input.GetKeyDown("h"))
        {
            foreach (var a in agents)
            {
                // Switching an agent off and on resets it onto the mesh where it stands.
                a.Enabled = false;
                a.Enabled = true;
            }
            UpdateStatus("Agents reset");
        }
    }

    private void SendAgents()
    {
        var cam = Scene!.GetService<RenderList>().MainCamera;
        if (cam is null) return;
        var world = Scene.GetService<PhysicsWorld>();
        // Only layer 0 within 120 units can be picked.
        if (!world.Raycast(cam.Position, cam.Forward, 120f, LayerMask.Of(0), out var hit))
        {
            UpdateStatus("Nothing under the crosshair");
            return;
        }
        int sent = 0;
        foreach (var a in agents)
            if (a.SetDestination(hit.Point)) sent++;
        UpdateStatus(sent > 0 ? $"{sent} agents sent to ({hit.Point.X:0.0}, {hit.Point.Z:0.0})" : "No path to that point");
    }

    private IEnumerator<Wait> DropRagdoll()
    {
        var at = Ahead(4f) + Side(2f) + new Vector3(0, 2.5f, 0);
        var doll = SandboxRagdoll.Build(Scene!, at);
        _ragdolls++;
        UpdateStatus($"Ragdoll {_ragdolls} dropped");
        // One frame standing as an animated body would, then it falls.
        yield return Wait.NextFrame;
        // The doll may have been destroyed during the frame waited.
        if (doll.Exists) SandboxRagdoll.Release(doll, new Vector3(0.8f, 0, 0.5f));
    }

    private void DropBox()
    {
        var box = Scene!.CreateObject("Dropped Box");
        box.Transform.Position = Ahead(3f) - Side(1.5f) + new Vector3(0, 4f, 0);
        // Yaw grows by 0.7 radians a box (0, 0.7, 1.4), while pitch and roll stay fixed.
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(_boxes * 0.7f, 0.3f, 0.2f);
        var mesh = Scene.CreateObject("Mesh", box);
        // Scaling the child leaves the box's own scale alone; the collider is given the same 0.8
        // as its size.
        mesh.Transform.LocalScale = new Vector3(0.8f);
        mesh.AddComponent(new MeshRenderer { Mesh = Meshes.UnitCube, Material = Materials.Crate });
        box.AddComponent(new BoxCollider { Size = new Vector3(0.8f) });
        box.AddComponent(new RigidBody { Mass = 10f });
        _boxes++;
        UpdateStatus($"Box {_boxes} dropped");
    }

    /// <summary>
    /// A world position at the walker's height: the forward axis is flattened, so looking up or
    /// down does not shorten the distance. A near-vertical gaze falls back to +Z, since a zero
    /// vector cannot be normalized.
    /// </summary>
    private Vector3 Ahead(float distance)
    {
        if (walker is null) return Vector3.Zero;
        var f = walker.Transform.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-4f) f = Vector3.UnitZ;
        return walker.Transform.Position + Vector3.Normalize(f) * distance;
    }

    /// <summary>
    /// An offset rather than a position, meant to be added to the result of Ahead; subtracting it
    /// goes to the walker's left.
    /// </summary>
    private Vector3 Side(float distance)
    {
        if (walker is null) return Vector3.Zero;
        var r = walker.Transform.Right;
        r.Y = 0;
        return r.LengthSquared() < 1e-4f ? Vector3.UnitX * distance : Vector3.Normalize(r) * distance;
    }

    private void UpdateStatus(string what)
    {
        // Repeating the last message leaves the text untouched.
        if (what == _last || status is null) return;
        _last = what;
        status.Text = what;
    }
}
