using System.Numerics;
using Turncoat.Content.Models;
using Turncoat.Content.Sounds;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;
using Turncoat.Game.Scenery;

namespace Turncoat.Content.Npc;

/// <summary>What the human templates share with the rest of the content: the sound library and the effects' templates.</summary>
/// <param name="Sounds">Footsteps, punches, gunshots and death cries.</param>
/// <param name="Bullet">The guards' bullet (carrying its bullet behaviour).</param>
/// <param name="DieSplatter">The blood of hits and deaths.</param>
public sealed record HumanAssets(GameSounds Sounds, ObjectTemplate? Bullet, ObjectTemplate? DieSplatter);

/// <summary>
/// The three human templates the levels clone: D-CLASS ("classd"), scientist ("scientist") and site guard
/// ("vesk guard"). Each root carries the human's behaviour, navigation agent, animation controller, sound
/// source and its box and capsule colliders, tagged "VeskEnemy" on the hostile layer, and has, in this
/// order:
/// <list type="number">
/// <item>"Body": the <see cref="BodyRenderer"/> that draws the figure on the bones' pose;</item>
/// <item>"Bones": the rig the animation poses, which is also the corpse's ragdoll;</item>
/// <item>"HpBar": a small world-space health bar over the head (background, then fill), hidden until the
/// human is first hurt, turned or in the player's reach; <see cref="HumanMarkers"/> then fades it with
/// distance, keeps it out of the view's middle and hides an ally's at full health;</item>
/// <item>"AllyMarker": a small glowing green diamond over the head, hidden until the human turns, faded
/// the same way;</item>
/// <item>guards only, "ShootPoint": the muzzle, with its flash light (off).</item>
/// </list>
/// The root's pivot stands <see cref="SpawnHeight"/> (guards <see cref="GuardSpawnHeight"/>) above the
/// floor, where the level places the humans; the figure's feet are on the floor.
/// </summary>
public static class HumanTemplates
{
    public const string ClassDName = Turncoat.Game.Core.HumanKinds.ClassDNamePart;
    public const string ScientistName = Turncoat.Game.Core.HumanKinds.ScientistNamePart;
    public const string GuardName = Turncoat.Game.Core.HumanKinds.GuardNamePart;

    /// <summary>The game's row of a kind (its name part, stand height, colour and keys).</summary>
    public static HumanKindRow RowOf(HumanKind kind) => HumanKinds.Find((int)kind) ?? throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
    public const string EnemyTag = SceneNames.HumanTag;

    public const string BodyName = "Body";
    public const string BonesName = "Bones";
    public const string HpBarName = "HpBar";
    public const string AllyMarkerName = "AllyMarker";
    public const string ShootPointName = "ShootPoint";

    /// <summary>Height of a D-CLASS's or scientist's pivot above the floor.</summary>
    public const float SpawnHeight = Turncoat.Game.Core.HumanKinds.HumanStandHeight;
    public const float GuardSpawnHeight = Turncoat.Game.Core.HumanKinds.GuardStandHeight;

    /// <summary>The world height the colliders reach up to: above the 2.4 and 2.5 that shots aim at.</summary>
    public const float ColliderTop = 2.55f;

    /// <summary>Height of the health bar's centre above the crown, and of the ally marker above the bar.</summary>
    private const float BarAboveHead = 0.35f;
    private const float MarkerAboveBar = 0.25f;

    public static ObjectTemplate ClassD(HumanAssets assets) => Create(HumanKind.ClassD, assets);

    public static ObjectTemplate Scientist(HumanAssets assets) => Create(HumanKind.Scientist, assets);

    public static ObjectTemplate Guard(HumanAssets assets) => Create(HumanKind.Guard, assets);

    /// <summary>The template's name: the part of every clone's name that tells the game its kind.</summary>
    public static string NameOf(HumanKind kind) => RowOf(kind).NamePart;

    public static float SpawnHeightOf(HumanKind kind) => RowOf(kind).StandHeight;

