/*
 * Pins down the arithmetic, equality, conversions and rotation conventions of Vector2, Vector3 and
 * Quaternion with hand-computed values. The == operators tolerate small differences while
 * Vector3.Equals does not, and the tests use whichever comparison suits the rounding involved.
 * Reflection checks guard the public fields and the place where the conversion operators are
 * declared.
 */
using Vosta;

namespace Vosta.Tests;

public class MathTests
{
    /// <summary>
    /// The sum of squared differences is compared with a limit just under 1e-10. The first row
    /// gives 2 × 2.5e-11 = 5e-11 and is equal, the second gives 4e-10 and is not. The last gives
    /// about 1e-10, which already counts as different.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.000005f, 0.000005f, true)]
    [InlineData(0f, 0f, 0.00002f, 0f, false)]
    [InlineData(1f, 2f, 1f, 2f, true)]
    [InlineData(0f, 0f, 0.00001f, 0f, false)]
    public void VectorEquality_UsesTheSquaredDistanceLimit(float ax, float ay, float bx, float by, bool equal)
    {
        Assert.Equal(equal, new Vector2(ax, ay) == new Vector2(bx, by));
        Assert.Equal(!equal, new Vector2(ax, ay) != new Vector2(bx, by));
        Assert.Equal(equal, new Vector3(ax, ay, 0) == new Vector3(bx, by, 0));
    }

    [Fact]
    public void EqualityLimit_HasTheExactBits()
    {
        // Comparing bits shows that the literal parses to exactly this float, which a printed
        // decimal could hide.
        Assert.Equal(0x2EDBE6FE, BitConverter.SingleToInt32Bits(9.99999944e-11f));
        // Equals is strict: these vectors differ by 2.5e-11 squared, which == would accept.
        Assert.False(new Vector3(0, 0, 0).Equals(new Vector3(0.000005f, 0, 0)));
    }

    [Fact]
    public void Vector3_Operations()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, 5, 6);
        Assert.Equal(new Vector3(5, 7, 9), a + b);
        Assert.Equal(new Vector3(-3, -3, -3), a - b);
        Assert.Equal(new Vector3(2, 4, 6), a * 2);
        Assert.Equal(new Vector3(2, 4, 6), 2 * a);
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), a / 2);
        Assert.Equal(new Vector3(-1, -2, -3), -a);
        Assert.Equal(32f, Vector3.Dot(a, b));
        // By components: 2·6 − 3·5 = −3, 3·4 − 1·6 = 6 and 1·5 − 2·4 = −3.
        Assert.Equal(new Vector3(-3, 6, -3), Vector3.Cross(a, b));
        Assert.Equal(5f, Vector3.Distance(new Vector3(0, 0, 0), new Vector3(3, 4, 0)));
        Assert.Equal(5f, new Vector3(3, 4).magnitude);
        Assert.Equal(25f, new Vector3(3, 4).sqrMagnitude);
        Assert.Equal(new Vector3(0.6f, 0.8f, 0), new Vector3(3, 4).normalized);
        // A vector this short normalizes to zero, not to a unit vector along x.
        Assert.Equal(Vector3.zero, new Vector3(0.000001f, 0, 0).normalized);
        Assert.Equal(new Vector3(1, 1, 1), Vector3.one);
        Assert.Equal(0f, new Vector3(1, 2).z);
    }

    [Fact]
    public void Vector2_ConvertsBothWays()
    {
        // Going up fills z with 0; going down drops z without a cast.
        Vector3 v3 = new Vector2(1, 2);
        Vector2 v2 = new Vector3(3, 4, 5);
        Assert.Equal(new Vector3(1, 2, 0), v3);
        Assert.Equal(new Vector2(3, 4), v2);
        // Both operators must sit on Vector2. Declaring the same conversion on Vector3 as well
        // would make it ambiguous to the compiler.
        var conversions = typeof(Vector3).GetMethods().Where(m => m.Name is "op_Implicit" or "op_Explicit");
        Assert.Empty(conversions);
        Assert.Equal(2, typeof(Vector2).GetMethods().Count(m => m.Name == "op_Implicit"));
    }

    /// <summary>
    /// The rows fix the turning direction for each axis: 90° about y takes +x to −z, about x takes
    /// +y to +z, and about z takes +x to +y.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    public void Euler_RotatesPointsByDegrees(float ex, float ey, float ez, float px, float py, float pz, float rx, float ry, float rz)
    {
        var r = Quaternion.Euler(ex, ey, ez) * new Vector3(px, py, pz);
        // Uses the tolerant ==, since the rotated components carry rounding errors.
        Assert.True(r == new Vector3(rx, ry, rz), r.ToString());
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 270f, 180f)]
    public void EulerAngles_RoundTrip_InZeroTo360(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        Assert.InRange(e.x, 0f, 360f);
        // Several angle triples can describe one rotation, so the rotations are compared and not
        // the angles.
        Assert.True(Quaternion.Euler(e) == Quaternion.Euler(x, y, z), e.ToString());
    }

    [Fact]
    public void Quaternion_EqualityAngleAndComposition()
    {
        var a = Quaternion.Euler(0, 30, 0);
        var b = Quaternion.Euler(0, 60, 0);
        // Two turns of 30° about y compose to one of 60°.
        Assert.True(a * a == b);
        Assert.Equal(30f, Quaternion.Angle(a, b), 3);
        Assert.True(Quaternion.identity == new Quaternion(0, 0, 0, 1));
        Assert.False(a == b);
        Assert.True(a != b);
        Assert.Equal(1f, Quaternion.Dot(Quaternion.identity, Quaternion.identity));
    }

    [Fact]
    public void FieldOrder_IsXYZW()
    {
        // GetFields without flags also returns public static fields, so adding one to these types
        // breaks this test just as a new instance field would.
        Assert.Equal(new[] { "x", "y", "z", "w" }, typeof(Quaternion).GetFields().Select(f => f.Name));
        Assert.Equal(new[] { "x", "y", "z" }, typeof(Vector3).GetFields().Select(f => f.Name));
        Assert.Equal(new[] { "x", "y" }, typeof(Vector2).GetFields().Select(f => f.Name));
    }
}
