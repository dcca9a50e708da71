using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Npc;

/// <summary>
/// A human of the facility: D-CLASS, scientist or site guard. Hostile humans roam, spot the player and its
/// allies and attack them; turned humans follow the player and hunt the hostile ones. Health, death into a
/// ragdoll and turning live here too.
/// </summary>
public partial class EnemyScript : Behaviour
{
    /// <summary>Time since the last attack started.</summary>
    public float attackTimer;
    /// <summary>Minimum time between two attack starts; lowered by difficulty, never below 0.5.</summary>
    public float attackCooldown;
    /// <summary>Layers a walk point must stand on.</summary>
    public LayerMask whatIsGround;
    /// <summary>The player's layers.</summary>
    public LayerMask whatIsPlayer;
    /// <summary>False: hostile; true: the player's ally.</summary>
    public bool turned;
    /// <summary>The human's own navigation agent.</summary>
    public NavigationAgent? agent;
    /// <summary>The human's animation controller.</summary>
    public AnimationController? anim;
    /// <summary>Radius within which a target counts as in attack range.</summary>
    public float attackRange;
    /// <summary>Radius within which a target counts as in sight.</summary>
    public float sightRange;
    /// <summary>Whether <see cref="walkPoint"/> holds a valid roaming destination.</summary>
    public bool walkPointSet;
    /// <summary>Current roaming destination.</summary>
    public Vector3 walkPoint;
    /// <summary>Half the side of the square from which walk points are drawn.</summary>
    public float walkPointRange;
    /// <summary>Seconds since the walk point was last dropped by the 30-second expiry.</summary>
    public float timeSinceWalkPointChanged;
    public bool playerInSightRange;
    public bool playerInAttackRange;
    public bool npcInAttackRange;
    public bool npcInSightRange;
    /// <summary>The player's body ("VESK_ZULD").</summary>
    public Transform? player;
    /// <summary>Health; scaled by difficulty at start.</summary>
    public int hp;
    /// <summary>The scaled health at start.</summary>
    public int maxHp;
    /// <summary>Damage of one punch or one bullet.</summary>
    public int dmg;
    public bool dead;
    /// <summary>Hostile humans' layers: what an ally looks for.</summary>
    public LayerMask whatIsNpc;
    /// <summary>Turned humans' layers: what a hostile human looks for.</summary>
    public LayerMask whatIsNpcTurned;
    /// <summary>Shown while the human is a living ally.</summary>
    public SceneObject? cube;
    /// <summary>Shoots instead of punching.</summary>
    public bool isGuard;
    /// <summary>The human target of the last attack on a human.</summary>
    public Transform? cur;
    /// <summary>The muzzle of a shooter, carrying the muzzle light.</summary>
    public SceneObject? ShootPoint;
    public AudioSource? auds;
    public AudioClip? guardShoot;
    /// <summary>The bullet template, carrying <see cref="BulletScript"/>.</summary>
    public ObjectTemplate? bullet;
    /// <summary>Random spread per axis per shot, in degrees.</summary>
    public float accuracy;
    public AudioClip? hitSound;
    public AudioClip[] deathGrunts = [];
    /// <summary>Whom the next gun burst aims at: the player (true) or <see cref="cur"/>.</summary>
    public bool shootingAtPlayer;
    /// <summary>The floating health bar: child 0 the background image, child 1 the fill image.</summary>
    public SceneObject? hpBar;
    public float bugTimer;
    public Vector3 thisPos;
    /// <summary>Turning plays no groan.</summary>
    public bool DontPlay;
    public AudioClip? walkSound;
    /// <summary>Blood effect of hits and death.</summary>
    public ObjectTemplate? dieSplatter;
    /// <summary>The perception period in frames, drawn once at start from 15 to 19.</summary>
    public int startid;
    /// <summary>Frames counted since the last perception pass.</summary>
    public int curid;

}
