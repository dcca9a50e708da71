using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Player;

public class SC_FPSControllerTests
{
    // ---------------------------------------------------------------- start-up stats

    public static TheoryData<int, string?, int, float, int, float> DifficultyStats => new()
    {
        // difficulty, upgrade key, count, max health, damage, regeneration
        { 1, null, 0, 325f, 75, 4.5f },
        { 2, null, 0, 275f, 65, 4.0f },
        { 3, null, 0, 250f, 50, 3.5f },
        { 0, null, 0, 250f, 50, 3.5f },       // never chosen
        { 7, null, 0, 250f, 50, 3.5f },       // a damaged save
        { 1, PrefKeys.UpgradeHP, 3, 400f, 75, 4.5f },
        { 2, PrefKeys.UpgradeDAMAGE, 2, 275f, 115, 4.0f },
        { 0, PrefKeys.UpgradeREGENERATION, 3, 250f, 50, 5.0f },
    };

    [Theory]
    [MemberData(nameof(DifficultyStats))]
    public void Health_damage_and_regeneration_follow_the_difficulty_and_upgrades(int difficulty, string? key, int count, float maxHp, int dmg, float regen)
    {
        var f = new PlayerFixture();
        if (difficulty != 0) f.SetInt(PrefKeys.SetDifficulty, difficulty);
        if (key is not null) f.SetInt(key, count);
        f.Start(settleFrames: 0);
        var p = f.Player;
        Assert.Equal(maxHp, p.maxHp);
        Assert.Equal(dmg, p.dmg);
        Assert.Equal(regen, p.regenBy, 5);
        Assert.Equal(p.maxHp, p.hp);
        Assert.False(p.Dead);
        Assert.Equal(1f, f.Bar.FillAmount);
        Assert.Same(f.Mover, p.characterController);
        // Both clocks start ready (2 s and 15 s) and have run through the first frame.
        Assert.Equal(2f + f.Dt, p.timer2, 5);
        Assert.Equal(15f + f.Dt, p.timer, 5);
    }

    public static TheoryData<int, int, int, float, float, float, float> UpgradeStats => new()
    {
        // recharge, range, speed -> turn cooldown, attack cooldown, reach, walking speed
        { 0, 0, 0, 6f, 1.25f, 2.5f, 7.5f },
        { 4, 0, 0, 4f, 0.25f, 2.5f, 7.5f },
        { 5, 0, 0, 3.5f, 0.1f, 2.5f, 7.5f },     // 1.25 - 1.25 is not above 0
        { 12, 0, 0, 0.1f, 0.1f, 2.5f, 7.5f },    // 6 - 6 is not above 0
        { 0, 3, 4, 6f, 1.25f, 4f, 8.5f },
        { 0, 0, 17, 6f, 1.25f, 2.5f, 11.75f },  // walking outpaces running from here on
    };

    [Theory]
    [MemberData(nameof(UpgradeStats))]
    public void Cooldowns_reach_and_walking_speed_follow_the_upgrades(int recharge, int range, int speed, float turn, float attack, float reach, float walk)
    {
        var f = new PlayerFixture();
        f.SetInt(PrefKeys.UpgradeRECHARGE, recharge);
        f.SetInt(PrefKeys.UpgradeRANGE, range);
        f.SetInt(PrefKeys.UpgradeSPEED, speed);
        f.Start(settleFrames: 0);
        var p = f.Player;
        Assert.Equal(turn, p.turnTimer, 5);
        Assert.Equal(attack, p.attackTimer, 5);
        Assert.Equal(reach, p.attackDistance, 5);
        Assert.Equal(walk, p.walkingSpeed, 5);
        Assert.Equal(11.5f, p.runningSpeed);
    }

    [Theory]
    [InlineData(false, CursorMode.Locked, false)]
    [InlineData(true, CursorMode.None, true)]
    public void Desktop_mode_locks_the_cursor_at_start(bool touch, CursorMode mode, bool visible)
    {
        var f = new PlayerFixture(touch).Start(settleFrames: 0);
        Assert.Equal(mode, f.Host.Input.CursorMode);
        Assert.Equal(visible, f.Host.Input.CursorVisible);
    }

    // ---------------------------------------------------------------- movement and jumping

