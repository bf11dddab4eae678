using System.Collections;
using Engine;

namespace Game;

/// <summary>A curtain of a scene transition: closing and opening routines, and the flag the scripts set when the new scene's data is ready.</summary>
public class TransitionBase
{
    /// <summary>The curtain's object while it is shown.</summary>
    public GameObject? transitionGo;

    public float CloseCurtainDuration;
    public float OpenCurtainDuration;

    /// <summary>Cleared before the new scene's data handler runs; the scripts set it when their data is ready.</summary>
    public bool dataReadyFlag = true;

    public TransitionBase() { }

    public TransitionBase(float closeCurtainDuration, float openCurtainDuration, bool dataReadyFlag = true)
    {
        CloseCurtainDuration = closeCurtainDuration;
        OpenCurtainDuration = openCurtainDuration;
        this.dataReadyFlag = dataReadyFlag;
    }

    /// <summary>Closes the curtain; nothing is shown here, only the time passes.</summary>
    public virtual IEnumerator CloseCurtainAnim()
    {
        yield return new WaitForSeconds(CloseCurtainDuration);
    }

    public virtual IEnumerator OpenCurtainAnim()
    {
        yield return new WaitForSeconds(OpenCurtainDuration);
    }
}

/// <summary>A curtain that fades the scene transition's curtain template in and out on the transition layer.</summary>
public sealed class FadeTransition : TransitionBase
{
    /// <summary>Read and written by the scripts only.</summary>
    public bool ShowChild;

    public FadeTransition() { }

    public FadeTransition(bool showChild, float closeCurtainDuration, float openCurtainDuration, bool dataReadyFlag)
        : base(closeCurtainDuration, openCurtainDuration, dataReadyFlag)
    {
        ShowChild = showChild;
    }

    public override IEnumerator CloseCurtainAnim()
    {
        var template = SceneTransition.instance?.FadeTransitionGo;
        if (template == null)
        {
            Logger.LogWarning("FadeTransition: SceneTransition 没有设置幕布模板 FadeTransitionGo");
            yield return new WaitForSeconds(CloseCurtainDuration);
            yield break;
        }
        transitionGo = template.Instantiate();
        var layer = UIManager.instance?.Canvas_SceneTransition;
        if (layer != null) transitionGo.Transform.SetParent(layer.Transform, worldPositionStays: false);
        var group = transitionGo.GetComponent<CanvasGroup>() ?? transitionGo.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        yield return Fade(group, 1f, CloseCurtainDuration);
    }

    public override IEnumerator OpenCurtainAnim()
    {
        var go = transitionGo;
        var group = go ? go!.GetComponent<CanvasGroup>() : null;
        if (group != null) yield return Fade(group, 0f, OpenCurtainDuration);
        else yield return new WaitForSeconds(OpenCurtainDuration);
        if (go) EngineObject.Destroy(go);
        transitionGo = null;
    }

    /// <summary>Moves the group's alpha to <paramref name="to"/> over the duration in frame time, from its value at the start.</summary>
    private static IEnumerator Fade(CanvasGroup group, float to, float duration)
    {
        float from = group.Alpha;
        float t = 0f;
        while (t < duration)
        {
            if (!group) yield break;
            group.Alpha = Mathf.Lerp(from, to, t / duration);
            yield return null;
            t += Time.DeltaTime;
        }
        if (group) group.Alpha = to;
    }
}