    public static HumanoidLook LookOf(HumanKind kind)
    {
        var stats = HumanTuning.For(kind);
        return kind switch
        {
            HumanKind.ClassD => HumanoidLook.Worker with { Height = stats.Height },
            HumanKind.Scientist => HumanoidLook.Scientist with { Height = stats.Height },
            HumanKind.Guard => HumanoidLook.Guard with { Height = stats.Height },
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
    }

    /// <summary>Skin tones, hair colours and builds the clones of a kind are drawn among.</summary>
    private static readonly Color[] Skins = [Color.FromHex("#f0c8a6"), Color.FromHex("#d2a07c"), Color.FromHex("#a8744f"), Color.FromHex("#6b4630")];
    private static readonly Color[] Hairs = [Color.FromHex("#2a1d14"), Color.FromHex("#6a4526"), Color.FromHex("#b89058"), Color.FromHex("#151515"), Color.FromHex("#8c8a86")];
    private static readonly float[] Builds = [0.93f, 1f, 1.05f, 1.1f];

    /// <summary>How many looks each kind has.</summary>
    public const int VariantCount = 4;

    /// <summary>Look <paramref name="variant"/> of a kind: the kind's outfit with its own skin, hair and build.</summary>
    public static HumanoidLook LookOf(HumanKind kind, int variant)
    {
        var look = LookOf(kind);
        if (variant <= 0) return look;
        int k = (int)kind;
        return look with
        {
            Skin = Skins[(variant + k) % Skins.Length],
            Hair = kind == HumanKind.Scientist && variant == 2 ? Hairs[4] : Hairs[(variant * 3 + k) % 4],
            Girth = look.Girth * Builds[(variant + 2 * k) % Builds.Length],
        };
    }

    /// <summary>The part meshes of every look of a kind, in the body's part order (look 0 is the body's own).</summary>
    private static Mesh[] VariantMeshes(HumanKind kind, BodyRenderer body)
    {
        int parts = body.PartCount;
        var meshes = new Mesh[parts * VariantCount];
        for (int i = 0; i < parts; i++) meshes[i] = body.GetPart(i).Mesh!;
        for (int v = 1; v < VariantCount; v++)
        {
            var model = HumanoidRig.Build(LookOf(kind, v), BonesName);
            var renderers = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            for (int i = 0; i < parts; i++) meshes[v * parts + i] = i < renderers.Count ? renderers[i].Mesh! : meshes[i];
        }
        return meshes;
    }

    /// <summary>The perception masks every human shares.</summary>
    public static LayerMask GroundMask => LayerMask.Of(GameLayers.Ground);
    public static LayerMask PlayerMask => LayerMask.Of(GameLayers.Player);
    public static LayerMask HostileMask => LayerMask.Of(GameLayers.Hostile);
    public static LayerMask TurnedMask => LayerMask.Of(GameLayers.Turned);

    public static ObjectTemplate Create(HumanKind kind, HumanAssets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var stats = HumanTuning.For(kind);
        var look = LookOf(kind);
        bool guard = RowOf(kind).Shoots;
        float h = SpawnHeightOf(kind);
        var sounds = assets.Sounds;

        var root = new SceneObject(NameOf(kind)) { Tag = EnemyTag, Layer = GameLayers.Hostile };

        // Child 0 and 1: the body drawn on the bones, both with the feet on the floor.
        var body = new SceneObject(BodyName);
        body.SetParent(root, keepWorld: false);
        body.Transform.LocalPosition = new Vector3(0, -h, 0);
        var bones = HumanoidRig.Build(look, BonesName);
        bones.SetParent(root, keepWorld: false);
        bones.Transform.LocalPosition = new Vector3(0, -h, 0);
        var rig = bones.GetComponent<Rig>()!;
        var muzzle = guard ? MuzzleInAim(rig) : (Vector3?)null;
        var drawn = body.AddComponent<BodyRenderer>();
        drawn.TakeMeshesFrom(rig);
        // Allies follow the player and stand behind it, in the camera's way: there they are drawn see-through.
        for (int i = 0; i < drawn.PartCount; i++) drawn.GetPart(i).SeeThroughWhenBlocking = true;
        HumanRagdoll.Build(bones, look);
        root.AddComponent(new HumanVariants { body = drawn, meshes = VariantMeshes(kind, drawn) });

        var hpBar = BuildHpBar(root, look.Height + BarAboveHead - h);
        var marker = BuildAllyMarker(root, look.Height + BarAboveHead + MarkerAboveBar - h, kind);
        SceneObject? shootPoint = null;
        if (guard)
        {
            shootPoint = new SceneObject(ShootPointName);
            shootPoint.SetParent(root, keepWorld: false);
            shootPoint.Transform.LocalPosition = muzzle!.Value;
            shootPoint.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.78f, 0.42f), Intensity = 2.4f, Range = 7f, Enabled = false });
        }

        var agent = root.AddComponent(new NavigationAgent
        {
            Speed = stats.Speed, BaseOffset = h, Radius = 0.45f, Acceleration = 20f, AngularSpeed = 540f, StoppingDistance = 0.3f,
        });
        var anim = root.AddComponent(new AnimationController { Rig = rig, Layout = NpcAnimation.Create(shooter: guard) });
        var auds = root.AddComponent(new AudioSource { SpatialBlend = 1f, MinDistance = 3f, MaxDistance = 45f });

        // Floor to above the aim height, as wide as the figure's shoulders.
        float height = ColliderTop;
        var center = new Vector3(0, height / 2f - h, 0);
        root.AddComponent(new BoxCollider { Center = center, Size = new Vector3(0.7f, height, 0.5f) });
        root.AddComponent(new CapsuleCollider { Center = center, Radius = 0.38f, Height = height });

        var script = root.AddComponent(new EnemyScript
        {
            attackCooldown = stats.AttackCooldown,
            whatIsGround = GroundMask,
            whatIsPlayer = PlayerMask,
            whatIsNpc = HostileMask,
            whatIsNpcTurned = TurnedMask,
            agent = agent,
            anim = anim,
            attackRange = stats.AttackRange,
            sightRange = MathF.Max(stats.SightRange, stats.AttackRange),
            walkPointRange = stats.WalkPointRange,
            hp = stats.Hp,
            dmg = stats.Damage,
            cube = marker,
            isGuard = guard,
            ShootPoint = shootPoint,
            auds = auds,
            guardShoot = guard ? sounds.Gunshot : null,
            bullet = guard ? assets.Bullet : null,
            accuracy = stats.Accuracy,
            hitSound = sounds.Punch,
            deathGrunts = [.. sounds.DeathCries],
            hpBar = hpBar,
            walkSound = sounds.Footsteps[(int)kind % sounds.Footsteps.Count],
            dieSplatter = assets.DieSplatter,
        });
        // In a crowd the bars and markers stay small, fade with distance and keep out of the view's middle.
        root.AddComponent(new HumanMarkers { human = script, barFade = hpBar.GetComponent<UiPanel>() });
        return new ObjectTemplate(root);
    }

    /// <summary>Where the muzzle is, in the root's space, with the rifle levelled as the aim holds it.</summary>
    private static Vector3 MuzzleInAim(Rig rig)
    {
        var layout = NpcAnimation.Create(shooter: true);
        var pose = new Pose(rig);
        layout.FindState(NpcStates.Engaged)!.Clip.Sample(pose, 0f);
        rig.Apply(pose);
        var model = rig.SceneObject.Transform;
        var muzzle = FindDeep(rig.SceneObject, HumanoidRig.MuzzleName)!.Transform;
        // The model stands at the root's origin here, so its local space is the root's up to its offset.
        var local = muzzle.Position - model.Position + model.LocalPosition;
        rig.ResetToRest();
        return local;
    }

    private static SceneObject? FindDeep(SceneObject o, string name)
    {
        foreach (var c in o.Children)
        {
            if (c.Name == name) return c;
            if (FindDeep(c, name) is { } found) return found;
        }
        return null;
    }

    private static SceneObject BuildHpBar(SceneObject root, float y)
    {
        var bar = new SceneObject(HpBarName);
        bar.SetParent(root, keepWorld: false);
        bar.Transform.LocalPosition = new Vector3(0, y, 0);
        bar.AddComponent(new Canvas { Space = CanvasSpace.World, WorldSize = new Vector2(80f, 10f), WorldUnitsPerUnit = 0.01f });
        bar.AddComponent<cameralook>();
        bar.AddComponent<UiPanel>();
        var back = new SceneObject("Background");
        back.SetParent(bar, keepWorld: false);
        back.AddComponent<UiRect>().Fill();
        back.AddComponent(new UiImage { Color = new Color(0.34117648f, 0.34117648f, 0.34117648f, 0.25f), CornerRadius = 3f });
        var fill = new SceneObject("Fill");
        fill.SetParent(bar, keepWorld: false);
        fill.AddComponent<UiRect>().Fill(1.5f, 1.5f, 1.5f, 1.5f);
        fill.AddComponent(new UiImage { Color = new Color(1f, 0f, 0f, 0.25f), CornerRadius = 2f, FillAmount = 1f, FillDirection = FillDirection.LeftToRight });
        bar.SetActive(false);
        return bar;
    }

    /// <summary>
    /// The marker over an ally's head, in a shape of its kind's (as on the HUD: a D-CLASS's a cube, a scientist's
    /// a round ball, a guard's a diamond), so the kinds are told apart without their colours.
    /// </summary>
    private static SceneObject BuildAllyMarker(SceneObject root, float y, HumanKind kind)
    {
        var marker = new SceneObject(AllyMarkerName);
        marker.SetParent(root, keepWorld: false);
        marker.Transform.LocalPosition = new Vector3(0, y, 0);
        var green = new Color(0.2f, 1f, 0.35f);
        var kit = new ModelKit(1f);
        switch (kind)
        {
            case HumanKind.ClassD: kit.Box(Vector3.Zero, new Vector3(0.12f, 0.08f, 0.12f), green, new Vector3(0f, 45f, 0f)); break;
            case HumanKind.Scientist: kit.Ball(Vector3.Zero, 0.075f, green, segments: 10, rings: 6); break;
            default: kit.Ball(Vector3.Zero, 0.085f, green, segments: 4, rings: 2); break;
        }
        var mesh = kit.Take("ally marker")!;
        marker.Transform.LocalScale = new Vector3(1f, 1.5f, 1f);
        marker.AddComponent(new MeshRenderer
        {
            Mesh = mesh,
            Material = new Material("ally marker", Color.White) { Emission = green * 0.9f, Specular = 0.6f },
            CastsShadow = false,
            SeeThroughWhenBlocking = true,
        });
        marker.SetActive(false);
        return marker;
    }
}
