/*
 * Starts a headless host in the constructor and takes it down in Dispose; xUnit builds a new
 * instance per test case, so that pair brackets each test. The recorder's journal, count and
 * silent flag are static and would outlive the instance, hence the clearing on entry. The builders
 * create a placed object and hand back its collider, which tests then move, step or query.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A fresh headless world per test and small builders for collider objects.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly EngineHost host;

    protected PhysicsFixture()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        ContactRecorder.Journal.Clear();
        ContactRecorder.Silent = false;
        ContactRecorder.Count = 0;
    }

    public void Dispose()
    {
        // World and layer names are reached through static calls, so they are reset by hand, while
        // the host is still running.
        World.Reset();
        Layers.ResetNames();
        host.Dispose();
    }

    /// <summary>Enough frames for at least one fixed step.</summary>
    protected void StepPhysics() => host.Step(2);

    protected static List<string> Journal => ContactRecorder.Journal;

    /// <summary>
    /// Left at its defaults this gives a trigger with a Rigidbody2D and a recorder, whereas Box
    /// adds neither.
    /// </summary>
    protected static CircleCollider2D Circle(string name, float x, float y, float radius = 0.5f, bool trigger = true, int layer = 0, bool record = true, bool body = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        if (body) go.AddComponent<Rigidbody2D>();
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        if (record) go.AddComponent<ContactRecorder>();
        return c;
    }

    protected static BoxCollider2D Box(string name, float x, float y, float w, float h, int layer = 0, bool trigger = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = trigger;
        return c;
    }

    protected static void MoveTo(Component c, float x, float y) => c.Transform.Position = new Vector3(x, y, 0);
}
