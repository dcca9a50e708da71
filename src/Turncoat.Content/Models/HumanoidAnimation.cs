using Turncoat.Engine.Animation;
using Turncoat.Game.Core;

namespace Turncoat.Content.Models;

/// <summary>The parameter names the character layouts share, for game code to set on the animation controller.</summary>
public static class CharacterParams
{
    /// <summary>Bool: moving at a walk.</summary>
    public const string Walking = AnimationParameters.Walking;
    /// <summary>Bool: moving at a run (wins over walking).</summary>
    public const string Running = "Running";
    /// <summary>Trigger: one melee attack (a punch, a rifle-butt strike, the creature's slash).</summary>
    public const string Attack = AnimationParameters.Attack;
    /// <summary>Float: multiplies the walk and run cycles, to keep the feet in step with the ground speed (1 by default).</summary>
    public const string MoveSpeed = "MoveSpeed";
    /// <summary>Bool (humans): rifle raised and levelled.</summary>
    public const string Aiming = "Aiming";
    /// <summary>Trigger (humans): one shot, with its kick.</summary>
    public const string Shoot = "Shoot";
    /// <summary>Bool (humans): fall down and stay down.</summary>
    public const string Dead = "Dead";
}

/// <summary>The state names of the character layouts.</summary>
public static class CharacterStates
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Run = "Run";
    public const string Attack = "Attack";
    public const string Aim = "Aim";
    public const string Shoot = "Shoot";
    public const string Die = "Die";
}

/// <summary>The ready-made layout for humans.</summary>
public static class HumanoidAnimation
{
    /// <summary>
    /// States Idle, Walk, Run, Aim, Shoot, Attack and Die, on the parameters of <see cref="CharacterParams"/>:
    /// <list type="bullet">
    /// <item>Walking / Running move between Idle, Walk and Run (Running wins).</item>
    /// <item>Aiming raises the rifle from any standing or moving state; the Shoot trigger fires one shot
    /// from any live state and returns to Aim while still aiming, else to the locomotion state.</item>
    /// <item>The Attack trigger strikes from any live state and returns at the clip's end.</item>
    /// <item>Dead drops the figure from any state; clearing it stands it back up in Idle.</item>
    /// </list>
    /// </summary>
    public static AnimationLayout CreateLayout(HumanoidClips clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var l = new AnimationLayout("human");
        l.AddBool(CharacterParams.Walking);
        l.AddBool(CharacterParams.Running);
        l.AddBool(CharacterParams.Aiming);
        l.AddBool(CharacterParams.Dead);
        l.AddTrigger(CharacterParams.Attack);
        l.AddTrigger(CharacterParams.Shoot);
        l.AddFloat(CharacterParams.MoveSpeed, 1f);

        l.AddState(CharacterStates.Idle, clips.Idle);
        l.AddState(CharacterStates.Walk, clips.Walk, speedParameter: CharacterParams.MoveSpeed);
        l.AddState(CharacterStates.Run, clips.Run, speedParameter: CharacterParams.MoveSpeed);
        l.AddState(CharacterStates.Aim, clips.Aim);
        l.AddState(CharacterStates.Shoot, clips.Shoot);
        l.AddState(CharacterStates.Attack, clips.Punch);
        l.AddState(CharacterStates.Die, clips.Die);

        // Death first, then the one-off actions: any-state transitions are tried in order.
        l.AddAnyStateTransition(CharacterStates.Die, 0.12f).WhenBool(CharacterParams.Dead, true);
        l.AddAnyStateTransition(CharacterStates.Attack, 0.08f).WhenTrigger(CharacterParams.Attack).WhenBool(CharacterParams.Dead, false);
        l.AddAnyStateTransition(CharacterStates.Shoot, 0.06f).WhenTrigger(CharacterParams.Shoot).WhenBool(CharacterParams.Dead, false)
            .AllowTransitionToSelf();
        l.AddTransition(CharacterStates.Die, CharacterStates.Idle, 0.4f).WhenBool(CharacterParams.Dead, false);

        foreach (var from in new[] { CharacterStates.Idle, CharacterStates.Walk, CharacterStates.Run })
            l.AddTransition(from, CharacterStates.Aim, 0.15f).WhenBool(CharacterParams.Aiming, true);
        l.AddTransition(CharacterStates.Aim, CharacterStates.Idle, 0.2f).WhenBool(CharacterParams.Aiming, false);

        l.AddTransition(CharacterStates.Idle, CharacterStates.Run, 0.15f).WhenBool(CharacterParams.Running, true);
        l.AddTransition(CharacterStates.Idle, CharacterStates.Walk, 0.2f).WhenBool(CharacterParams.Walking, true);
        l.AddTransition(CharacterStates.Walk, CharacterStates.Run, 0.2f).WhenBool(CharacterParams.Running, true);
        l.AddTransition(CharacterStates.Walk, CharacterStates.Idle, 0.2f).WhenBool(CharacterParams.Walking, false);
        l.AddTransition(CharacterStates.Run, CharacterStates.Walk, 0.2f).WhenBool(CharacterParams.Running, false).WhenBool(CharacterParams.Walking, true);
        l.AddTransition(CharacterStates.Run, CharacterStates.Idle, 0.25f).WhenBool(CharacterParams.Running, false);

        l.AddTransition(CharacterStates.Shoot, CharacterStates.Aim, 0.05f).AtExitTime().WhenBool(CharacterParams.Aiming, true);
        AddReturns(l, CharacterStates.Shoot);
        AddReturns(l, CharacterStates.Attack);
        return l;
    }

    /// <summary>At the end of a one-off clip, back to whatever the movement bools ask for.</summary>
    internal static void AddReturns(AnimationLayout l, string from)
    {
        l.AddTransition(from, CharacterStates.Run, 0.15f).AtExitTime().WhenBool(CharacterParams.Running, true);
        l.AddTransition(from, CharacterStates.Walk, 0.15f).AtExitTime().WhenBool(CharacterParams.Walking, true);
        l.AddTransition(from, CharacterStates.Idle, 0.2f).AtExitTime();
    }
}
