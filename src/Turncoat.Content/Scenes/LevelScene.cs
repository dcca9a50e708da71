using System.Numerics;
using Turncoat.Content.Level;
using Turncoat.Content.Level.Dressing;
using Turncoat.Content.Models;
using Turncoat.Content.Npc;
using Turncoat.Content.Sounds;
using Turncoat.Engine.Audio;
using Turncoat.Content.Player;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Cameras;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Level;
using Turncoat.Game.Player;
using Turncoat.Game.Scenery;
using Turncoat.Game.Tracking;

namespace Turncoat.Content.Scenes;

/// <summary>
/// The two level scenes, "GameScene" (an ordinary level) and "StageScene" (the stage room). Each holds the
/// named objects the game's behaviours look up: "SceneMaker" (the level generator), "Platforms",
/// "Ceilings" and "Walls" (parents of the generated geometry), "GameStuff" (the navigation baker),
/// "Enemies" (parent of every human), "GameData" (the level's bookkeeping), "FpsPlayer" and its body
/// "VESK_ZULD", and the camera rig.
/// </summary>
public static class LevelScene
{
    /// <summary>Steps of an ordinary level when the difficulty code is none of the three.</summary>
    public const int AuthoredSize = 50;

    public static void BuildGameScene(Scene scene) => Build(scene, stage: false);

    public static void BuildStageScene(Scene scene) => Build(scene, stage: true);

    private static void Build(Scene scene, bool stage)
    {
        // The generator builds the level in its start call. In an ordinary level the tracker and the player
        // start before it: a level generated with no human is won during generation, and the tracker must
        // already hold its stored allies (and stay won) and the player must not lock the cursor again under
        // the win panel. In the stage the generator starts first, so the tracker reads the storage keys only
        // after the stage took the allies into itself; its "Enemies" is set below for counts made before then.
        if (!stage)
        {
            scene.SetOrder<StuffHandler>(-300);
            scene.SetOrder<SC_FPSController>(-200);
        }
        scene.SetOrder<SpawnScene>(-100);

        var settings = scene.GetService<RenderList>().Settings;
        settings.ClearColor = Palette.Fog;
        settings.FogColor = Palette.Fog;
        settings.Ambient = new Color(0.34f, 0.35f, 0.4f);
        settings.FogStart = 28f;
        settings.FogEnd = 76f;
        PhysicsCameraObstruction.Install(scene);

        var sun = scene.CreateObject("Directional Light");
        sun.Transform.Rotation = Turncoat.Engine.Mathx.Rotations.FromEuler(60f, -35f, 0f);
        sun.AddComponent(new Light { Kind = LightKind.Directional, Color = new Color(0.75f, 0.8f, 0.9f), Intensity = 0.22f });

        // Every named object goes into the level context as it is made: the behaviours find each other there.
        var level = LevelContext.Of(scene);
        level.Platforms = scene.CreateObject(SceneNames.Platforms);
        level.Ceilings = scene.CreateObject(SceneNames.Ceilings);
        level.Walls = scene.CreateObject(SceneNames.Walls);
        level.Humans = scene.CreateObject(SceneNames.Humans);
        level.GameData = scene.CreateObject(SceneNames.GameData);
        var gameStuff = level.GameStuff = scene.CreateObject(SceneNames.GameStuff);
        gameStuff.AddComponent<NavigationBaker>();
        scene.CreateObject("Scene Audio").AddComponent(new SceneAudio { music = stage ? SceneMusic.Stage : SceneMusic.Level, ambience = true });

        // The three kinds of human, shared by the generator and the player's summons.
        var sounds = GameSounds.For(scene.Engine);
        var assets = new HumanAssets(sounds, NpcEffects.Bullet(scene.Engine), NpcEffects.Splatter());
        var classD = HumanTemplates.ClassD(assets);
        var scientist = HumanTemplates.Scientist(assets);
        var guard = HumanTemplates.Guard(assets);

        var maker = level.SceneMaker = scene.CreateObject(SceneNames.SceneMaker);
        var spawn = maker.AddComponent(new SpawnScene
        {
            floor = LevelTemplates.Floor(),
            ceiling = LevelTemplates.Ceiling(),
            wall = LevelTemplates.Wall(),
            corner = LevelTemplates.Corner(),
            enemy = classD,
            enemyScientist = scientist,
            enemyGuard = guard,
            isStageScene = stage,
            size = AuthoredSize,
        });
        // The plan's cells for the renderer, which leaves out what the walls hide.
        maker.AddComponent(new PlanSight());
        // The zones, props and signs, built with the level from a stream of their own.
        spawn.Dressing = maker.AddComponent(new LevelDressing());

        var player = level.Player = scene.CreateObject(SceneNames.Player);
        player.Tag = SceneNames.PlayerTag;
        player.Layer = GameLayers.Player;
        player.Transform.Position = new Vector3(0, 0.05f, 0);
        player.AddComponent(new CharacterMover { Radius = 0.55f, Height = 2.6f, Center = new Vector3(0, 1.3f, 0), StepOffset = 0.35f, SlopeLimit = 45f });
        var body = level.PlayerBody = CreatureRig.BuildAnimated(CreatureLook.Default, SceneNames.PlayerBody);
        body.SetParent(player, keepWorld: false);
        SetLayer(body, GameLayers.Player);

        var camObject = scene.CreateObject("Main Camera");
        var camera = camObject.AddComponent(new Camera { FieldOfView = 62f, Far = 140f });
        var follow = camObject.AddComponent(new FollowCamera
        {
            Target = player.Transform, Camera = camera, TargetOffset = new Vector3(0, 2.0f, 0),
            CollisionLayers = LayerMask.Of(GameLayers.Walls, GameLayers.Ground, GameLayers.Default), IgnoredHierarchy = player,
            LowRing = new OrbitRing(-0.2f, 4.8f), MiddleRing = new OrbitRing(1.8f, 7f), HighRing = new OrbitRing(4.4f, 3.6f),
            // At a wall or in a corner the camera climbs over the creature rather than pushing into its back.
            RiseWhenBlocked = true, MinDistance = 3f, RisePitch = 72f, RiseLookUp = 8f,
        });
        player.AddComponent(new SC_FPSController
        {
            cfree = follow,
            anim = body.GetComponentInChildren<AnimationController>(),
            isMobile = scene.Engine.TouchMode,
            dClass = classD,
            scientist = scientist,
            guard = guard,
            auds = player.AddComponent(new AudioSource { SpatialBlend = 0f, Volume = 0.9f }),
            slashAir = sounds.CreatureSlash,
            slashHit = sounds.SlashHit,
        });
        player.AddComponent<CursorRelock>();
        player.AddComponent<CreatureSounds>();
        player.AddComponent(new CloseViewFade { follow = follow });

        LevelUi.Build(scene, stage);
        if (stage && level.GameData.GetComponent<StuffHandler>() is { } tracker)
            tracker.enemies = level.Humans;
        Turncoat.Content.Menu.PauseMenu.Build(scene);
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Children) SetLayer(c, layer);
    }
}
