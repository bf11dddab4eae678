using Engine;

namespace Game;

// Pets and story NPCs: the follow chain behind the hero.
public sealed partial class Hero
{
    [LuaHidden] public const string PetTemplatePrefix = "Assets/RawResources/Fight/FightRole/Pet/Pet";

    /// <summary>The pets in chain order; null before <see cref="InitPet"/> and after <see cref="CleanPet"/>.</summary>
    [LuaHidden] public List<Pet>? petList;

    /// <summary>Pet numbers brought into the fight, in the order the set-up gave them.</summary>
    public readonly List<int> petIdList = [];

    /// <summary>The story NPCs in creation order; null until the first <see cref="CreateNpc"/> and after <see cref="CleanNpc"/>.</summary>
    [LuaHidden] public List<Npc>? npcList;

    /// <summary>Whether each story NPC follows the hero.</summary>
    [LuaHidden] public Dictionary<Npc, bool>? npcDic;

    /// <summary>Makes the pets in the given order under the hero's parent, each following the one before it (the first the hero).</summary>
    public void InitPet(int[] petIdArr, int petReviveBuffId)
    {
        // Pets of an earlier call would keep walking unowned.
        if (petList != null) CleanPet();
        petList = [];
        petIdList.Clear();
        Transform leader = Transform;
        foreach (int id in petIdArr ?? [])
        {
            string path = PetTemplatePrefix + id + "/Pet" + id;
            var template = ResourceManager.LoadGameObject(path);
            if (template == null)
            {
                Logger.LogError($"Hero.InitPet: 找不到宠物模板 \"{path}\"");
                continue;
            }
            var go = template.Instantiate(Transform.Parent);
            var pet = go.GetComponent<Pet>();
            if (pet == null)
            {
                Logger.LogError($"Hero.InitPet: 模板 \"{path}\" 没有 Pet 组件");
                Destroy(go);
                continue;
            }
            pet.Follow(leader);
            leader = pet.Transform;
            petList.Add(pet);
            petIdList.Add(id);
        }
        this.petReviveBuffId = petReviveBuffId;
    }

    /// <summary>Destroys the pets and forgets the list.</summary>
    public void CleanPet()
    {
        if (petList != null)
        {
            foreach (var pet in petList)
                if (IsAlive(pet)) Destroy(pet.GameObject);
            petList.Clear();
        }
        petList = null;
    }

    /// <summary>The hero's story NPC with that id, made under the hero's parent (not following) when missing.</summary>
    public Npc? CreateNpc(int npcId)
    {
        npcList ??= [];
        npcDic ??= [];
        var npc = GetNpc(npcId);
        if (npc != null) return npc;
        npc = Npc.CreateNpc(npcId, Transform.Parent);
        if (npc == null) return null;
        npcList.Add(npc);
        npcDic[npc] = false;
        return npc;
    }

    /// <summary>The first of the hero's story NPCs with that id, or null.</summary>
    public Npc? GetNpc(int npcId)
    {
        if (npcList == null) return null;
        foreach (var npc in npcList)
            if (IsAlive(npc) && npc.Id == npcId) return npc;
        return null;
    }

    /// <summary>Destroys the story NPCs and forgets the list and the follow flags.</summary>
    public void CleanNpc()
    {
        if (npcList != null)
        {
            foreach (var npc in npcList)
                if (IsAlive(npc)) Destroy(npc.GameObject);
            npcList.Clear();
        }
        npcList = null;
        npcDic = null;
    }

    /// <summary>
    /// Puts a story NPC into or out of the chain and rebuilds it: the following NPCs in list order
    /// behind the hero, then the pets behind the last of them.
    /// </summary>
    public void NpcFollow(int npcId, bool isFollow)
    {
        if (npcList == null || npcDic == null) return;
        var first = GetNpc(npcId);
        if (first == null || (npcDic.TryGetValue(first, out bool was) && was == isFollow)) return;
        Transform leader = Transform;
        foreach (var npc in npcList)
        {
            if (!IsAlive(npc)) continue;
            if (npc.Id == npcId) npcDic[npc] = isFollow;
            if (npcDic.TryGetValue(npc, out bool follows) && follows)
            {
                npc.Follow(leader);
                leader = npc.Transform;
            }
            else npc.CancelFollow();
        }
        if (petList == null) return;
        foreach (var pet in petList)
        {
            if (!IsAlive(pet)) continue;
            pet.Follow(leader);
            leader = pet.Transform;
        }
    }

    /// <summary>The pets and the level-up shields go with the hero, and its contacts end; its story NPCs stay.</summary>
    protected override void OnDestroy()
    {
        CleanPet();
        ClearEnemyContacts();
        DestroyUpgradeShields();
    }
}
