/*
 * Builds the small world in which the human tests run: a headless host with an empty scene, a
 * tracker that records calls, and helpers that add a floor, a player, humans and bullets. The
 * constructor prepares host, layers and tracker first, and the helpers then add objects to that
 * scene. A test advances time through Run or Host and reads results from the tracker, from Playing
 * or from Named. Components are configured before they are attached, so their first frame already
 * finds the values chosen by the test.
 */
using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;
using Turncoat.Game.Player;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Tests.Npc;

/// <summary>A tracker that counts the calls humans make and what the caller looked like at each.</summary>
internal sealed class CountingTracker : StuffHandler
{
    public readonly List<(int Amount, int Id)> XpCalls = [];
    /// <summary>
    /// Holds a snapshot taken during the call, not the final state. An entry of (false, false) from
    /// a turn or a death shows that the recount came before the flag was set.
    /// </summary>
    public readonly List<(bool Dead, bool Turned)> Recounts = [];
    /// <summary>
    /// While this is null, a recount is still counted but is recorded as (false, false).
    /// </summary>
    public EnemyScript? Watched;

    /// <summary>
    /// Neither override calls its base, so recording replaces the tracker's normal work and no XP
    /// or text is updated.
    /// </summary>
    public override void AddXp(int amount, int id) => XpCalls.Add((amount, id));

    public override void UpdateEnemyTexts() => Recounts.Add((Watched?.dead ?? false, Watched?.turned ?? false));
}

/// <summary>
/// A bare level for humans: physics, the game's layers, a "GameData" with a counting tracker, optionally a
/// floor, the player ("FpsPlayer" with a character mover and a body "VESK_ZULD") and humans built to order.
/// </summary>
internal sealed class NpcFixture
{
    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld Physics { get; }
    public CountingTracker Tracker { get; }
    public SceneObject? PlayerObject { get; private set; }
    /// <summary>
    /// Stays null until AddPlayer has run, and also afterwards if that was called with controller:
    /// false.
    /// </summary>
    public SC_FPSController? Player { get; private set; }

    /// <summary>
    /// Each role has its own clip object because Playing compares by clip; sharing one would mix up
    /// the counts of hits, shots and grunts.
    /// </summary>
    public readonly AudioClip Hit = Clip("hit");
    public readonly AudioClip Shot = Clip("shot");
    public readonly AudioClip Walk = Clip("walk");
    public readonly AudioClip Grunt = Clip("grunt");

    public static readonly LayerMask PlayerMask = LayerMask.Of(GameLayers.Player);
    public static readonly LayerMask HostileMask = LayerMask.Of(GameLayers.Hostile);
    public static readonly LayerMask TurnedMask = LayerMask.Of(GameLayers.Turned);
    public static readonly LayerMask GroundMask = LayerMask.Of(GameLayers.Ground);

