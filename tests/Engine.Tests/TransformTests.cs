/*
 * Checks how Transform combines local position, rotation and scale with those of its parents, and
 * how it converts them when the parent changes. Most tests compare with Near, which allows for
 * rounding. The matrix test instead demands identical bits through AssertSameBits. Objects live in
 * the world of a headless host that each test starts and disposes.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("World")]
public sealed class TransformTests : IDisposable
{
    private readonly EngineHost host = HeadlessHost.Start();

    public void Dispose() => host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The child's local (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and
    /// moved to (10, 2, 0).
    /// </summary>
    [Fact]
    public void WorldPlacementFollowsParentsAndKeepsOrDropsOnReparent()
    {
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.LocalAngle = 90;
        p.LocalScale = new Vector3(2, 2, 1);
        var c = new GameObject("c").Transform;
        c.SetParent(p, worldPositionStays: false);
        c.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(10, 2, 0), c.Position);
        Near(new Vector3(1, 0, 0), p.InverseTransformPoint(c.Position));
        Assert.Equal(90f, Rotations.ZAngle(c.Rotation), 3);

        // Keeping the world placement means that the parent's scale of 2 and angle of 90 must move
        // into the child's local values. Attaching it again takes them out, and the local position
        // returns to (1, 0, 0).
        c.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 2, 0), c.Position);
        Near(new Vector3(2, 2, 1), c.LocalScale);
        Assert.Equal(90f, c.LocalAngle, 3);

        c.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 0, 0), c.LocalPosition);

        // Moving the parent moves the child.
        p.Position = Vector3.Zero;
        Near(new Vector3(0, 2, 0), c.Position);
        // c is a child of p here, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }

    [Fact]
    public void MirroredScaleMirrorsChildren()
    {
        var p = new GameObject("p").Transform;
        p.LocalScale = new Vector3(-1, 1, 1);
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(3, 1, 0);
        Near(new Vector3(-3, 1, 0), c.Position);
        Near(new Vector3(-1, 1, 1), c.LossyScale);
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 180, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // Compares rotations and not angles, since different angles can describe the same
        // rotation. The absolute value is needed because q and -q are also the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    /// <summary>
    /// The rows mix negative zeros with very small and very large numbers, where a shortcut for
    /// unrotated objects could differ from the full product in a sign or in rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(-1f, 2f, 1f, 3.5f, -0f, 0f)]
    [InlineData(0f, -0f, 1f, -0f, -0f, -0f)]
    [InlineData(0.25f, 0.25f, 0.25f, -12.3f, 4.56f, 0.1f)]
    [InlineData(1e-30f, -3e20f, 7f, 1e30f, -1e-30f, 2f)]
    public void AnUnrotatedPlacementHasTheVeryMatrixOfTheFullProduct(float sx, float sy, float sz, float px, float py, float pz)
    {
        // Bit for bit, zeros' signs included: what the world matrix feeds (physics, the draw) must not move.
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(2, -1, 0);
        parent.LocalAngle = 30;
        // The second rotation equals the identity under == but has negative zeros, which can
        // change the sign of zeros in the matrix.
        foreach (var rotation in new[] { Quaternion.Identity, new Quaternion(-0f, 0f, -0f, 1f) })
        {
            var t = new GameObject("t").Transform;
            t.LocalScale = new Vector3(sx, sy, sz);
            t.LocalPosition = new Vector3(px, py, pz);
            t.LocalRotation = rotation;
            // With System.Numerics row vectors, the leftmost matrix applies first: scale, then
            // rotation, then translation. The order and grouping must stay as they are, because
            // rounding depends on them.
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            AssertSameBits(local, t.LocalToWorldMatrix);
            t.SetParent(parent, worldPositionStays: false);
            AssertSameBits(local * parent.LocalToWorldMatrix, t.LocalToWorldMatrix);
        }
    }

    /// <summary>
    /// Compares bit patterns because == treats 0 and -0 as equal.
    /// </summary>
    private static void AssertSameBits(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(BitConverter.SingleToInt32Bits(expected[r, c]) == BitConverter.SingleToInt32Bits(actual[r, c]),
                    $"[{r},{c}]: expected {expected[r, c]}, got {actual[r, c]}");
    }
}
