/*
 * Fixes the rotation conventions that the engine's math helpers must keep: +z forward, +x right,
 * +y up, angles in degrees, and roll applied before pitch before yaw. Hand-worked tables cover
 * conversion to and from Euler angles, look rotations, angles between rotations, stepping towards
 * a target and arcs between vectors, and seeded random runs widen the cover for Euler round trips
 * and Angle. Comparisons go through MathAssert, which allows for rounding, for q and -q being the
 * same turn and for angles that meet at 360. AssertInRange adds the rule that angles read back are
 * never negative, not even as a negative zero.
 */
using System.Numerics;
using Turncoat.Engine.Mathx;
using static Turncoat.Engine.Tests.Maths.MathAssert;

namespace Turncoat.Engine.Tests.Maths;

public class RotationsTests
{
    public static TheoryData<float, float, float, Vector3, Vector3, Vector3> Axes => new()
    {
        // pitch, yaw, roll -> forward, right, up
        { 0, 0, 0, new(0, 0, 1), new(1, 0, 0), new(0, 1, 0) },
        { 0, 90, 0, new(1, 0, 0), new(0, 0, -1), new(0, 1, 0) },
        { 0, 180, 0, new(0, 0, -1), new(-1, 0, 0), new(0, 1, 0) },
        { 0, 270, 0, new(-1, 0, 0), new(0, 0, 1), new(0, 1, 0) },
        { 0, -90, 0, new(-1, 0, 0), new(0, 0, 1), new(0, 1, 0) },
        { 0, 45, 0, new(0.70710677f, 0, 0.70710677f), new(0.70710677f, 0, -0.70710677f), new(0, 1, 0) },
        { 90, 0, 0, new(0, -1, 0), new(1, 0, 0), new(0, 0, 1) },   // positive pitch tips forward down
        { -90, 0, 0, new(0, 1, 0), new(1, 0, 0), new(0, 0, -1) },
        { 0, 0, 90, new(0, 0, 1), new(0, 1, 0), new(-1, 0, 0) },
        { 90, 90, 0, new(0, -1, 0), new(0, 0, -1), new(1, 0, 0) },   // pitch is applied before yaw
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Euler_angles_turn_the_axes_the_engine_way(float pitch, float yaw, float roll, Vector3 forward, Vector3 right, Vector3 up)
    {
        // Take the row 90, 90, 0: pitch sends up to +z, then yaw carries it on to +x. With yaw
        // first, forward would end on +x, where pitch about x could not tip it down.
        var q = Rotations.FromEuler(pitch, yaw, roll);

        Near(forward, Vector3.Transform(Rotations.Forward, q));
        Near(right, Vector3.Transform(Rotations.Right, q));
        Near(up, Vector3.Transform(Rotations.Up, q));
    }

    /// <summary>
    /// Each vector is pitch, yaw, roll. Pitch stays strictly within 90 degrees of level (below 90
    /// or above 270), where one rotation has just one set of angles, so the very same numbers must
    /// return.
    /// </summary>
    public static TheoryData<Vector3> CanonicalAngles => new()
    {
        new(0, 0, 0), new(10, 20, 30), new(350, 0, 0), new(0, 270, 0), new(45, 135, 300),
        new(80, 359, 1), new(280, 90, 180), new(0, 90.5f, 0), new(30, 0, 0), new(0, 0, 359.5f),
        new(89, 10, 20), new(271, 200, 100), new(5, 355, 355), new(0, 180, 0), new(0, 0, 180),
    };

    [Theory]
    [MemberData(nameof(CanonicalAngles))]
    public void Euler_angles_in_range_come_back_as_they_went_in(Vector3 angles)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(angles));