    [Theory]
    [InlineData(Key.W, false)]
    [InlineData(Key.D, false)]
    [InlineData(Key.S, true)]
    public void Movement_follows_the_main_camera_and_keeps_the_vertical_speed(Key key, bool run)
    {
        // The camera faces +x and looks 30 degrees down: forward input gains a downward part the move drops.
        var f = new PlayerFixture(cameraEuler: new Vector3(30f, 90f, 0f)).Start();
        var p = f.Player;
        Assert.True(f.Mover.IsGrounded);
        p.moveDirection = new Vector3(0, -1.5f, 0);
        f.Host.Step(i => { i.SetKey(key, true); i.SetKey(Key.LeftShift, run); });

        float speed = run ? p.runningSpeed : p.walkingSpeed;
        float v = f.Host.Input.GetAxis("Vertical"), h = f.Host.Input.GetAxis("Horizontal");
        Assert.True(v != 0f || h != 0f);
        var expected = f.Camera.Transform.Forward * speed * v + f.Camera.Transform.Right * speed * h;
        Assert.Equal(expected.X, p.moveDirection.X, 4);
        Assert.Equal(expected.Z, p.moveDirection.Z, 4);
        Assert.Equal(-1.5f, p.moveDirection.Y, 4);     // from before the frame, not the camera's tilt
        Assert.True(f.Anim.GetBool("Walking"));
    }

    [Fact]
    public void Without_input_the_player_stands_and_does_not_walk()
    {
        var f = new PlayerFixture().Start();
        var before = f.Player.Transform.Position;
        f.Host.Step(10);
        Assert.False(f.Anim.GetBool("Walking"));
        Assert.Equal(0f, f.Player.moveDirection.X);
        Assert.Equal(0f, f.Player.moveDirection.Z);
        Assert.Equal(before.X, f.Player.Transform.Position.X, 4);
        Assert.Equal(before.Z, f.Player.Transform.Position.Z, 4);
    }

    [Fact]
    public void Holding_jump_jumps_on_every_landing_and_never_in_mid_air()
    {
        var f = new PlayerFixture().Start();
        var p = f.Player;
        float g = p.gravity * f.Dt;

        f.Host.Step(i => i.SetKey(Key.Space, true));
        Assert.Equal(p.jumpSpeed, p.moveDirection.Y, 4);
        f.Host.Step(i => i.SetKey(Key.Space, true));
        Assert.False(f.Mover.IsGrounded);
        Assert.Equal(p.jumpSpeed - g, p.moveDirection.Y, 4);   // held in mid-air: gravity only

        // Let go, then press again on the way down: still nothing but gravity.
        f.Host.Step(i => i.SetKey(Key.Space, false));
        float y = p.moveDirection.Y;
        f.Host.Step(i => i.SetKey(Key.Space, true));
        Assert.Equal(y - g, p.moveDirection.Y, 4);

        // Keep holding: it lands and goes straight up again.
        int jumps = 0;
        float last = p.moveDirection.Y;
        for (int n = 0; n < 120; n++)
        {
            f.Host.Step(i => i.SetKey(Key.Space, true));
            if (p.moveDirection.Y == p.jumpSpeed && last != p.jumpSpeed) jumps++;
            last = p.moveDirection.Y;
        }
        Assert.True(jumps >= 2, $"jumps {jumps}");
    }

    // ---------------------------------------------------------------- facing

    [Fact]
    public void The_body_turns_toward_its_movement_at_most_360_degrees_a_second()
    {
        // Camera faces +z; walking backwards asks for a half turn.
        var f = new PlayerFixture().Start();
        Assert.Equal(0f, f.Yaw, 3);
        float last = 0f;
        float turned = 0f;
        for (int n = 0; n < 60; n++)
        {
            f.Host.Step(i => i.SetKey(Key.S, true));
            float step = MathF.Abs(Rotations.Wrap360(f.Yaw - last + 180f) - 180f);
            Assert.True(step <= 360f * f.Dt + 0.05f, $"frame {n}: {step} degrees");
            turned += step;
            last = f.Yaw;
        }
        Assert.Equal(180f, Rotations.Wrap360(f.Yaw), 1);
        Assert.InRange(turned, 179f, 181f);
        // Standing still keeps the orientation.
        f.Host.Step(30);
        Assert.Equal(180f, Rotations.Wrap360(f.Yaw), 1);
        Assert.Equal(0f, Rotations.ToEuler(f.Player.Transform.Rotation).X, 3);
    }

    // ---------------------------------------------------------------- touch mode

