using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench.Physics;

/// <summary>
/// The physics step of the crowded fight without the fight: 300 trigger circles of one layer piled on
/// a spot and shuffling, 100 larger ones of an area layer around it, 500 small ones of a drop layer on
/// a ring with one magnet circle among them, and 400 small bodies of a bullet layer: 40 of them made
/// in the middle of the pile (as the hero's bullets are, the hero standing in it), each leaving the
/// world on its first enter as a pooled bullet does and coming back there the next step, and the rest
/// flying round far off. The layers meet as the fight's do. Each step is timed alone; the least and the
/// tenth-percentile steps say what the step costs when the machine's other load leaves it be.
/// </summary>
public static class PhysicsPile
{
    public const int Enemies = 300, Aoes = 100, Gems = 500, Bullets = 400, PileBullets = 40;
    public const int WarmSteps = 1500, MeasuredSteps = 600;
    private const int EnemyLayer = 10, MagnetLayer = 11, DropLayer = 12, BulletLayer = 13, AoeLayer = 15;

    private sealed class Spent : Component, ITriggerReceiver2D
    {
        public static readonly List<GameObject> Gone = [];

        public void OnTriggerEnter2D(Collider2D other)
        {
            if (!GameObject.ActiveSelf) return;
            GameObject.SetActive(false);
            Gone.Add(GameObject);
        }

        public void OnTriggerExit2D(Collider2D other) { }
    }

    public readonly record struct Result(double MinMs, double P10Ms, double MedianMs, double Contacts, double Candidates, long BytesPerStep);

    public static Result Run()
    {
        Log.ConsoleEcho = false;
        using var host = HeadlessHost.Start();
        try
        {
            var rng = new Random(17);
            Physics2D.LoadLayerSettings("""
                { "default": "ignore", "meet": [[10, 13], [10, 15], [11, 12]] }
                """, "pile");
            Vector2 Ring(float min, float max)
            {
                float a = (float)(rng.NextDouble() * Math.PI * 2), r = min + (float)rng.NextDouble() * (max - min);
                return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            GameObject Make(int layer, Vector2 at, float radius, bool body)
            {
                var go = new GameObject("o") { Layer = layer };
                go.Transform.Position = new Vector3(at, 0);
                if (body) go.AddComponent<Rigidbody2D>();
                var c = go.AddComponent<CircleCollider2D>();
                c.Radius = radius;
                c.IsTrigger = true;
                return go;
            }
            var enemies = new List<GameObject>();
            for (int i = 0; i < Enemies; i++) enemies.Add(Make(EnemyLayer, Ring(0f, 0.5f), 0.26f, body: true));
            for (int i = 0; i < Aoes; i++) Make(AoeLayer, Ring(0.3f, 2f), 0.6f + (float)rng.NextDouble() * 0.6f, body: false);
            for (int i = 0; i < Gems; i++) Make(DropLayer, Ring(1.2f, 2.4f), 0.1f, body: false);
            Make(MagnetLayer, Vector2.Zero, 1f, body: false);
            void Aim(Rigidbody2D rb)
            {
                rb.Transform.Position = new Vector3(Ring(0f, 0.2f), 0);
                rb.Velocity = Ring(5f, 5f);
            }
            for (int i = 0; i < Bullets; i++)
            {
                var go = Make(BulletLayer, Vector2.Zero, 0.1f, body: true);
                var rb = go.GetComponent<Rigidbody2D>()!;
                if (i < PileBullets)
                {
                    go.AddComponent<Spent>();
                    Aim(rb);
                }
                else
                {
                    // Round and round on a circle of radius 8 about the pile.
                    var at = Ring(8f, 8f);
                    rb.Transform.Position = new Vector3(at, 0);
                    rb.Velocity = new Vector2(-at.Y, at.X) * 0.5f;
                    rb.AngularVelocity = 0f;
                }
            }

            void Step()
            {
                foreach (var go in Spent.Gone)
                {
                    Aim(go.GetComponent<Rigidbody2D>()!);
                    go.SetActive(true);
                }
                Spent.Gone.Clear();
                // The pile shuffles on the spot.
                for (int i = 0; i < enemies.Count; i += 3)
                {
                    var t = enemies[i].Transform;
                    var p = t.Position;
                    var to = new Vector3(p.X + ((float)rng.NextDouble() - 0.5f) * 0.05f, p.Y + ((float)rng.NextDouble() - 0.5f) * 0.05f, 0);
                    if (to.Length() > 0.5f) to *= 0.9f;
                    t.Position = to;
                }
                Physics2D.Simulate(0.02f);
            }

            for (int i = 0; i < WarmSteps; i++) Step();
            var ticks = new long[MeasuredSteps];
            long bytes = 0;
            double contacts = 0, candidates = 0;
            for (int i = 0; i < MeasuredSteps; i++)
            {
                long b0 = Allocated.Bytes;
                long t0 = Stopwatch.GetTimestamp();
                Step();
                ticks[i] = Stopwatch.GetTimestamp() - t0;
                bytes += Allocated.Bytes - b0;
                contacts += Physics2D.ContactCount;
                candidates += Physics2D.LastCandidatePairs;
            }
            Array.Sort(ticks);
            double ms = 1000.0 / Stopwatch.Frequency;
            return new Result(ticks[0] * ms, ticks[MeasuredSteps / 10] * ms, ticks[MeasuredSteps / 2] * ms, contacts / MeasuredSteps, candidates / MeasuredSteps, bytes / MeasuredSteps);
        }
        finally
        {
            Spent.Gone.Clear();
            World.Reset();
        }
    }

    public static string Line(Result r)
        => $"PhysicsPile.Step: least {r.MinMs:0.000} ms, 10th percentile {r.P10Ms:0.000} ms, median {r.MedianMs:0.000} ms over {MeasuredSteps} steps "
           + $"({r.Candidates:0} candidate and {r.Contacts:0} touching pairs on average, {r.BytesPerStep} B/step allocated; {Enemies} piled, {Aoes} areas, {Gems} drops, {Bullets} bullets, {PileBullets} of them made in the pile)";
}
