using System.Numerics;
using Engine;

namespace Game;

// Opening the editor, and the canvas it makes for itself when it is placed outside any canvas.
public sealed partial class GameEditor_LevelsMain
{
    /// <summary>Canvas units of the editor's own canvas (it matches the screen height).</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Where on its own canvas the map preview's centre shows, from the canvas centre, in canvas units (beside the wave panel).</summary>
    public static readonly Vector2 PreviewCentre = new(310f, -280f);

    public const string LogscopeObjectName = "Logscope";

    /// <summary>
    /// Opens the level editor of a kind from its template under <paramref name="parent"/> (the
    /// bottom UI layer); without a parent the editor makes its own canvas. Null, with the error
    /// logged, when the content has no such template.
    /// </summary>
    public static GameEditor_LevelsMain? Open(eType type, Transform? parent = null)
    {
        var path = TemplatePath(type);
        var template = ResourceManager.LoadGameObject(path);
        if (template is null)
        {
            Logger.LogError("GameEditor_LevelsMain: the content has no " + path);
            return null;
        }
        GameObject.Find(LogscopeObjectName)?.SetActive(false);
        var go = template.Instantiate(parent);
        var editor = go.GetComponent<GameEditor_LevelsMain>();
        if (editor is null) Logger.LogError("GameEditor_LevelsMain: " + path + " has no GameEditor_LevelsMain");
        return editor;
    }

    /// <summary>The editor kind a start-up editor mode opens, or null for the game.</summary>
    public static eType? KindOf(GameMain.eEditorMode mode) => mode switch
    {
        GameMain.eEditorMode.LevelsMain => eType.LevelsMain,
        GameMain.eEditorMode.LevelsChallenge => eType.LevelsChallenge,
        _ => null,
    };

    protected override void Awake()
    {
        if (GetComponentInParent<Canvas>() is null) HostOnOwnCanvas();
        FitToParent();
    }

    // The window can be resized at any time.
    protected override void LateUpdate() => FitToParent();

    private Vector2 fittedTo = new(-1f, -1f);

    /// <summary>
    /// The panel is laid out on <see cref="ReferenceResolution"/> units. On a canvas of another
    /// size (the game's bottom layer, a window of another shape) it keeps that size and its aspect
    /// and is scaled to fit inside its parent, centred, so no control is cut off.
    /// </summary>
    public void FitToParent()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        var room = rect?.ParentRectTransform?.Size ?? Vector2.Zero;
        if (rect is null || room.X <= 0f || room.Y <= 0f || room == fittedTo) return;
        fittedTo = room;
        var centre = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = centre;
        rect.AnchorMax = centre;
        rect.Pivot = centre;
        rect.SizeDelta = ReferenceResolution;
        rect.AnchoredPosition = Vector2.Zero;
        float scale = MathF.Min(room.X / ReferenceResolution.X, room.Y / ReferenceResolution.Y);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    // A camera canvas of 100 units per world unit, so the preview at 100 times its size shows the
    // map cells as large as the fight's world units; the camera looks so that the floor laid
    // around the world origin shows beside the wave panel.
    private void HostOnOwnCanvas()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            var camGo = new GameObject("GameEditorCamera") { Tag = "MainCamera" };
            camera = camGo.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.08f, 0.09f, 0.11f, 1f);
        }
        camera.OrthographicSize = ReferenceResolution.Y / (2f * MapPreviewScale);
        camera.Transform.Position = new Vector3(-PreviewCentre.X / MapPreviewScale, -PreviewCentre.Y / MapPreviewScale, -10f);

        var canvasGo = new GameObject("GameEditorCanvas") { Layer = GameObject.Layer };
        canvasGo.AddComponent<RectTransform>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 1f;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        if (EventSystem.Current is null) new GameObject("EventSystem").AddComponent<EventSystem>();
        if (ConfigManager.Instance is null) new GameObject("ConfigManager").AddComponent<ConfigManager>();
        Transform.SetParent(canvasGo.Transform, worldPositionStays: false);
        Canvas.ForceUpdateCanvases();
    }
}
