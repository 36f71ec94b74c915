/*
 * Checks the numeric helpers: mapping into ranges, angles on a circle, vector comparison,
 * point-in-polygon, turn speed, curves, temperatures and rotations. The class does not derive from
 * the fixture, as these are static functions of their arguments and need no running engine. Most
 * tests are tables whose rows sit on and around the limits, where the rules for inclusive ends,
 * clamping and wrapping show. Comparisons carry a number of decimals or a tolerance wherever
 * rounding is expected.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Tests;

public class MathToolsTests
{
    /// <summary>
    /// Normalize clamps to 0 and 1 outside the range. The peak version rises to 1 at the middle and
    /// falls back to 0 at both ends: 2.5 lies halfway between 0 and the middle 5, so it gives 0.5,
    /// as does 7.5 on the other side.
    /// </summary>
    [Theory]
    [InlineData("Normalize", 5f, 0f, 10f, 0.5f)]
    [InlineData("Normalize", -3f, 0f, 10f, 0f)]
    [InlineData("Normalize", 12f, 0f, 10f, 1f)]
    [InlineData("Peak", 5f, 0f, 10f, 1f)]
    [InlineData("Peak", 2.5f, 0f, 10f, 0.5f)]
    [InlineData("Peak", 7.5f, 0f, 10f, 0.5f)]
    [InlineData("Peak", 11f, 0f, 10f, 0f)]
    [InlineData("Peak", 0f, 0f, 10f, 0f)]
    public void Mapping_into_unit_range(string kind, float value, float min, float max, float expected)
    {
        float got = kind == "Normalize" ? MathTools.Normalize(value, min, max) : MathTools.NormalizePeak(value, min, max);
        Assert.Equal(expected, got, 5);
    }

    /// <summary>
    /// The soft edge of width 2 lies inside the range 0 to 10. A value of 1 is 1 / 2 = 0.5 of the
    /// way in, 9 is the same distance from the other end, and 2 to 8 give the full 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(8f, 1f)]
    [InlineData(9f, 0.5f)]
    [InlineData(10.5f, 0f)]
    [InlineData(-1f, 0f)]
    public void Range_has_soft_edges(float value, float expected) =>
        Assert.Equal(expected, MathTools.NormalizeRange(value, 0f, 10f, 2f), 5);

    [Theory]
    [InlineData(-4f, 0f)]
    [InlineData(250f, 100f)]
    [InlineData(33.333f, 33.33f)]
    [InlineData(12.345f, 12.35f)]   // 12.345f is a little above the half in binary
    [InlineData(0.125f, 0.12f)]     // an exact half goes to the even neighbour
    public void Percent_is_clamped_and_rounded(float value, float expected) =>
        Assert.Equal(expected, MathTools.FixedPercent(value), 4);

    /// <summary>
    /// The two functions differ at a full turn: NormalizeAngle leaves 360 as it is and brings 720
    /// down to 360, while the InDegree form folds both to 0. For 1e10, taking off 27,777,777 whole
    /// turns leaves 280.
    /// </summary>
    [Theory]
    [InlineData(720f, 360f, 0f)]
    [InlineData(-30f, 330f, 330f)]
    [InlineData(360f, 360f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-720f, 0f, 0f)]
    [InlineData(1e10f, 280f, 280f)]   // far-off angles are brought near instead of stepped for ever
    public void Angles_are_normalised(float angle, float normalized, float inDegree)
    {
        Assert.Equal(normalized, MathTools.NormalizeAngle(angle), 2);
        Assert.Equal(inDegree, MathTools.NormalizeAngleInDegree(angle), 2);
    }

    /// <summary>
    /// Infinity minus 360 is still infinity, so a loop that steps down until the angle is small
    /// would never end; the value must be passed through.
    /// </summary>
    [Fact]
    public void Infinite_angle_does_not_hang() =>
        Assert.True(float.IsInfinity(MathTools.NormalizeAngle(float.PositiveInfinity)));

    [Fact]
    public void Euler_angles_convert_between_signed_and_unsigned()
    {
        // 180 keeps its sign, while 190 lies past the half turn and becomes 190 - 360 = -170.
        Assert.Equal(new Vector3(-10, 180, -170), MathTools.EulerToSigned(new Vector3(350, 180, 190)));
        Assert.Equal(new Vector3(350, 0, 10), MathTools.SignedToEuler(new Vector3(-10, 0, 10)));
    }

    /// <summary>
    /// The limits are signed and the result is unsigned. An input of 300 counts as -60, is clamped
    /// to -20 and comes back as 340.
    /// </summary>
    [Theory]
    [InlineData(350f, 350f)]
    [InlineData(300f, 340f)]
    [InlineData(30f, 20f)]
    [InlineData(10f, 10f)]
    public void ClampEuler_clamps_across_zero(float x, float expected)
    {
        var r = MathTools.ClampEuler(new Vector3(x, 0, 0), new Vector3(-20, 0, 0), new Vector3(20, 0, 0));
        Assert.Equal(expected, r.X, 3);
    }

    /// <summary>
    /// The allowed arc runs from 350 up through zero to 20, so the minimum may be the larger
    /// number. An angle outside goes to the nearer end: 340 is 10 away from 350 but 40 away from
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, 20f, 10f)]
    [InlineData(30f, 350f, 20f, 20f)]
    [InlineData(340f, 350f, 20f, 350f)]
    [InlineData(-5f, -10f, 20f, 355f)]
    public void ClampAngle_clamps_on_the_circle(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, MathTools.ClampAngle(angle, min, max), 3);

    /// <summary>
    /// The error is a limit on the angle in degrees and is inclusive: identical vectors pass even
    /// with an error of 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, true)]
    [InlineData(1f, 0.5f, false)]
    [InlineData(0f, 0f, true)]
    public void CompareVectors_by_angle(float turnDegrees, float error, bool expected)
    {
        var a = new Vector3(1, 0, 0);
        var b = Rotation.AngleAxis(turnDegrees, MathX.Up).Rotate(a);
        Assert.Equal(expected, MathTools.CompareVectors(a, b, error));
    }

    [Fact]
    public void CompareVectors_needs_equal_length_and_direction()
    {
        Assert.False(MathTools.CompareVectors(new Vector3(1, 0, 0), new Vector3(0, 1, 0), 0.5f));
        Assert.False(MathTools.CompareVectors(new Vector3(1, 0, 0), new Vector3(2, 0, 0), 0.5f));
        // Zero vectors have no direction to compare, yet must count as equal.
        Assert.True(MathTools.CompareVectors(Vector3.Zero, Vector3.Zero));
        // Uneven components make rounding likely when the angle is computed; a vector must still
        // equal itself under the default error.
        var odd = new Vector3(0.3f, 0.7f, -1.9f);
        Assert.True(MathTools.CompareVectors(odd, odd));
    }

    /// <summary>
    /// The edges are half open: points at x = 0 or z = 0 are inside, those at x = 10 or z = 10 are
    /// not. The height of 7 in the 3D form has no effect, since only x and z count.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(10f, 5f, false)]
    [InlineData(0f, 5f, true)]
    [InlineData(5f, 10f, false)]
    [InlineData(5f, 0f, true)]
    [InlineData(11f, 5f, false)]
    public void Point_in_square_on_the_ground_plane(float x, float z, bool inside)
    {
        Vector3[] square = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)];
        Assert.Equal(inside, MathTools.ContainsPoint(square, new Vector3(x, 7, z)));
        Vector2[] flat = [new(0, 0), new(0, 10), new(10, 10), new(10, 0)];
        Assert.Equal(inside, MathTools.ContainsPoint(flat, new Vector2(x, z)));
    }

    [Fact]
    public void Empty_polygon_contains_nothing()
    {
        Assert.False(MathTools.ContainsPoint(Array.Empty<Vector3>(), Vector3.Zero));
        Assert.False(MathTools.ContainsPoint((Vector3[]?)null, Vector3.Zero));
    }

    /// <summary>
    /// The fall is not linear: at half speed the turn rate is 0.75, a quarter of 3, and it never
    /// drops below a hundredth in these rows.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f)]      // standing: the default turn speed
    [InlineData(10f, 10f, 0.03f)]  // full speed: a hundredth
    [InlineData(20f, 10f, 0.03f)]
    [InlineData(-5f, 10f, 0.75f)]  // backwards counts by its size: k = 0.5
    [InlineData(5f, 0f, 0.03f)]    // no forward maximum: any speed is full speed, not 0 / 0
    public void Turn_speed_falls_with_forward_speed(float forward, float maxForward, float expected) =>
        Assert.Equal(expected, MathTools.CalculateAngularVelocity(new Vector3(0, 0, forward), new Vector3(0, 0, maxForward), new Vector3(0, 3, 0)), 4);

    /// <summary>
    /// Exact equality is fair here, because at 0 and 1 the weights of the other three points are
    /// zero.
    /// </summary>
    [Fact]
    public void Bezier_ends_at_its_end_points()
    {
        Vector2 p1 = new(0, 0), p2 = new(1, 3), p3 = new(4, -2), p4 = new(5, 5);
        Assert.Equal(p1, MathTools.BezierCurve(0, p1, p2, p3, p4));
        Assert.Equal(p4, MathTools.BezierCurve(1, p1, p2, p3, p4));
    }

    [Theory]
    [InlineData(212f, 100f)]
    [InlineData(-40f, -40f)]
    [InlineData(32f, 0f)]
    public void Temperatures_convert(float fahrenheit, float celsius)
    {
        Assert.Equal(celsius, Converter.FahrenheitToCelsius(fahrenheit), 3);
        Assert.Equal(fahrenheit, Converter.CelsiusToFahrenheit(celsius), 3);
    }

    [Fact]
    public void Rotation_arithmetic_follows_the_engine_order()
    {
        var q = Rotation.Euler(0, 90, 0);
        // Adding 90° of yaw to 90° of yaw turns +z onto -z.
        var added = MathTools.AddRotation(q, new Vector3(0, 90, 0));
        Assert.True(added.Rotate(MathX.Forward).NearlyEquals(MathX.Back));
        Assert.True(MathTools.SubtractRotation(added, new Vector3(0, 90, 0)).Rotate(MathX.Forward).NearlyEquals(MathX.Right));
        // The vector follows the turn that leads from one rotation to the other.
        var v = MathTools.RotateVectorFromTo(Quaternion.Identity, q, MathX.Forward);
        Assert.True(v.NearlyEquals(MathX.Right));
    }

    [Fact]
    public void Signed_vector_angle_is_negative_to_the_left()
    {
        Assert.Equal(90f, MathTools.SignedVectorAngle(MathX.Forward, MathX.Right), 3);
        Assert.Equal(-90f, MathTools.SignedVectorAngle(MathX.Forward, MathX.Left), 3);
        // The same turn to the left is -90 in signed form and 360 - 90 = 270 when measured about
        // the up axis.
        Assert.Equal(270f, MathTools.VectorAngle(MathX.Forward, MathX.Left, MathX.Up), 3);
    }
}
