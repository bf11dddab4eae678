using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Changes scenes behind a curtain while touch input is off: close the curtain, load "Empty", clear
/// the old scene's data, load the new scene in the background, let the scripts fill it, open the
/// curtain, turn touch back on. Keeps its root object across scene loads (the routine runs on it).
/// </summary>
public sealed class SceneTransition : Component
{
    public const string EmptyScene = "Empty";

    /// <summary>Pause between the steps of a transition, in seconds of frame time.</summary>
    public const float StepPause = 0.3f;

    public static SceneTransition? instance;

    public static SceneTransition? Instance => instance;

    /// <summary>The curtain of <see cref="FadeTransition"/>: a template whose root has a canvas group.</summary>
    public Template? FadeTransitionGo;

    /// <summary>
    /// Seconds (unscaled) a transition waits for the scripts' data-ready flag before it gives up, logs
    /// the scene and opens the curtain anyway.
    /// </summary>
    public float DataReadyTimeout = 30f;

    protected override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(Transform.Root.GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts the transition on this object and returns at once. Every callback may be null.</summary>
    public void Transition(string sceneName, TransitionBase trans, Action? onClearOldSceneDataHandler, Action<TransitionBase>? onLoadNewSceneDataHandler,
        Action? onCompleteHandler, bool bRecycleRes)
    {
        ArgumentNullException.ThrowIfNull(trans);
        StartRoutine(Run(sceneName, trans, onClearOldSceneDataHandler, onLoadNewSceneDataHandler, onCompleteHandler, bRecycleRes));
    }

    private IEnumerator Run(string sceneName, TransitionBase trans, Action? onClear, Action<TransitionBase>? onLoad, Action? onComplete, bool recycle)
    {
        var ui = UIManager.instance;
        ui?.EnableTouch(false);
        yield return Guarded(trans.CloseCurtainAnim(), "CloseCurtainAnim");

        if (!SceneManager.Exists(EmptyScene)) SceneManager.Register(EmptyScene, static () => { });
        Call(() => SceneManager.LoadScene(EmptyScene), "loading \"Empty\"");
        yield return new WaitForSeconds(StepPause);

        Call(onClear, "onClearOldSceneDataHandler");
        if (recycle)
        {
            Resources.ClearCache();
            GC.Collect();
        }
        SceneLoadOperation? op = null;
        Call(() => op = SceneManager.LoadSceneAsync(sceneName), $"loading \"{sceneName}\"");
        while (op != null && !op.IsDone) yield return null;
        yield return new WaitForSeconds(StepPause);

        if (onLoad != null)
        {
            trans.dataReadyFlag = false;
            Call(() => onLoad(trans), "onLoadNewSceneDataHandler");
        }
        float waited = 0f;
        while (!trans.dataReadyFlag)
        {
            if (waited >= DataReadyTimeout)
            {
                Logger.LogError($"SceneTransition: 场景 \"{sceneName}\" 的数据 {DataReadyTimeout} 秒内没有准备好，打开幕布");
                break;
            }
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        yield return new WaitForSeconds(StepPause);

        yield return Guarded(trans.OpenCurtainAnim(), "OpenCurtainAnim");
        Call(onComplete, "onCompleteHandler");
        (UIManager.instance ?? ui)?.EnableTouch(true);
    }

    /// <summary>A failing callback is logged and the transition goes on, so touch input always comes back.</summary>
    private static void Call(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, "SceneTransition: " + what); }
    }

    /// <summary>Runs a curtain routine step by step; an exception ends it (logged) instead of the transition.</summary>
    private static IEnumerator Guarded(IEnumerator? routine, string what)
    {
        if (routine == null) yield break;
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            object? current;
            try
            {
                if (!stack.Peek().MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = stack.Peek().Current;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "SceneTransition: " + what);
                yield break;
            }
            if (current is IEnumerator nested) stack.Push(nested);
            else yield return current;
        }
    }
}
