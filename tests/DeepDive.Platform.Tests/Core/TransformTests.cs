/*
 * Checks transform arithmetic through parent and child, and the conversions between Euler angles
 * and quaternions beneath it. Most hierarchy cases start from Pair, whose parent is moved, turned
 * and scaled at once, so that a step left out or done in the wrong order gives a different number.
 * Rotations are compared as rotations where several angles or signs can describe the same one.
 */
using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Tests.Core;

public sealed class TransformTests
{
    readonly TestScene _t = new();

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, so the sign of the dot product is dropped. The test relies
    /// on unit quaternions, for which a value near 1 means nearly equal.
    /// </summary>
    static void SameRotation(Quaternion a, Quaternion b) =>
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-5f, $"expected {a}, got {b}");

    (Transform parent, Transform child) Pair()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.localEulerAngles = new Vector3(0, 0, 90);  // child's x axis points along world y
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c", p).transform;
        c.localPosition = new Vector3(1, 0, 0);
        return (p, c);
    }

    [Fact]
    public void WorldPoseComposesTranslationRotationAndScale()
    {
        var (p, c) = Pair();
        // Scale, then rotate, then translate: (1, 0, 0) becomes (2, 0, 0), then (0, 2, 0), then
        // (10, 2, 0).
        Near(new Vector3(10, 2, 0), c.position);
        c.position = new Vector3(10, 0, 0);
        Near(Vector3.Zero, c.localPosition);
        c.position = new Vector3(8, 0, 0);
        // The same steps undone in reverse: (8, 0, 0) less the parent's position is (-2, 0, 0),
        // turned back by 90 degrees is (0, 2, 0), halved is (0, 1, 0).
        Near(new Vector3(0, 1, 0), c.localPosition);
        Near(new Vector3(2, 2, 2), c.lossyScale);
        c.localEulerAngles = new Vector3(0, 0, 45);
        Assert.Equal(135f, c.eulerAngles.Z, 3);
        c.rotation = Quaternion.Identity;
        // The local turn must cancel the parent's 90 degrees, and -90 reads as 270.
        Assert.Equal(270f, c.localEulerAngles.Z, 3);
        // World rotation undone, the parent's scale still applies.
        Near(new Vector3(8, -2, 0), c.TransformPoint(new Vector3(0, -1, 0)));
        Near(new Vector3(0, -1, 0), c.InverseTransformPoint(new Vector3(8, -2, 0)));
        // A direction is only rotated: with scale its length would be 2, and with translation it
        // would be moved by 10.
        Near(new Vector3(0, 1, 0), p.TransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void SetParentKeepsWorldPoseOnlyWhenAsked()
    {
        var (p, c) = Pair();
        var free = new GameObject("free").transform;
        free.position = new Vector3(1, 1, 0);
        free.localScale = new Vector3(4, 4, 4);

        free.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 1, 0), free.position);
        // To keep a world scale of 4 under a parent scaled by 2, the local scale has to become 2.
        // Detaching below must bring it back to 4.
        Near(new Vector3(4, 4, 4), free.lossyScale);
        SameRotation(Quaternion.Identity, free.rotation);

        free.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 1, 0), free.position);
        Near(new Vector3(4, 4, 4), free.localScale);

        free.SetParent(p, worldPositionStays: false);
        Near(new Vector3(1, 1, 0), free.localPosition);
        // The local values now stay and the world pose changes: (1, 1, 0) doubled is (2, 2, 0),
        // turned is (-2, 2, 0), moved is (8, 2, 0).
        Near(new Vector3(8, 2, 0), free.position);
        Assert.Equal(2, p.childCount);
        // c is a child of p, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(359f, 1f, 180f)]
    [InlineData(80f, 300f, 5f)]
    [InlineData(280f, 45f, 359.5f)]
    [InlineData(0f, 0f, 0.001f)]
    [InlineData(0f, 0f, 359.999f)]
    [InlineData(0f, 0f, -30f)]
    [InlineData(0f, 720f + 15f, 0f)]
    public void EulerRoundTrip(float x, float y, float z)
    {
        var q = EulerMath.Euler(x, y, z);
        var e = EulerMath.ToEuler(q);
        // The remainder in C# keeps the sign of the dividend, so -30 stays -30 and needs 360 added
        // to give 330, while 735 gives 15 directly.
        static float Wrap(float d) { d %= 360f; return d < 0 ? d + 360f : d; }
        Assert.Equal(Wrap(x), e.X, 2);
        Assert.Equal(Wrap(y), e.Y, 2);
        Assert.Equal(Wrap(z), e.Z, 2);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
    }

    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 200f, 0f)]
    [InlineData(90f, 10f, 40f)] // gimbal lock: the angles differ but the rotation is the same
    public void EulerAtGimbalLockGivesSameRotation(float x, float y, float z)
    {
        var q = EulerMath.Euler(x, y, z);
        SameRotation(q, EulerMath.FromEuler(EulerMath.ToEuler(q)));
    }

    [Theory]
    [InlineData(-0.0001f, 359.9999f)]
    [InlineData(-0.000001f, 0f)]  // rounds to 360: reads 0
    [InlineData(360f, 0f)]
    [InlineData(-360f, 0f)]
    public void AnglesNearFullTurnReadInRange(float z, float reads)
    {
        var e = EulerMath.ToEuler(EulerMath.Euler(0, 0, z));
        Assert.Equal(reads, e.Z, 3);
        // Both sides above are rounded to three decimals, where 359.9999 and 360 look alike, so
        // the upper bound needs its own check.
        Assert.True(e.Z < 360f);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f)]   // straight down: a half turn
    [InlineData(0f, 1f, 0f)]
    [InlineData(-3f, 4f, 0f)]
    [InlineData(0.3f, -0.2f, 0.9f)]
    public void UpSetterPointsYAxisAlongDirection(float x, float y, float z)
    {
        var p = new GameObject("p").transform;
        // With a turned parent, a setter that stored the world rotation as the local one would be
        // 30 degrees off.
        p.localEulerAngles = new Vector3(0, 0, 30);
        var tr = new GameObject("t", p).transform;
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        // The setter gets the raw vector, not a unit one: (-3, 4, 0) must read back as (-0.6, 0.8,
        // 0).
        tr.up = new Vector3(x, y, z);
        Near(dir, tr.up);
        Near(dir, Vector3.Transform(Vector3.UnitY, tr.rotation));
    }

    [Fact]
    public void NlerpTakesShortWayAndHitsEnds()
    {
        var a = EulerMath.Euler(0, 0, 10);
        var b = Quaternion.Negate(EulerMath.Euler(0, 0, 50)); // same rotation, other hemisphere
        SameRotation(a, EulerMath.Nlerp(a, b, 0f));
        SameRotation(b, EulerMath.Nlerp(a, b, 1f));
        // Blending without first flipping b to the hemisphere of a would give 210 degrees instead
        // of 30.
        Assert.Equal(30f, EulerMath.ToEuler(EulerMath.Nlerp(a, b, 0.5f)).Z, 2);
        SameRotation(b, EulerMath.Nlerp(a, b, 5f)); // clamped
        // A plain blend of two different unit quaternions is shorter than 1, so this shows that
        // the result is normalised.
        Assert.Equal(1f, EulerMath.Nlerp(a, b, 0.3f).Length(), 5);
    }
}
