using Engine;

namespace Game;

// Load and start modes. Only the desktop program started as the editor may choose them; the
// game itself always loads automatically and starts the game.
public sealed partial class GameMain
{
    public enum eResLoadType
    {
        Resource = 1,
        Bundle = 2,
        Auto = 3,
    }

    public enum eEditorMode
    {
        Close = 1,
        LevelsMain = 2,
        LevelsChallenge = 3,
    }

    private eResLoadType resLoadType = eResLoadType.Resource;
    private eEditorMode editorMode = eEditorMode.Close;

    /// <summary>Inside the editor: what was set. Otherwise forced to <see cref="eResLoadType.Auto"/>.</summary>
    public eResLoadType ResLoadType
    {
        get
        {
            if (!Application.IsEditor) resLoadType = eResLoadType.Auto;
            return resLoadType;
        }
        set => resLoadType = value;
    }

    /// <summary>
    /// Inside the editor: the level editor the command line chose, else what was set. Otherwise
    /// forced to <see cref="eEditorMode.Close"/>.
    /// </summary>
    public eEditorMode EditorMode
    {
        get
        {
            if (!Application.IsEditor) editorMode = eEditorMode.Close;
            else if (LaunchOptions.EditorMode != eEditorMode.Close) editorMode = LaunchOptions.EditorMode;
            return editorMode;
        }
        set => editorMode = value;
    }

    /// <summary>Set in the scene: inside the editor, use the real content server with the Android folder.</summary>
    public bool bUseEditorHotUpdateTest;
}
