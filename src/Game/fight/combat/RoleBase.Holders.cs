namespace Game;

// Counted states, skills, ordinary buffs and equipment quality buff stacks.
public partial class RoleBase
{
    public void AddState(ESate state)
    {
        stateDic.TryGetValue(state, out int count);
        stateDic[state] = count + 1;
    }

    public void RemoveState(ESate state)
    {
        if (!stateDic.TryGetValue(state, out int count)) return;
        if (count - 1 <= 0) stateDic.Remove(state);
        else stateDic[state] = count - 1;
    }

    public bool HasState(ESate state) => stateDic.ContainsKey(state);

    /// <summary>A skill configured to be used as its buff gives that buff instead, and no skill is stored.</summary>
    public void AddSkill(int id)
    {
        if (skillDic.ContainsKey(id)) return;
        var cfg = ConfigManager.Current.cfgSkill.GetCfg(id);
        if (cfg.BuffId != 0 && cfg.IsUseBuff)
        {
            AddBuff(cfg.BuffId);
            return;
        }
        skillDic[id] = Skill.CreateSkill(id, this);
    }

    public void RemoveSkill(int id)
    {
        if (!skillDic.Remove(id, out var skill)) return;
        skill.Clean();
        SkillManager.Instance?.AddPool(id, skill);
    }

    /// <summary>The boss actions' name of <see cref="ClearSkill"/>.</summary>
    public void RemoveAllSkill() => ClearSkill();

    public void ClearSkill()
    {
        if (skillDic.Count == 0) return;
        var ids = skillIdScratch;
        ids.Clear();
        foreach (var id in skillDic.Keys) ids.Add(id);
        for (int i = 0; i < ids.Count; i++) RemoveSkill(ids[i]);
        ids.Clear();
    }

    public bool HasSkill(int id) => skillDic.ContainsKey(id);

    public Skill? GetSkill(int id) => skillDic.TryGetValue(id, out var skill) ? skill : null;

    public List<int> GetAllSkillIdList() => [.. skillDic.Keys];

    /// <summary>Runs every held skill once, unless the role is paused or stunned.</summary>
    public void UpdateSkill()
    {
        if (IsPause || HasState(ESate.Stun) || skillDic.Count == 0) return;
        // A skill's step can add or remove skills of this role (through the buffs it gives): walk a
        // snapshot, and skip an entry that has left the map by the time it is reached.
        var list = skillValueList;
        list.Clear();
        foreach (var skill in skillDic.Values) list.Add(skill);
        for (int i = 0; i < list.Count; i++)
        {
            var skill = list[i];
            if (skillDic.TryGetValue(skill.id, out var held) && ReferenceEquals(held, skill)) skill.Update();
        }
        list.Clear();
    }

    /// <summary>A second grant of a held id removes the first, so the buff restarts.</summary>
    public Buff AddBuff(int id)
    {
        if (buffDic.ContainsKey(id)) RemoveBuff(id);
        var buff = Buff.CreateBuff(id, this, false);
        buffDic[id] = buff;
        return buff;
    }

    public void RemoveBuff(int id)
    {
        if (buffDic.Remove(id, out var buff)) buff.Clean();
    }

    public bool HasBuff(int id) => buffDic.ContainsKey(id);

    public List<int> GetAllBuffIdList() => [.. buffDic.Keys];

    public void AddEquipQualityBuff(int id)
    {
        if (!equipQualityBuffDic.TryGetValue(id, out var stack))
        {
            stack = [];
            equipQualityBuffDic[id] = stack;
        }
        stack.Add(Buff.CreateBuff(id, this, true));
    }

    /// <summary>The oldest entry of the stack: the one the rules consult.</summary>
    public Buff? GetEquipQualityBuff(int id)
        => equipQualityBuffDic.TryGetValue(id, out var stack) && stack.Count > 0 ? stack[0] : null;

    public bool HasEquipQualityBuff(int id) => equipQualityBuffDic.TryGetValue(id, out var stack) && stack.Count > 0;

    public int GetEquipQualityBuffListCount(int id) => equipQualityBuffDic.TryGetValue(id, out var stack) ? stack.Count : 0;

    /// <summary>Takes out the oldest entry of the stack.</summary>
    public void RemoveEquipQualityBuff(int id)
    {
        if (!equipQualityBuffDic.TryGetValue(id, out var stack) || stack.Count == 0) return;
        var buff = stack[0];
        stack.RemoveAt(0);
        buff.Clean();
    }

    /// <summary>Takes that buff out of its stack; a spent one-shot buff retires itself through this.</summary>
    public void RemoveEquipQualityBuff(Buff buff)
    {
        if (!equipQualityBuffDic.TryGetValue(buff.id, out var stack)) return;
        if (stack.Remove(buff)) buff.Clean();
    }

    /// <summary>Cleans every entry of the stack; the empty stack stays in the map.</summary>
    public void RemoveEquipQualityBuffList(int id)
    {
        if (!equipQualityBuffDic.TryGetValue(id, out var stack)) return;
        // Taken out one by one before its clean, so a clean that looks at the stack sees it gone.
        while (stack.Count > 0)
        {
            var buff = stack[0];
            stack.RemoveAt(0);
            buff.Clean();
        }
    }

    /// <summary>Buff id to stack length over all stacks, empty ones included.</summary>
    public Dictionary<int, int> GetAllEquipQualityBuffDic()
    {
        var dic = new Dictionary<int, int>(equipQualityBuffDic.Count);
        foreach (var (id, stack) in equipQualityBuffDic) dic[id] = stack.Count;
        return dic;
    }

    // Removes every ordinary buff and every stack entry, then the stacks themselves.
    private void RemoveAllBuffs()
    {
        if (buffDic.Count > 0)
        {
            var ids = buffIdScratch;
            ids.Clear();
            foreach (var id in buffDic.Keys) ids.Add(id);
            for (int i = 0; i < ids.Count; i++) RemoveBuff(ids[i]);
            ids.Clear();
        }
        if (equipQualityBuffDic.Count > 0)
        {
            var stacks = removeStackScratch;
            stacks.Clear();
            foreach (var stack in equipQualityBuffDic.Values) stacks.Add(stack);
            var copy = removeBuffScratch;
            for (int s = 0; s < stacks.Count; s++)
            {
                copy.Clear();
                copy.AddRange(stacks[s]);
                for (int i = 0; i < copy.Count; i++) RemoveEquipQualityBuff(copy[i]);
            }
            copy.Clear();
            stacks.Clear();
            equipQualityBuffDic.Clear();
        }
    }
}
