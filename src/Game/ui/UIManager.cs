using Engine;

namespace Game;

/// <summary>
/// The UI of the game: the UI camera, the four canvas layers, the event system, the registry of
/// window and cell types (template path and layer) and the live windows, at most one per type.
/// One instance, stored in <see cref="instance"/> when it wakes; it keeps its root object across
/// scene loads, since scene transitions load scenes behind its curtain layer.
/// </summary>
public sealed partial class UIManager : Component
{
    public enum eCanvasLayer
    {
        Bottom = 1,
        Middle = 2,
        Top = 3,
        SceneTransition = 4,
    }

    /// <summary>Window types native code shows; each is keyed by its name.</summary>
    public enum eUIType
    {
        JoystickFight = 1,
    }

    /// <summary>A registered window type.</summary>
    public struct sUIInfo
    {
        public string UIType;
        public string PrefabPath;
        public eCanvasLayer CanvasLayer;

        public sUIInfo(string uiType, string prefabPath, eCanvasLayer canvasLayer)
        {
            UIType = uiType;
            PrefabPath = prefabPath;
            CanvasLayer = canvasLayer;
        }
    }

    public const string JoystickFightPrefab = "Assets/RawResources/UI/Prefabs/UI_JoystickFight" + Template.Extension;

    public static UIManager? instance;

    public static UIManager? Instance => instance;

    public Camera? Camera_UI;
    public Canvas? Canvas_SceneTransition;
    public Canvas? Canvas_Top;
    public Canvas? Canvas_Middle;
    public Canvas? Canvas_Bottom;

    /// <summary>Its scene object is switched on and off to turn touch input on and off.</summary>
    public EventSystem? EventSystem;

    [NotSerialized] public Dictionary<string, sUIInfo> uiInfoDic = new(StringComparer.Ordinal);
    [NotSerialized] public Dictionary<string, UIBase> uiDic = new(StringComparer.Ordinal);
    [NotSerialized] public Dictionary<string, string> cellInfoDic = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(Transform.Root.GameObject);
        Register(new sUIInfo(nameof(eUIType.JoystickFight), JoystickFightPrefab, eCanvasLayer.Bottom));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Switches the event system's object on or off.</summary>
    public void EnableTouch(bool enable)
    {
        if (EventSystem == null)
        {
            Logger.LogWarning("UIManager.EnableTouch: 没有设置 EventSystem");
            return;
        }
        EventSystem.GameObject.SetActive(enable);
    }

    public bool IsEnableTouch() => EventSystem != null && !EventSystem.IsDestroyed && EventSystem.GameObject.ActiveSelf;

    /// <summary>The canvas of a layer; null for a layer value outside the four.</summary>
    public Canvas? CanvasOf(eCanvasLayer layer) => layer switch
    {
        eCanvasLayer.Bottom => Canvas_Bottom,
        eCanvasLayer.Middle => Canvas_Middle,
        eCanvasLayer.Top => Canvas_Top,
        eCanvasLayer.SceneTransition => Canvas_SceneTransition,
        _ => null,
    };
}
