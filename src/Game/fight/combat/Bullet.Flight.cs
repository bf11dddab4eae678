using System.Numerics;
using Engine;

namespace Game;

// The flight itself: a straight local tween, or a three-node curve turned along its path.
public sealed partial class Bullet
{
    // The flights reuse their tween objects (and a curve its path): one per shot would be garbage at every shot.
    private MoveTweenSet? lineFlights;
    private CurveFlight[] curveFlights = [];
    private int curveFlightCount;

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
                flight = NextCurveFlight(from, from + new Vector3(ox, oy, 0), targetPos);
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

    // An unstarted curve through the three nodes at the owner's speed, on a curve object the tween
    // manager has let go of; a new one only while all are held (a flight started from the end of one).
    private CurveFlight NextCurveFlight(Vector3 from, Vector3 bend, Vector3 to)
    {
        for (int i = 0; i < curveFlightCount; i++)
            if (curveFlights[i].TryArm(from, bend, to, this)) return curveFlights[i];
        var made = new CurveFlight(Transform);
        made.TryArm(from, bend, to, this);
        if (curveFlightCount == curveFlights.Length) Array.Resize(ref curveFlights, Math.Max(2, curveFlightCount * 2));
        curveFlights[curveFlightCount++] = made;
        return made;
    }

    // Flight objects each bullet object has before its first shot: one for the flight and one for a
    // new flight started while the stopped one is still held by the tween manager (a bounce).
    internal const int ReservedFlights = 2;

    /// <summary>Makes this object's flight tweens of its kind of move ahead, so that its first flights and bounces make none.</summary>
    internal void ReserveFlights(int moveType) => ReserveFlights(Transform, line: moveType == 1, curve: moveType == 2);

    /// <summary>The same for an object made ahead, not yet on <paramref name="placement"/>, the placement its flights move.</summary>
    internal void ReserveFlights(Transform placement, bool line, bool curve)
    {
        if (line)
        {
            lineFlights ??= new MoveTweenSet(placement, isLocal: true);
            lineFlights.Reserve(ReservedFlights);
        }
        if (curve && curveFlightCount < ReservedFlights)
        {
            if (curveFlights.Length < ReservedFlights) Array.Resize(ref curveFlights, ReservedFlights);
            while (curveFlightCount < ReservedFlights) curveFlights[curveFlightCount++] = new CurveFlight(placement);
        }
    }

    /// <summary>Line flight objects made so far (tests).</summary>
    internal int LineFlightsMade => lineFlights?.Made ?? 0;

    /// <summary>Curve flight objects made so far (tests).</summary>
    internal int CurveFlightsMade => curveFlightCount;

    /// <summary>A move along the curve by length, the object's up turned along the path.</summary>
    private sealed class CurveFlight(Transform transform) : Tween(transform, 0f)
    {
        private readonly Spline spline = new([]);
        private readonly Vector3[] nodes = new Vector3[3];

        // Made as new through the nodes, lasting the curve's length over the bullet's speed; false while held.
        public bool TryArm(Vector3 from, Vector3 bend, Vector3 to, Bullet bullet)
        {
            if (!Rearm(0f)) return false;
            nodes[0] = from;
            nodes[1] = bend;
            nodes[2] = to;
            spline.SetNodes(nodes);
            Rearm(spline.Length / bullet.FlightSpeed(bullet.role));
            return true;
        }

        protected override void Begin() { }

        protected override void Apply(float progress)
        {
            transform.LocalPosition = spline.GetPointByDistance(progress);
            var d = spline.GetDirectionByDistance(progress);
            if (d.X * d.X + d.Y * d.Y > 1e-12f) transform.LocalAngle = RoleBase.AngleFromUp(new Vector2(d.X, d.Y));
        }
    }
}
