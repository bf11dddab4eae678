using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// What the guest's mirroring shares: the host's points, hiding what the host finished, and the
// repair when this client becomes the simulating one.
public abstract partial class RandomEventBase
{
    /// <summary>
    /// A record's point at depth 0; a missing point is the origin. False for a point that is not a
    /// finite number, which the caller skips.
    /// </summary>
    public static bool TryPoint(FloatV2? p, out Vector3 v)
    {
        v = p == null ? Vector3.Zero : new Vector3(p.X, p.Y, 0f);
        return float.IsFinite(v.X) && float.IsFinite(v.Y);
    }

    /// <summary>A facing of the schema; a value outside it reads as down.</summary>
    protected static EDir CheckedDir(EDir d) => (int)d is >= 0 and <= 3 ? d : EDir.Down;

    /// <summary>
    /// Hides an object the host finished, with its effect (when given) at its place, and closes its
    /// indicator; an object already hidden is left alone, so the effect shows once.
    /// </summary>
    protected static void HideFinished(GameObject go, string? effectPath, float delay)
    {
        if (!go.ActiveSelf) return;
        if (effectPath != null) ShowEffect(effectPath, go.Transform.Position, delay);
        go.SetActive(false);
        CloseHud(go);
    }

    /// <summary>
    /// Objects the mirroring hid take their own finished mark, so this client, once it simulates,
    /// neither counts on them nor pays for them a second time.
    /// </summary>
    public virtual void KeepFinished() { }

    /// <summary>
    /// This client has just become the simulating one: the event gets the budget of the fight's
    /// record (the one the host had) and carries on from the mirrored state.
    /// </summary>
    public virtual void TakeOver(int goldNum, int paperNum)
    {
        this.goldNum = goldNum;
        this.paperNum = paperNum;
        KeepFinished();
    }
}