    /// <summary>
    /// Difficulty and level go into the store before the host and scene exist, so code that reads
    /// them on loading sees the test's values. The fixed seed and frame time keep runs repeatable.
    /// </summary>
    public NpcFixture(int difficulty = 0, int level = 0, float frameTime = 1f / 60f, int seed = 11)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, difficulty);
        prefs.SetInt(PrefKeys.Level, level);
        Host = new HeadlessHost(prefs, seed, frameTime);
        // Errors raised inside scripts surface in the test, which is what gives meaning to tests
        // that merely run a human and expect no failure.
        Host.Engine.ThrowOnErrors = true;
        GameLayers.Register(Host.Engine.Layers);
        Host.Register("Npc", _ => { });
        Scene = Host.Load("Npc");
        Physics = Scene.GetService<PhysicsWorld>();
        // The tracker must be in the scene before humans are added, so that they report to it from
        // their first frame on.
        var data = Scene.CreateObject("GameData");
        Tracker = data.AddComponent(new CountingTracker());
    }

    /// <summary>
    /// Makes a square wave, ten samples up and ten down, 8000 samples at 8000 Hz. That is one
    /// second of sound at normal pitch, so a voice started during a short run is still there to be
    /// counted.
    /// </summary>
    public static AudioClip Clip(string name)
    {
        var samples = new float[8000];
        for (int i = 0; i < samples.Length; i++) samples[i] = (i % 20) < 10 ? 0.5f : -0.5f;
        return new AudioClip(name, samples, 8000);
    }

    /// <summary>How many voices of a clip are sounding now.</summary>
    public int Playing(AudioClip clip) => Host.Engine.Audio.Voices.Count(v => v.Clip == clip);

    public SceneObject Floor(float top = 0f, float size = 200f)
    {
        var floor = Scene.CreateObject("Floor");
        floor.Layer = GameLayers.Ground;
        // The box is 1 thick and positioned by its centre, so it sits half a unit below the wanted
        // surface: top 0 gives a slab from -1 to 0.
        floor.Transform.Position = new Vector3(0, top - 0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        return floor;
    }

    /// <summary>The player: a character mover on layer 6 tagged "Player" with its body child "VESK_ZULD".</summary>
    public SC_FPSController AddPlayer(Vector3 at, bool controller = true)
    {
        var p = Scene.CreateObject("FpsPlayer");
        p.Tag = "Player";
        p.Layer = GameLayers.Player;
        p.Transform.Position = at;
        // The centre at 1.3 is half the height of 2.6, which puts the feet at the object's origin.
        p.AddComponent(new CharacterMover { Radius = 0.55f, Height = 2.6f, Center = new Vector3(0, 1.3f, 0) });
        var body = Scene.CreateObject("VESK_ZULD", p);
        body.Layer = GameLayers.Player;
        PlayerObject = p;
        Player = controller ? p.AddComponent(new SC_FPSController { isMobile = true, canMove = false }) : null;
        // The null-forgiving mark hides that this is null when controller is false; such callers
        // must use PlayerObject or MovePlayer instead.
        return Player!;
    }

    public void MovePlayer(Vector3 to)
    {
        PlayerObject!.Transform.Position = to;
        // The transform was set directly, so physics is told at once. Otherwise a query made
        // before the next sync could still find the player at the old place.
        Physics.SyncTransforms();
    }

    /// <summary>
    /// Declares the parameters a human's animation uses, so setting them finds a match and tests
    /// can read "isTurned" back. The idle clip moves nothing.
    /// </summary>
    public static AnimationLayout HumanLayout()
    {
        var layout = new AnimationLayout("human");
        layout.AddBool("Idle");
        layout.AddBool("Moving");
        layout.AddTrigger("Attacking");
        layout.AddBool("isTurned");
        layout.AddState("Idle", new AnimationClip("idle", 1f, true, (_, _) => { }));
        return layout;
    }

    /// <summary>A human with every part: colliders, animation, audio, health bar, cube, bones with a kinematic body.</summary>
    public EnemyScript AddHuman(string name, Vector3 at, bool turned = false, Action<EnemyScript>? tune = null, bool full = true)
    {
        var o = Scene.CreateObject(name);
        o.Tag = "VeskEnemy";
        o.Layer = turned ? GameLayers.Turned : GameLayers.Hostile;
        o.Transform.Position = at;
        // The script is created detached, so the fields below, the parts and the tune callback are
        // all in place before it joins the scene.
        var e = new EnemyScript
        {
            hp = 100, dmg = 10, attackRange = 2f, sightRange = 10f, attackCooldown = 1f, walkPointRange = 5f, accuracy = 0.01f,
            whatIsGround = GroundMask, whatIsPlayer = PlayerMask, whatIsNpc = HostileMask, whatIsNpcTurned = TurnedMask,
            deathGrunts = [Grunt], hitSound = Hit, guardShoot = Shot, walkSound = Walk,
        };
        o.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 1.8f, 0.4f), Center = new Vector3(0, 0.9f, 0), Enabled = false });
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0), Enabled = false });
        if (full)
        {
            e.anim = o.AddComponent(new AnimationController { Layout = HumanLayout() });
            e.auds = o.AddComponent(new AudioSource());
            // The order of creation is part of the contract: tests reach "Bones" as child 1 of the
            // human, and "Back" and "Fill" as children 0 and 1 of the bar. Inserting a child
            // earlier would shift those indexes.
            var skin = Scene.CreateObject("Body", o);
            var bones = Scene.CreateObject("Bones", o);
            skin.Transform.LocalPosition = Vector3.Zero;
            var bone = Scene.CreateObject("Hips", bones);
            bone.Transform.LocalPosition = new Vector3(0, 1f, 0);
            bone.AddComponent(new SphereCollider { Radius = 0.2f, Enabled = false });
            // The body starts kinematic with its collider off, so a test can see death switch both
            // over to the ragdoll.
            bone.AddComponent(new RigidBody { IsKinematic = true });
            var bar = Scene.CreateObject("HP Bar", o);
            bar.AddComponent<Canvas>();
            Scene.CreateObject("Back", bar).AddComponent(new UiImage());
            Scene.CreateObject("Fill", bar).AddComponent(new UiImage());
            bar.SetActive(false);
            e.hpBar = bar;
            e.cube = Scene.CreateObject("Cube", o);
            e.cube.SetActive(false);
        }
        e.turned = turned;
        // Tune runs after the defaults and before the script is attached, so it can override
        // values set above, and start-up code sees the result.
        tune?.Invoke(e);
        o.AddComponent(e);
        return e;
    }

    /// <summary>Runs frames for about this many seconds.</summary>
    public void Run(float seconds) => Host.Step(Math.Max(1, (int)MathF.Ceiling(seconds / Host.FrameTime)));

    /// <summary>Scene objects whose name contains a piece.</summary>
    public List<SceneObject> Named(string piece)
    {
        var found = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            // A destroyed object is skipped together with its children, so a count after clean-up
            // does not include it.
            if (!o.Exists) return;
            if (o.Name.Contains(piece, StringComparison.Ordinal)) found.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
        // Walks depth first, a parent before its children and roots in scene order, so objects
        // come back in hierarchy order.
        foreach (var r in Scene.Roots) Walk(r);
        return found;
    }

    /// <summary>A bullet template: the behaviour on a swept sphere, with two marker templates for the impacts.</summary>
    public ObjectTemplate BulletTemplate(bool collider = true) => new("bullet", root =>
    {
        root.Layer = GameLayers.HostileBullet;
        var source = root.AddComponent(new AudioSource());
        // Tests that only look at direction, count or side leave the collider out; with it the
        // bullet is a kinematic body swept continuously, without gravity.
        if (collider)
        {
            root.AddComponent(new SphereCollider { Radius = 0.05f });
            root.AddComponent(new RigidBody { IsKinematic = true, Continuous = true, UseGravity = false });
        }
        root.AddComponent(new MeshRenderer());
        root.AddComponent(new Light());
        root.AddComponent(new BulletScript
        {
            auds = source, concreteHit = Hit, veskHit = Grunt,
            hitConcrete = new ObjectTemplate("impact concrete", _ => { }),
            hitVesk = new ObjectTemplate("impact flesh", _ => { }),
        });
    });

    /// <summary>Fires a bullet from a point along a direction, as a shooter would.</summary>
    public BulletScript Fire(ObjectTemplate template, Vector3 from, Vector3 direction, bool turned, int dmg = 7)
    {
        var b = Scene.Instantiate(template, from, Engine.Mathx.Rotations.LookRotation(direction));
        var script = b.GetComponent<BulletScript>()!;
        // Damage and side are filled in after instantiation but before a frame runs, so the
        // bullet's first step already has them.
        script.dmg = dmg;
        script.turned = turned;
        return script;
    }
}
