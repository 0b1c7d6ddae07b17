/*
 * Compares floats, vectors, colours, rotations and matrices within a tolerance and fails the
 * running xUnit test when the gap is too large. Each overload reduces its pair to distances or a
 * dot product, and only a failed comparison builds a message. The methods keep no state, so tests
 * may call them in any order.
 */
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Math;

/// <summary>Tolerant comparisons for float maths, with messages that show both values.</summary>
internal static class MathAssert
{
    public const float Tolerance = 1e-4f;

    public static void Near(float expected, float actual, float tolerance = Tolerance)
    {
        // Written as a negated "within tolerance", not as "greater than": a NaN makes the
        // comparison false, so it fails the test instead of slipping through.
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"Expected {expected:R}, got {actual:R} (tolerance {tolerance}).");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        if (!(Vector3.Distance(expected, actual) <= tolerance))
            Assert.Fail($"Expected {expected.ToString("F5")}, got {actual.ToString("F5")} (tolerance {tolerance}).");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        if (!(Vector2.Distance(expected, actual) <= tolerance))
            Assert.Fail($"Expected {expected.ToString("F5")}, got {actual.ToString("F5")} (tolerance {tolerance}).");
    }

    public static void Near(Color expected, Color actual, float tolerance = Tolerance)
    {
        Vector4 d = (Vector4)expected - (Vector4)actual;
        if (!(d.magnitude <= tolerance))
            Assert.Fail($"Expected {expected.ToString("F5")}, got {actual.ToString("F5")} (tolerance {tolerance}).");
    }

    /// <summary>Same rotation: q and -q count as equal.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = Tolerance)
    {
        // Normalizing first takes length out of the dot. The default tolerance needs |dot| of at
        // least 0.9999, which still lets rotations about 1.6 degrees apart pass.
        float dot = MathF.Abs(Quaternion.Dot(expected.normalized, actual.normalized));
        if (!(dot >= 1f - tolerance))
            Assert.Fail($"Expected rotation {expected}, got {actual} (|dot| {dot:R}).");
    }

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = Tolerance)
    {
        // Flat indices run down the columns, so index 14 is reported as row 2, column 3.
        for (int i = 0; i < 16; i++)
        {
            if (!(MathF.Abs(expected[i] - actual[i]) <= tolerance))
                Assert.Fail($"Element [{i % 4}, {i / 4}]: expected {expected[i]:R}, got {actual[i]:R}.\nExpected:\n{expected}Actual:\n{actual}");
        }
    }
}