    [Fact]
    public void After_the_stick_is_let_go_walking_and_turning_stop_two_tenths_of_a_second_later()
    {
        var f = new PlayerFixture(touch: true).Start();
        f.MoveStick.ReturnSeconds = 100f;   // the stick keeps reporting while it glides home
        var p = f.Player;
        f.Touch(PlayerFixture.MovePixel(0, 0), TouchPhase.Began);
        f.Touch(PlayerFixture.MovePixel(0, -150), TouchPhase.Held);   // full push backwards
        Assert.True(f.MoveStick.IsHeld);
        Assert.Equal(0f, p.tempStop);
        Assert.True(f.Anim.GetBool("Walking"));
        // Touch speed: the stick's value over 5.
        Assert.Equal(-p.walkingSpeed * f.MoveStick.Vertical / 5f, -p.moveDirection.Z, 3);

        f.Touch(PlayerFixture.MovePixel(0, -150), TouchPhase.Ended);
        float releasedAt = 0f;
        int walkingFrames = 0;
        float yawWhenStopped = float.NaN;
        for (int n = 0; n < 40; n++)
        {
            f.NoTouch();
            releasedAt += f.Dt;
            if (f.Anim.GetBool("Walking")) walkingFrames++;
            else if (float.IsNaN(yawWhenStopped)) yawWhenStopped = f.Yaw;
        }
        Assert.False(f.MoveStick.IsHeld);
        Assert.NotEqual(0f, f.MoveStick.Vertical);
        Assert.InRange(walkingFrames * f.Dt, 0.18f, 0.22f);
        Assert.Equal(2f, p.tempStop);
        Assert.Equal(yawWhenStopped, f.Yaw, 4);
        Assert.NotEqual(180f, Rotations.Wrap360(f.Yaw), 1);   // stopped part-way through the half turn

        // Holding the stick again resets the release clock.
        f.Touch(PlayerFixture.MovePixel(0, 0), TouchPhase.Began);
        Assert.Equal(0f, p.tempStop);
    }

    private static readonly Vector2 LookCentre = new(1460, 340);

    private static Vector2 LookPixel(float dx, float dy) => new(LookCentre.X + dx, 1080 - (LookCentre.Y + dy));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_stick_orbits_the_follow_camera_in_touch_mode_only(bool touch)
    {
        var f = new PlayerFixture(touch);
        f.Start(settleFrames: 0);
        var follow = f.Camera.SceneObject.AddComponent(new Turncoat.Engine.Cameras.FollowCamera { ReadsInput = false, Target = f.Player.Transform });
        f.Player.cfree = follow;
        f.Host.Step(2);
        follow.RecenterVertical = false;

        // The movement stick alone switches recentring on.
        f.Touch(PlayerFixture.MovePixel(0, 0), TouchPhase.Began);
        Assert.Equal(touch, follow.RecenterVertical);
        f.Touch(PlayerFixture.MovePixel(0, 0), TouchPhase.Ended);
        f.NoTouch();
        Assert.False(follow.RecenterVertical);

        // The camera stick pushed right and up: the orbit moves by its value.
        follow.Horizontal = 100f;
        follow.Vertical = 0.5f;
        f.Host.Step(i => i.SetTouches([new TouchPoint(2, LookPixel(0, 0), TouchPhase.Began)]));
        f.Host.Step(i => i.SetTouches([new TouchPoint(2, LookPixel(75, 30), TouchPhase.Held)]));
        float h0 = follow.Horizontal, v0 = follow.Vertical;
        Assert.Equal(0.5f, f.LookStick.Horizontal, 3);
        Assert.Equal(0.2f, f.LookStick.Vertical, 3);
        f.Host.Step(i => i.SetTouches([new TouchPoint(2, LookPixel(75, 30), TouchPhase.Held)]));
        Assert.False(follow.RecenterVertical);
        if (touch)
        {
            Assert.Equal(h0 + 0.5f * f.Dt * 35f, follow.Horizontal, 3);
            Assert.Equal(v0 + 0.2f * f.Dt / 2.5f, follow.Vertical, 4);
        }
        else
        {
            Assert.Equal(100f, follow.Horizontal, 4);
            Assert.Equal(0.5f, follow.Vertical, 4);
        }
    }

    // ---------------------------------------------------------------- damage, death, resurrection

