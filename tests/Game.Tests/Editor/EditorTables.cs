using static Game.Tests.Config.FightTables;

namespace Game.Tests.Editor;

/// <summary>Level and enemy tables for the level editor tests.</summary>
internal static class EditorTables
{
    // Level 1: two stages; level 2: one stage; level 3: three stages.
    public static readonly string[] Level1 =
    [
        "1", "1", "1", "60", "10", "5", "(0;1)(1;4)(2;6)(3;30)", "(0;1)(1;1.5)(2;1)(3;2)",
        "(20;10;0;1)(45;15;0;1;0;2)(80;-1;2;1)", "(150;20;0;2;1;1)(240;-1;3;2;1)", "",
        "1.5;1.2", "2;1.5", "5;20;50;30;20;50;30", "40;40;20;40;40;20", "100;50;2", "500;200;5;2", "100;2", "2;1",
    ];

    public static string[] Level(int id, string map = "1", string variant = "1")
        => Row(Level1, (0, id.ToString()), (1, map), (2, variant)).TrimEnd('\n').Split('\t');

    public static string MainTable(int levels)
    {
        var text = Header(19);
        for (int id = 1; id <= levels; id++) text += Row(Level(id, variant: id == 2 ? "2" : "1"));
        return text;
    }

    public static string ChallengeTable(params int[] ids)
    {
        var text = Header(20);
        foreach (int id in ids) text += Row([.. Level(id, variant: "3"), (id * 10).ToString()]);
        return text;
    }

    // Monster 1 walks, monster 2 charges; big monster 1 leaves a poison pool; boss 2 has three variants.
    public const string Enemies =
        "类型\tId\t接触伤害间隔\t小怪移动\t魔鬼移动\tBoss变体\t基础技能\t死亡技能\n" +
        "0\t1\t0.5\t1;80;400;160\t\t\t\t\n" +
        "0\t2\t0.5\t2;150;60;300;800\t\t\t\t\n" +
        "1\t1\t0.8\t1;60;500;120\t\t\t\t3202;100\n" +
        "1\t2\t0.8\t1;60;500;120\t\t\t\t3300;100\n" +
        "2\t1\t1\t\t1;100;2;4;250;1;2\t\t\t\n" +
        "3\t1\t1\t\t\t(1;0;0)\t\t\n" +
        "3\t2\t1\t\t\t(1;0;0)(2;0.5;0.3)(3;1;1)\t\t\n";
}
