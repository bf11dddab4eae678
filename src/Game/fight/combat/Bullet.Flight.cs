using System.Numerics;
using Engine;

namespace Game;

// The flight itself: a straight local tween, or a three-node curve turned along its path.
public sealed partial class Bullet
{
    // The straight flights reuse their tween objects: one per shot would be garbage at every shot.
    private MoveTweenSet? lineFlights;

    /// <summary>Starts the flight to <paramref name="targetPos"/> (local space); a running one is stopped first.</summary>
    public void FlyAnim(Vector3 targetPos, float duration)
    {
        StopFlight();
        var c = cfg!;
        Tween flight;
        switch (c.MoveType)
        {
            case 1:
                Transform.LocalAngle = RoleBase.AngleFromUp(dir);
                flight = (lineFlights ??= new MoveTweenSet(Transform, isLocal: true)).Next(targetPos, duration);
                break;
            case 2:
            {
                var from = Transform.LocalPosition;
                float ox = (c.MoveTypeParamArr.Count > 0 ? c.MoveTypeParamArr[0] : 0) / 100f;
                float oy = (c.MoveTypeParamArr.Count > 1 ? c.MoveTypeParamArr[1] : 0) / 100f;
                var spline = new Spline([from, from + new Vector3(ox, oy, 0), targetPos]);
                flight = new CurveFlight(Transform, spline, spline.Length / FlightSpeed(role));
                break;
            }
            default:
                // A kind without a flight would live forever and hold a monster's cap: end it.
                BulletManager.Instance?.WarnUnknownMoveType(id, c.MoveType);
                Clean();
                return;
        }
        flight.SetEase((EaseType)c.MoveEaseId);
        flight.OnComplete = onFlightComplete;
        tween = flight;
        flight.Start();
    }

    private void OnFlightComplete()
    {
        tween = null;
        ReachTargetPos(null);
    }

    /// <summary>Stops a running flight without completing it.</summary>
    private void StopFlight()
    {
        var t = tween;
        tween = null;
        if (t is not null && !t.IsComplete) t.Kill(false);
    }

    /// <summary>A move along the curve by length, the object's up turned along the path.</summary>
    private sealed class CurveFlight(Transform transform, Spline spline, float duration) : Tween(transform, duration)
    {
        protected override void Begin() { }

        protected override void Apply(float progress)
        {
            transform.LocalPosition = spline.GetPointByDistance(progress);
            var d = spline.GetDirectionByDistance(progress);
            if (d.X * d.X + d.Y * d.Y > 1e-12f) transform.LocalAngle = RoleBase.AngleFromUp(new Vector2(d.X, d.Y));
        }
    }
}
