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

        c.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 2, 0), c.Position);
        Near(new Vector3(2, 2, 1), c.LocalScale);
        Assert.Equal(90f, c.LocalAngle, 3);

        c.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 0, 0), c.LocalPosition);

        // Moving the parent moves the child.
        p.Position = Vector3.Zero;
        Near(new Vector3(0, 2, 0), c.Position);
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
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }
}
