namespace Game;

public static partial class Helper
{
    /// <summary>Sets the log viewer's open switch.</summary>
    public static void ShowLogscope(bool show)
    {
        var viewer = Logscope.Instance;
        if (viewer) viewer!.Panel.Toggle_OpenLog = show;
    }
}
