/*
 * Samples the human and creature animation clips directly, without a running scene, and checks the
 * resulting poses. The theories take clip names from ModelProbe or from the ground contact table,
 * and Load turns a name back into a clip and a newly built model. Most checks read bone rotations
 * and offsets from a Pose; the ground and lying-down checks pose the model itself and measure its
 * bounds. The last tests cover the cycle lengths passed to the clip factories.
 */
using System.Numerics;
using Turncoat.Content.Models;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Mathx;

namespace Turncoat.Content.Tests.Models;

public class CharacterClipTests
{
    /// <summary>
    /// Loops run from 0 to Samples inclusive, giving 97 poses with both ends of the clip among
    /// them. A 0.8 s clip is sampled every 1/120 s.
    /// </summary>
    private const int Samples = 96;

    /// <summary>
    /// Hands out names only, so that a failing case is shown by its clip name; Load finds the clip
    /// again.
    /// </summary>
    public static TheoryData<string> ClipNames()
    {
        var d = new TheoryData<string>();
        foreach (var (name, _, _) in ModelProbe.AllClips()) d.Add(name);
        return d;
    }

    /// <summary>
    /// Builds a new model on each call, so no test sees bones posed by another. Single throws when
    /// a name is missing or used twice.
    /// </summary>
    private static (Rig Rig, AnimationClip Clip, Turncoat.Engine.Scenes.SceneObject Model) Load(string name)
    {
        var (_, make, clip) = ModelProbe.AllClips().Single(c => c.Name == name);
        var model = make();
        return (model.GetComponent<Rig>()!, clip, model);
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clips_pose_only_bones_of_their_rig_within_sane_angles_and_offsets(string name)
    {
        var (rig, clip, _) = Load(name);
        var pose = new Pose(rig);
        float most = 0f;
        for (int i = 0; i <= Samples; i++)
        {
            pose.Reset();
            clip.Sample(pose, clip.Length * i / Samples);
            for (int b = 0; b < pose.Count; b++)
            {
                var q = pose.GetRotation(b);
                var o = pose.GetOffset(b);
                // Adding the parts checks them all at once, since one NaN or infinity makes the
                // sum non-finite.
                Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && float.IsFinite(o.X + o.Y + o.Z), $"{name}: {rig.GetName(b)} not finite");
                Assert.True(MathF.Abs(q.Length() - 1f) < 1e-3f, $"{name}: {rig.GetName(b)} rotation not unit");
                float angle = Rotations.Angle(Quaternion.Identity, q);
                Assert.True(angle <= 150f, $"{name}: {rig.GetName(b)} turned {angle} degrees");
                // Only the hips may travel, as they carry the body down in a fall; other bones are
                // meant to turn and hardly shift.
                Assert.True(o.Length() <= (rig.GetName(b) == HumanBones.Hips ? 1.1f : 0.05f), $"{name}: {rig.GetName(b)} moved {o.Length()}");
                most = MathF.Max(most, angle);
            }
        }
        // Catches clips that address a bone the rig does not have, such as a misspelt name.
        Assert.Equal(0, pose.UnknownBoneWrites);
        Assert.True(most > 4f, $"{name} hardly moves anything ({most} degrees)");
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Looping_clips_join_up_and_one_off_clips_hold_their_last_pose(string name)
    {
        var (rig, clip, _) = Load(name);
        var end = new Pose(rig);
        var start = new Pose(rig);
        clip.Sample(start, clip.Loop ? 0f : clip.Length);
        // A loop is sampled just before its end, since the end itself may wrap to the start and
        // compare that pose with itself. A one-off clip is sampled 5 s past its end, where it must
        // still hold the final pose.
        clip.Sample(end, clip.Loop ? clip.Length - 1e-4f : clip.Length + 5f);
        for (int b = 0; b < rig.BoneCount; b++)
        {
            Assert.True(Rotations.Angle(start.GetRotation(b), end.GetRotation(b)) < 1f, $"{name}: {rig.GetName(b)} jumps");
            Assert.True(Vector3.Distance(start.GetOffset(b), end.GetOffset(b)) < 0.005f, $"{name}: {rig.GetName(b)} offset jumps");
        }
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clips_move_smoothly_from_frame_to_frame(string name)
    {
        // At 60 frames a second no bone should snap: the fastest strikes swing a limb at up to 1500 degrees a second.
        var (rig, clip, _) = Load(name);
        var a = new Pose(rig);
        var b = new Pose(rig);
        const float dt = 1f / 60f;
        for (float t = 0f; t < clip.Length; t += dt)
        {
            a.Reset(); b.Reset();
            clip.Sample(a, t);
            // For a loop, t + dt may run past the end, so the step across the seam is tested as
            // well. A one-off clip is cut off at its length.
            clip.Sample(b, MathF.Min(t + dt, clip.Loop ? t + dt : clip.Length));
            for (int i = 0; i < rig.BoneCount; i++)
            {
                float step = Rotations.Angle(a.GetRotation(i), b.GetRotation(i));
                // 25 degrees in 1/60 s is the 1500 degrees a second named above.
                Assert.True(step < 25f, $"{name}: {rig.GetName(i)} turns {step} degrees in a frame at {t:0.00} s");
            }
        }
    }

    public static TheoryData<string, float, float> GroundContact => new()
    {
        // clip, lowest point allowed below the ground, highest allowed above it (runs leave the ground).
        { "worker idle", 0.02f, 0.02f },
        { "worker walk", 0.04f, 0.04f },
        { "worker run", 0.03f, 0.12f },
        { "worker punch", 0.02f, 0.02f },
        { "worker die", 0.02f, 0.02f },
        { "guard idle", 0.02f, 0.02f },
        { "guard walk", 0.04f, 0.04f },
        { "guard aim", 0.02f, 0.02f },
        { "guard shoot", 0.02f, 0.02f },
        { "guard rifle strike", 0.02f, 0.02f },
        { "guard die", 0.02f, 0.02f },
        { "creature idle", 0.03f, 0.03f },
        { "creature walk", 0.04f, 0.04f },
        { "creature run", 0.03f, 0.12f },
        { "creature slash", 0.03f, 0.03f },
    };

    [Theory]
    [MemberData(nameof(GroundContact))]
    public void Feet_stay_on_the_ground(string name, float below, float above)
    {
        var (_, clip, model) = Load(name);
        for (int i = 0; i <= Samples; i++)
        {
            float t = clip.Length * i / Samples;
            ModelProbe.PoseAt(model, clip, t);
            // Takes the lowest point of the whole model, not just the feet, so a hand or knee
            // sinking into the ground in a fall also counts.
            float lowest = ModelProbe.Bounds(model).Min.Y;
            Assert.True(lowest >= -below && lowest <= above, $"{name} at {t:0.00} s: lowest point at {lowest:0.000}");
        }
    }

    [Fact]
    public void The_die_clip_ends_lying_down()
    {
        var model = HumanoidRig.Build(HumanoidLook.Scientist);
        var clips = HumanoidClips.Create();
        ModelProbe.PoseAt(model, clips.Die, clips.Die.Length);
        // Measures the highest point, so a raised limb or a body left sitting fails too.
        Assert.True(ModelProbe.Bounds(model).Max.Y < 0.6f);
    }

    [Fact]
    public void The_walk_cycle_length_is_the_clip_length_and_swings_the_legs_in_turn()
    {
        var clips = HumanoidClips.Create(walkCycle: 0.8f);
        Assert.Equal(0.8f, clips.Walk.Length);
        var model = HumanoidRig.Build(HumanoidLook.Worker);
        var rig = model.GetComponent<Rig>()!;
        var pose = new Pose(rig);
        clips.Walk.Sample(pose, 0.2f); // a quarter: left leg forward, right back
        // Straight down is the direction of a hanging limb, and forward is positive Z. A Z of 0.3
        // means a swing of about 17 degrees.
        var left = Vector3.Transform(-Vector3.UnitY, pose.GetRotation(HumanBones.LeftUpperLeg));
        var right = Vector3.Transform(-Vector3.UnitY, pose.GetRotation(HumanBones.RightUpperLeg));
        Assert.True(left.Z > 0.3f && right.Z < -0.3f);
        // And the opposite arm swings with each leg.
        var leftArm = Vector3.Transform(-Vector3.UnitY, pose.GetRotation(HumanBones.LeftUpperArm));
        Assert.True(leftArm.Z < -0.2f);
    }

    [Fact]
    public void Clips_need_sensible_cycle_lengths()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => HumanoidClips.Create(walkCycle: 0f));
        // NaN needs its own case: it fails every ordered comparison, so a check for "zero or less"
        // alone would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => CreatureClips.Create(runCycle: float.NaN));
    }
}
