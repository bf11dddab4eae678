using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The camera that follows the hero: each late step it eases toward the target's x and y with a
/// critically damped smoothing (0.3 s, no speed limit) and stays inside the allowed area.
/// </summary>
public sealed class BasicCameraFollow : Component
{
    private const float SmoothTime = 0.3f;

    public Transform? followTarget;
    /// <summary>Stored for the scripts; the smoothing does not use it.</summary>
    public float moveSpeed;
    public Vector3 velocity;
    public Vector3 targetPos;
    public Vector3 resultPos;
    public float minX;
    public float maxX;
    public float minY;
    public float maxY;

    public void Init(Transform target, float moveSpeed, float minX, float maxX, float minY, float maxY)
    {
        SetFollowTarget(target);
        SetMoveRange(minX, maxX, minY, maxY);
        this.moveSpeed = moveSpeed;
    }

    /// <summary>Follows <paramref name="target"/> and jumps onto its x and y at once, keeping the camera's own local z.</summary>
    public void SetFollowTarget(Transform target)
    {
        followTarget = target;
        if (target == null || !EngineObject.IsAlive(target.GameObject)) return;
        var t = Transform;
        float localZ = t.LocalPosition.Z;
        var p = target.Position;
        t.Position = new Vector3(p.X, p.Y, t.Position.Z);
        var local = t.LocalPosition;
        t.LocalPosition = new Vector3(local.X, local.Y, localZ);
    }

    public void SetMoveRange(float minX, float maxX, float minY, float maxY)
    {
        this.minX = minX;
        this.maxX = maxX;
        this.minY = minY;
        this.maxY = maxY;
    }

    /// <summary>Puts the camera at the world point, keeping its z.</summary>
    public void ForceSetPos(Vector2 pos)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(pos.X, pos.Y, p.Z);
    }

    protected override void LateUpdate()
    {
        var target = followTarget;
        if (target == null || !EngineObject.IsAlive(target.GameObject)) return;
        var current = Transform.Position;
        var tp = target.Position;
        targetPos = new Vector3(tp.X, tp.Y, current.Z);
        resultPos = SmoothDamp(current, targetPos, ref velocity, SmoothTime, Time.DeltaTime);
        // x is clamped low first, then high (a reversed range ends at maxX); y likewise.
        if (resultPos.X < minX) resultPos.X = minX;
        else if (resultPos.X > maxX) resultPos.X = maxX;
        if (resultPos.Y < minY) resultPos.Y = minY;
        else if (resultPos.Y > maxY) resultPos.Y = maxY;
        Transform.Position = resultPos;
    }

    /// <summary>Critically damped ease toward <paramref name="target"/>; never passes it.</summary>
    internal static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 v, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var c = current - target;
        var t = (v + omega * c) * dt;
        v = (v - omega * t) * e;
        var next = target + (c + t) * e;
        if (Vector3.Dot(target - current, next - target) > 0f)
        {
            next = target;
            v = Vector3.Zero;
        }
        return next;
    }
}