    [Fact]
    public void A_hit_equal_to_the_health_kills_and_two_killing_hits_open_the_panel_once()
    {
        var f = new PlayerFixture().Start(settleFrames: 1);
        var p = f.Player;
        var lose = f.Menu.Menu.LosePanel!;
        p.Damage(100);
        Assert.False(p.Dead);
        Assert.False(lose.ActiveSelf);
        Assert.Equal(150f / 250f, f.Bar.FillAmount, 3);

        p.Damage((int)MathF.Ceiling(p.hp) - 1);
        Assert.False(p.Dead);
        p.hp = 40f;
        p.Damage(40);
        Assert.True(p.Dead);
        Assert.Equal(0f, p.hp);
        Assert.True(lose.ActiveSelf);
        Assert.Equal(CursorMode.Confined, f.Host.Input.CursorMode);
        Assert.True(f.Host.Input.CursorVisible);

        // A second killing hit lowers health but opens nothing again.
        lose.SetActive(false);
        p.Damage(60);
        Assert.Equal(-60f, p.hp);
        Assert.False(lose.ActiveSelf);
        Assert.Equal(0f, f.Bar.FillAmount);
        f.Host.Step();
        Assert.Equal(0f, p.hp);   // clamped, and no regeneration while dead
        f.Host.Step(60);
        Assert.Equal(0f, p.hp);
        Assert.True(p.Dead);
    }

    [Fact]
    public void After_a_resurrection_hits_change_nothing_for_fifteen_seconds()
    {
        var f = new PlayerFixture().Start(settleFrames: 1);
        var p = f.Player;
        p.Damage(1000);
        Assert.True(p.Dead);
        p.Resurrect();
        Assert.False(p.Dead);
        Assert.Equal(p.maxHp, p.hp);
        Assert.Equal(1, f.Menu.GetInt(PrefKeys.WatchedResurrect));
        Assert.Equal(CursorMode.Locked, f.Host.Input.CursorMode);
        f.Host.Step();
        float bar = f.Bar.FillAmount;
        p.Damage(200);
        Assert.Equal(p.maxHp, p.hp);
        Assert.Equal(bar, f.Bar.FillAmount);

        f.Host.Step((int)(15f / f.Dt) + 2);
        Assert.True(p.resurrectionImmortality < 0f);
        p.Damage(50);
        Assert.Equal(p.maxHp - 50f, p.hp);
        // It stays just below 0 from then on.
        float left = p.resurrectionImmortality;
        f.Host.Step(10);
        Assert.Equal(left, p.resurrectionImmortality);
    }

    [Fact]
    public void The_invulnerability_clock_starts_at_zero_and_drops_below_it_at_once()
    {
        var f = new PlayerFixture().Start(settleFrames: 0);
        Assert.True(f.Player.resurrectionImmortality < 0f);
        f.Player.Damage(10);
        Assert.Equal(f.Player.maxHp - 10f, f.Player.hp);
    }

    [Fact]
    public void On_easy_a_player_at_100_health_is_back_to_full_in_50_seconds()
    {
        var f = new PlayerFixture();
        f.SetInt(PrefKeys.SetDifficulty, Difficulty.Easy);
        f.Start(settleFrames: 0);
        var p = f.Player;
        p.hp = 100f;
        int frames = (int)MathF.Round(49f / f.Dt);
        f.Host.Step(frames);
        Assert.True(p.hp < p.maxHp, $"hp {p.hp} after 49 s");
        Assert.Equal(p.hp / p.maxHp, f.Bar.FillAmount, 4);
        f.Host.Step((int)MathF.Round(1.05f / f.Dt));
        Assert.Equal(p.maxHp, p.hp);   // and never above it
        Assert.Equal(1f, f.Bar.FillAmount);
    }

    // ---------------------------------------------------------------- low-health overlay

    [Theory]
    [InlineData(125f, true, 0f)]          // exactly half: on but clear
    [InlineData(125.5f, false, 0f)]       // just above half: off
    [InlineData(50f, true, 0.3f)]
    [InlineData(0f, true, 0.5f)]
    public void The_overlay_shows_at_or_below_half_health(float health, bool active, float alpha)
    {
        var f = new PlayerFixture().Start(settleFrames: 0);
        var p = f.Player;
        Assert.Equal(250f, p.maxHp);
        p.regenBy = 0f;
        p.hp = health;
        f.Host.Step();
        Assert.Equal(active, f.Overlay.SceneObject.ActiveSelf);
        if (active)
        {
            Assert.Equal(0.5294118f, f.Overlay.Color.R, 5);
            Assert.Equal(0f, f.Overlay.Color.G);
            Assert.Equal(0f, f.Overlay.Color.B);
            Assert.Equal(alpha, f.Overlay.Color.A, 4);
        }
    }
}
