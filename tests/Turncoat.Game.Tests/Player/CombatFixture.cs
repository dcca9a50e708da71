using System.Numerics;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;
using Turncoat.Game.Player;

namespace Turncoat.Game.Tests.Player;

/// <summary>
/// The player as the turn and the strike see it: "Enemies" with humans placed by the test, an audio source
/// with the two slash sounds, and both cooldown buttons (icon under a clickable parent, fill as the icon's
/// second child). The controller records which humans it turned and struck, in order; a turn marks the
/// human as an ally the way a human's own turning does.
/// </summary>
internal sealed class CombatFixture
{
    public sealed class RecordingPlayer : SC_FPSController
    {
        public List<(string Action, EnemyScript Human)> Calls { get; } = [];

        protected override void TurnHuman(EnemyScript human)
        {
            base.TurnHuman(human);
            human.turned = true;
            Calls.Add(("turn", human));
        }

        protected override void StrikeHuman(EnemyScript human)
        {
            base.StrikeHuman(human);
            Calls.Add(("strike", human));
        }
    }

    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Prefs { get; } = new();
    public RecordingPlayer Player { get; private set; } = null!;
    public SceneObject Enemies { get; private set; } = null!;
    public AudioClip SlashAir { get; } = Clip("slash air");
    public AudioClip SlashHit { get; } = Clip("slash hit");
    public SceneObject AttackIcon { get; private set; } = null!;
    public SceneObject TurnIcon { get; private set; } = null!;

    public CombatFixture(bool touch = false, Action<Scene>? extra = null)
    {
        Host = new HeadlessHost(Prefs, seed: 11);
        Host.Engine.ThrowOnErrors = true;
        GameLayers.Register(Host.Engine.Layers);
        Host.Register("GameScene", scene => Build(scene, touch, extra));
    }

    public Scene Scene => Host.Scene;

    public CombatFixture Start()
    {
        Host.Load("GameScene");
        Host.Step();
        return this;
    }

    private static AudioClip Clip(string name)
    {
        var samples = new float[4000];
        Array.Fill(samples, 0.5f);
        return new AudioClip(name, samples, 2000);
    }

    private void Build(Scene scene, bool touch, Action<Scene>? extra)
    {
        Enemies = scene.CreateObject("Enemies");
        var player = scene.CreateObject("FpsPlayer");
        player.Transform.Position = new Vector3(5, 1, -3);
        var auds = player.AddComponent(new AudioSource());
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        AttackIcon = CooldownButton(scene, canvas, "Attack");
        TurnIcon = CooldownButton(scene, canvas, "Turn");
        Player = player.AddComponent(new RecordingPlayer
        {
            auds = auds, slashAir = SlashAir, slashHit = SlashHit,
            attackButton = AttackIcon, turnObject = TurnIcon, isMobile = touch,
        });
        extra?.Invoke(scene);
    }

    private static SceneObject CooldownButton(Scene scene, SceneObject canvas, string name)
    {
        var holder = scene.CreateObject(name + " Button", canvas);
        holder.AddComponent(new UiImage());
        holder.AddComponent(new UiButton());
        var icon = scene.CreateObject(name + " Icon", holder);
        icon.AddComponent(new UiImage());
        scene.CreateObject("Track", icon).AddComponent(new UiImage());
        scene.CreateObject("Fill", icon).AddComponent(new UiImage { FillAmount = 0.5f });
        return icon;
    }

    /// <summary>
    /// A human at an offset from the player, under "Enemies" (or <paramref name="parent"/>). Its behaviours are
    /// switched off so that only the player acts on it.
    /// </summary>
    public EnemyScript Human(Vector3 offset, string name = "classd", bool turned = false, bool dead = false, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent ?? Enemies);
        o.Transform.Position = Player.Transform.Position + offset;
        o.AddComponent(new NavigationAgent()).Enabled = false;
        var e = o.AddComponent(new EnemyScript { turned = turned, dead = dead, hp = 1_000_000, maxHp = 1_000_000 });
        e.Enabled = false;
        return e;
    }

    /// <summary>The one-shots the player's audio source has started, oldest first.</summary>
    public List<AudioClip> Sounds() =>
        Host.Engine.Audio.Voices.Where(v => ReferenceEquals(v.Source, Player.auds)).Select(v => v.Clip).ToList();

    public void Press(Key key) => Host.Step(i => i.SetKey(key, true));

    public void Release(Key key) => Host.Step(i => i.SetKey(key, false));

    public float Dt => Host.FrameTime;

    public UiImage IconImage(SceneObject icon) => icon.GetComponent<UiImage>()!;
    public UiButton ButtonOf(SceneObject icon) => icon.Parent!.GetComponent<UiButton>()!;
    public UiImage FillOf(SceneObject icon) => icon.GetChild(1).GetComponent<UiImage>()!;
}