        // Compared on the circle, since an angle of 0 may come back as a hair under 360.
        NearAngle(angles.X, back.X, 2e-3f);
        NearAngle(angles.Y, back.Y, 2e-3f);
        NearAngle(angles.Z, back.Z, 2e-3f);
        AssertInRange(back);
    }

    /// <summary>
    /// Pitch 100 goes past straight down and leaves the object upside down, facing backwards. That
    /// is the same turn as pitch 80 with yaw 180 and roll 180, which keeps pitch within its range.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FoldedAngles => new()
    {
        // given -> read back, the same rotation written in [0, 360) with pitch within ±90
        { new(-10, 0, 0), new(350, 0, 0) },
        { new(0, -90, 0), new(0, 270, 0) },
        { new(0, 450, 0), new(0, 90, 0) },
        { new(0, 360, 0), new(0, 0, 0) },
        { new(100, 0, 0), new(80, 180, 180) },
        { new(180, 0, 0), new(0, 180, 180) },
        { new(-0.0001f, 0, 0), new(359.9999f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(FoldedAngles))]
    public void Angles_out_of_range_come_back_folded_into_the_same_rotation(Vector3 given, Vector3 expected)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(given));

        NearAngle(expected.X, back.X, 2e-3f);
        NearAngle(expected.Y, back.Y, 2e-3f);
        NearAngle(expected.Z, back.Z, 2e-3f);
        AssertInRange(back);
        // Checks the rotation itself too, so the expected angles in the table cannot hide a wrong
        // fold.
        SameRotation(Rotations.FromEuler(given), Rotations.FromEuler(back));
    }

    /// <summary>
    /// At these pitches yaw and roll turn about the same line, so only their combination can be
    /// recovered. Looking down it is yaw minus roll: 90, 0, 30 becomes 90, 330, 0. Looking up it is
    /// the sum: 270, 40, 25 becomes 270, 65, 0.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(90, 30, 0)]
    [InlineData(90, 0, 30)]
    [InlineData(270, 40, 25)]
    [InlineData(-90, 10, 0)]
    public void Straight_up_or_down_the_angles_still_give_back_the_same_rotation(float pitch, float yaw, float roll)
    {
        var q = Rotations.FromEuler(pitch, yaw, roll);
        var back = Rotations.ToEuler(q);

        AssertInRange(back);
        SameRotation(q, Rotations.FromEuler(back), 0.05f);
        // The whole turn has to go into yaw, with roll at exactly 0, so that the answer is one
        // fixed choice out of endlessly many.
        Assert.Equal(0f, back.Z);
    }

    [Fact]
    public void Any_rotation_survives_the_trip_through_euler_angles()
    {
        // The fixed seed repeats the same 500 rotations on each run, so a failure can be
        // reproduced.
        var random = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var q = Quaternion.CreateFromAxisAngle(axis, random.NextSingle() * MathF.Tau);
            var back = Rotations.ToEuler(q);
            AssertInRange(back);
            SameRotation(q, Rotations.FromEuler(back), 0.02f);
        }
    }

    private static void AssertInRange(Vector3 e)
    {
        foreach (var c in new[] { e.X, e.Y, e.Z })
        {
            Assert.InRange(c, 0f, 359.99999f);
            // Negative zero equals zero and passes the range check, so its sign has to be tested
            // separately.
            Assert.False(float.IsNegative(c), $"{e} has a negative zero");
        }
    }

    /// <summary>
    /// Adding 360 to -1e-7 rounds to exactly 360 in a float, whose steps there are about 3e-5. That
    /// row therefore needs a further fold to 0 to keep the result below 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-90f, 270f)]
    [InlineData(-1e-7f, 0f)]
    [InlineData(359.5f, 359.5f)]
    public void Wrap360_folds_into_zero_to_360(float degrees, float expected)
    {
        float w = Rotations.Wrap360(degrees);
        Assert.Equal(expected, w, 4);
        Assert.False(float.IsNegative(w));
        Assert.True(w < 360f);
    }

    [Fact]
    public void Wrap360_turns_a_negative_zero_into_zero()
    {
        Assert.False(float.IsNegative(Rotations.Wrap360(-0f)));
        Assert.False(float.IsNegative(Rotations.ToEuler(Quaternion.Identity).X));
    }

    /// <summary>
    /// Several directions are not of unit length, so the length must not affect the result. In the
    /// last two rows up is parallel to the direction and cannot settle the roll.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { new(0, 0, 1), new(0, 1, 0) },
        { new(1, 0, 0), new(0, 1, 0) },
        { new(0, 0, -5), new(0, 1, 0) },
        { new(3, 4, 0), new(0, 1, 0) },
        { new(1, 1, 1), new(0, 1, 0) },
        { new(0, 0, 1), new(1, 0, 0) },
        { new(0, -2, 0), new(0, 1, 0) },   // straight down along the up axis
        { new(0, 1, 0), new(0, 1, 0) },    // straight up
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Look_rotation_points_forward_along_the_direction_with_up_as_close_as_it_can(Vector3 dir, Vector3 up)
    {
        var q = Rotations.LookRotation(dir, up);
        var f = Vector3.Transform(Rotations.Forward, q);
        var u = Vector3.Transform(Rotations.Up, q);
        var r = Vector3.Transform(Rotations.Right, q);

        Near(Vector3.Normalize(dir), f);
        Near(1f, q.Length());
        Near(0f, Vector3.Dot(f, u));
        // Left-handed: right = up × forward.
        Near(Vector3.Cross(u, f), r);
        // The cross product of two unit vectors has the sine of their angle as its length, so 1e-6
        // squared means within about 0.06 degrees. Up then gives no usable hint, and only the
        // checks above apply.
        var parallel = Vector3.Cross(Vector3.Normalize(up), Vector3.Normalize(dir)).LengthSquared() < 1e-6f;
        if (!parallel)
        {
            Assert.True(Vector3.Dot(u, up) > 0f);
            // Up lies in the plane of forward and the given up.
            Near(0f, Vector3.Dot(u, Vector3.Normalize(Vector3.Cross(up, dir))));
        }
    }

    [Fact]
    public void Looking_along_plus_x_is_a_yaw_of_90_and_a_zero_direction_gives_no_turn()
    {
        SameRotation(Rotations.FromEuler(0, 90, 0), Rotations.LookRotation(new Vector3(1, 0, 0)));
        SameRotation(Rotations.FromEuler(0, 180, 0), Rotations.LookRotation(new Vector3(0, 0, -1)));
        // A zero vector has no direction to face, so the answer must be exactly the identity and
        // not a NaN from dividing by its length.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    /// <summary>
    /// A dot of 0.999999 is a half angle of about 0.081 degrees, so turns under about 0.16 read as
    /// 0: 0.12 does, 0.2 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 10f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 90f)]  // the short way round
    [InlineData(1f, 1f)]
    [InlineData(0.1f, 0f)]   // |dot| above 0.999999 reads as no angle at all
    [InlineData(0.12f, 0f)]
    [InlineData(0.2f, 0.2f)]
    public void Angle_between_rotations_is_twice_the_arc_cosine_of_the_dot(float yaw, float expected)
    {
        var a = Rotations.FromEuler(0, 20, 0);
        var b = Rotations.FromEuler(0, 20 + yaw, 0);
        // Near a dot of 1 the arc cosine magnifies float rounding, so small angles get a wider
        // tolerance.
        float tolerance = expected < 1f ? 0.05f : 0.01f;

        Near(expected, Rotations.Angle(a, b), tolerance);
        Near(expected, Rotations.Angle(b, a), tolerance);
        // Negating b flips the sign of the dot but not the turn, so the angle has to use its
        // absolute value.
        Near(expected, Rotations.Angle(a, Quaternion.Negate(b)), tolerance);
    }

    [Fact]
    public void Angle_follows_the_rule_exactly()
    {
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var a = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var b = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
            float rule = dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * (180f / MathF.PI);
            // Compared without a tolerance, so even a reordering of the float arithmetic in Angle
            // can fail here.
            Assert.Equal(rule, Rotations.Angle(a, b));
        }
    }

    [Fact]
    public void Rotate_towards_turns_by_at_most_the_step_and_lands_exactly_on_the_target()
    {
        var from = Quaternion.Identity;
        var to = Rotations.FromEuler(0, 90, 0);

        var step1 = Rotations.RotateTowards(from, to, 30f);
        Near(30f, Rotations.Angle(from, step1), 0.01f);
        Near(60f, Rotations.Angle(step1, to), 0.01f);
        Near(new Vector3(0, 30, 0), Rotations.ToEuler(step1), 0.01f);

        var step2 = Rotations.RotateTowards(step1, to, 30f);
        var step3 = Rotations.RotateTowards(step2, to, 30f);
        Near(0f, Rotations.Angle(step3, to), 0.01f);
        // Rounding may leave step3 a hair off the target. One more call must return the target
        // itself, so that a caller can test for arrival by equality.
        Assert.Equal(to, Rotations.RotateTowards(step3, to, 30f));

        Assert.Equal(to, Rotations.RotateTowards(from, to, 500f));
        Assert.Equal(to, Rotations.RotateTowards(to, to, 1f));
        // A step of 0 must leave the rotation where it is, and the line above covers start and
        // target being equal, where there is no angle to divide by.
        SameRotation(from, Rotations.RotateTowards(from, to, 0f));
    }

    [Fact]
    public void Rotate_towards_goes_the_short_way_round()
    {
        var from = Rotations.FromEuler(0, 10, 0);
        var to = Rotations.FromEuler(0, 340, 0);

        var step = Rotations.RotateTowards(from, to, 10f);

        // From 10 to 340 is 30 degrees downwards or 330 upwards. Ten degrees the short way gives
        // 0; the long way would give 20.
        NearAngle(0f, Rotations.ToEuler(step).Y, 0.01f);
        // The same target written as -q takes the same path.
        SameRotation(step, Rotations.RotateTowards(from, Quaternion.Negate(to), 10f));
    }

    /// <summary>
    /// The angle is 90t and the length 2 + 2t, so t = 0.25 gives 22.5 degrees and 2.5. The last two
    /// rows show that t is clamped to 0..1.
    /// </summary>
    public static TheoryData<float, float, float> Arcs => new()
    {
        // t, degrees from a, length (a is 2 long on +x, b is 4 long on +z)
        { 0f, 0f, 2f },
        { 0.25f, 22.5f, 2.5f },
        { 0.5f, 45f, 3f },
        { 0.75f, 67.5f, 3.5f },
        { 1f, 90f, 4f },
        { -1f, 0f, 2f },
        { 2f, 90f, 4f },
    };

    [Theory]
    [MemberData(nameof(Arcs))]
    public void Slerp_of_vectors_follows_the_arc_while_the_length_changes_linearly(float t, float degrees, float length)
    {
        var a = new Vector3(2, 0, 0);
        var b = new Vector3(0, 0, 4);

        var v = Rotations.SlerpVectors(a, b, t);

        Near(length, v.Length());
        float rad = degrees * Rotations.Deg2Rad;
        Near(new Vector3(MathF.Cos(rad), 0, MathF.Sin(rad)) * length, v);
    }

    [Fact]
    public void Slerp_of_opposite_vectors_swings_through_a_perpendicular()
    {
        var a = new Vector3(1, 0, 0);
        var b = new Vector3(-3, 0, 0);

        var mid = Rotations.SlerpVectors(a, b, 0.5f);

        // Lengths 1 and 3 average to 2. Opposite vectors define no plane to swing in, so the test
        // asks only for some perpendicular and does not say which.
        Near(2f, mid.Length());
        Near(0f, Vector3.Dot(Vector3.Normalize(mid), Vector3.UnitX), 1e-3f);
        Near(b, Rotations.SlerpVectors(a, b, 1f), 1e-3f);
    }

    [Fact]
    public void Slerp_with_a_zero_vector_is_a_straight_line()
    {
        // A zero vector has no direction to turn from, so the blend is component by component:
        // half of (2, 0, 0) is (1, 0, 0).
        Near(new Vector3(1, 0, 0), Rotations.SlerpVectors(Vector3.Zero, new Vector3(2, 0, 0), 0.5f));
        Near(new Vector3(0.5f, 0.5f, 0), Rotations.SlerpVectors(new Vector3(1, 1, 0), Vector3.Zero, 0.5f));
    }

    [Fact]
    public void From_to_rotation_turns_one_direction_onto_the_other()
    {
        // Covers the two awkward ends: opposite directions, where the turning axis is not
        // determined, and equal directions of different length, where no turn is needed.
        var cases = new (Vector3 A, Vector3 B)[]
        {
            (new(0, 0, 1), new(1, 0, 0)), (new(1, 2, 3), new(-3, 1, 0)), (new(1, 0, 0), new(-2, 0, 0)),
            (new(0, 1, 0), new(0, -1, 0)), (new(0, 0, 1), new(0, 0, 5)),
        };
        foreach (var (a, b) in cases)
            Near(Vector3.Normalize(b), Vector3.Transform(Vector3.Normalize(a), Rotations.FromToRotation(a, b)));
    }
}
