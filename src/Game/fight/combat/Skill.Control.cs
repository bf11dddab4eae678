using Engine;
using PbGame;

namespace Game;

// Hiding and ending what a skill made: its controlled bullets, area effects and buff.
public sealed partial class Skill
{
    /// <summary>Hides (paused) or shows the controlled objects; timers are left alone.</summary>
    public void RolePause(bool isPause)
    {
        var owner = role;
        if (owner is null) return;
        var fight = Fight.Instance;
        bool isLocalHero = EngineObject.IsAlive(fight) && ReferenceEquals(fight!.hero, owner);
        if (isLocalHero)
        {
            foreach (var c in releaseControllBulletList)
                if (c.IsCurrent) c.bullet.GameObject.SetActive(!isPause);
            foreach (var a in releaseControllAoeList)
                if (IsCurrent(a, owner)) a.GameObject.SetActive(!isPause);
            return;
        }
        ForOwnersLive(owner, isPause ? ELive.Hide : ELive.Show);
    }

    private enum ELive { Hide, Show, Clean }

    private readonly List<Aoe> aoeScratch = [];

    // A listed effect counts while it is live for the owner it was made for.
    private static bool IsCurrent(Aoe a, RoleBase owner) => EngineObject.IsAlive(a) && !a.IsInPool && ReferenceEquals(a.role, owner);

    // Every live bullet or area effect of this skill's ids that the owner fired, mirrored copies included.
    private void ForOwnersLive(RoleBase owner, ELive what)
    {
        if (cfg.IsControllBullet && BulletManager.Instance is { } bm)
        {
            var ids = cfg.BulletIdArr;
            for (int i = 0; i < ids.Count; i++)
            {
                if (ids.IndexOf(ids[i]) != i) continue;
                foreach (var b in bm.GetBulletList(ids[i], owner.Guid))
                {
                    if (what == ELive.Clean) b.Clean();
                    else b.GameObject.SetActive(what == ELive.Show);
                }
            }
        }
        if (cfg.IsControllAoe && AoeManager.Instance is { } am)
        {
            var ids = cfg.AoeIdArr;
            for (int i = 0; i < ids.Count; i++)
            {
                if (ids.IndexOf(ids[i]) != i) continue;
                foreach (var a in am.GetAoeList(ids[i], owner.Guid))
                {
                    if (what == ELive.Clean) a.Clean();
                    else a.GameObject.SetActive(what == ELive.Show);
                }
            }
        }
    }

    /// <summary>Ends what the skill made and unbinds it; a pending extra release is dropped with it.</summary>
    public void Clean()
    {
        if (followerGo is not null)
        {
            if (EngineObject.IsAlive(followerGo)) EngineObject.Destroy(followerGo);
            followerGo = null;
            followerDisplayT = null;
        }
        // Entries whose object now flies for another owner or sits in its pool are skipped.
        foreach (var c in releaseControllBulletList)
            if (c.IsCurrent) c.bullet.Clean();
        releaseControllBulletList.Clear();
        // An ending effect takes itself out of this list: walk a copy.
        if (releaseControllAoeList.Count > 0 && role is { } aoeOwner)
        {
            var copy = aoeScratch;
            copy.Clear();
            copy.AddRange(releaseControllAoeList);
            foreach (var a in copy)
                if (IsCurrent(a, aoeOwner)) a.Clean();
            copy.Clear();
        }
        releaseControllAoeList.Clear();
        if (releaseControllBuff is not null)
        {
            var holder = releaseControllBuff.role;
            if (holder is not null && holder.buffDic.TryGetValue(releaseControllBuff.id, out var held) && ReferenceEquals(held, releaseControllBuff))
                holder.RemoveBuff(releaseControllBuff.id);
            releaseControllBuff = null;
        }
        var owner = role;
        var fight = Fight.Instance;
        if (owner is not null && EngineObject.IsAlive(fight) && fight!.fightData?.FightType == EFightType.Multiple && !ReferenceEquals(fight.hero, owner))
            ForOwnersLive(owner, ELive.Clean);
        continuousReleaseDelay = 0;
        releaseBulletIntervalNum = 0;
        releaseAoeIntervalNum = 0;
        role = null;
    }
}
