/*
 * Runs scene transitions frame by frame on a UIScene and checks their order, timing and effect on
 * touch input. The callbacks, the scene-loaded handler and RecordingCurtain append to one shared
 * list, steps, so a test can compare the whole sequence or wait for an entry. Touch coming back on
 * marks the end of a transition, which is why most tests step until Touch returns true. Further
 * tests cover data that never arrives, a throwing callback and the fade curtain.
 */
using System.Collections;
using Engine;

namespace Game.Tests.UI;

/// <summary>
/// The collection keeps these tests from running in parallel with others named World, which use the
/// same static engine state.
/// </summary>
[Collection("World")]
public sealed class SceneTransitionTests : IDisposable
{
    private readonly UIScene scene = new();
    private readonly List<string> steps = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that the constructor added.
    /// </summary>
    private readonly Action<string> onScene;

    public SceneTransitionTests()
    {
        SceneManager.Register("Target", () => new GameObject("TargetRoot"));
        onScene = name => steps.Add("scene " + name);
        SceneManager.SceneLoaded += onScene;
        // Stands for the content of the scene being left; the order test checks that it is gone
        // after the transition.
        new GameObject("OldSceneObject");
    }

    public void Dispose()
    {
        // SceneLoaded is static and would otherwise keep calling into this finished test.
        SceneManager.SceneLoaded -= onScene;
        scene.Dispose();
    }

    /// <summary>A curtain that writes down when it closes and opens, and whether touch was on then.</summary>
    private sealed class RecordingCurtain(List<string> steps, Func<bool> touch) : TransitionBase(0.5f, 0.5f)
    {
        public override IEnumerator CloseCurtainAnim()
        {
            // Runs when the coroutine is first advanced, before the base animation, so the entry
            // marks the start of the closing and not its end.
            steps.Add(touch() ? "close (touch on)" : "close (touch off)");
            yield return base.CloseCurtainAnim();
        }

        public override IEnumerator OpenCurtainAnim()
        {
            steps.Add(touch() ? "open (touch on)" : "open (touch off)");
            yield return base.OpenCurtainAnim();
        }
    }

    private bool Touch() => scene.Manager.IsEnableTouch();

    [Fact]
    public void TheTransitionRunsItsStepsInOrderWithTouchOffUntilTheEnd()
    {
        var curtain = new RecordingCurtain(steps, Touch);
        scene.Transition.Transition("Target", curtain,
            () => steps.Add("clear"),
            t =>
            {
                // The flag is already cleared when the data handler is called; the handler must
                // set it on the curtain it is given, here one second later, before the curtain
                // opens.
                steps.Add(t.dataReadyFlag ? "load data (flag set)" : "load data (flag cleared)");
                scene.Transition.Invoke(() => { steps.Add("data ready"); t.dataReadyFlag = true; }, 1f);
            },
            () => steps.Add(Touch() ? "complete (touch on)" : "complete (touch off)"),
            bRecycleRes: true);
        // Touch goes off within the Transition call itself, before a frame has run.
        Assert.False(Touch());
        scene.StepUntil(Touch);

        // The old data is cleared only once the Empty scene is in place, and the complete callback
        // still runs with touch off.
        Assert.Equal([
            "close (touch off)", "scene Empty", "clear", "scene Target", "load data (flag cleared)", "data ready",
            "open (touch off)", "complete (touch off)"], steps);
        Assert.Null(GameObject.Find("OldSceneObject"));
        Assert.NotNull(GameObject.Find("TargetRoot"));
        Assert.NotNull(UIManager.instance);
        Assert.Empty(scene.Messages(LogLevel.Error));
    }

    /// <summary>
    /// With nobody to set the flag, it has to stay true or the transition would wait for the
    /// timeout.
    /// </summary>
    [Fact]
    public void WithoutADataHandlerTheFlagStaysSetAndTheCurtainOpensSoonAfterTheLoad()
    {
        var curtain = new RecordingCurtain(steps, Touch);
        scene.Transition.Transition("Target", curtain, null, null, null, false);
        scene.StepUntil(() => steps.Contains("scene Target"));
        Assert.True(curtain.dataReadyFlag);
        int frames = scene.StepUntil(() => steps.Contains("open (touch off)"));
        // Two pauses of 0.3 seconds at 60 frames a second, give or take a frame each.
        Assert.InRange(frames, 34, 40);
        scene.StepUntil(Touch);
    }

    [Fact]
    public void DataThatNeverGetsReadyTimesOutLogsTheSceneOpensTheCurtainAndTurnsTouchOn()
    {
        Assert.Equal(30f, scene.Transition.DataReadyTimeout);
        // Shortened from the default 30 seconds to keep the number of stepped frames small.
        scene.Transition.DataReadyTimeout = 2f;
        var curtain = new RecordingCurtain(steps, Touch);
        scene.Transition.Transition("Target", curtain, null, _ => steps.Add("load data"), null, false);
        scene.StepUntil(() => steps.Contains("load data"));
        int frames = scene.StepUntil(Touch);

        // Two seconds of waiting, a pause and the curtain's half second.
        Assert.InRange(frames, 2 * 60 + 18 + 30 - 3, 2 * 60 + 18 + 30 + 4);
        // The timeout moves the transition on without pretending that the data arrived.
        Assert.False(curtain.dataReadyFlag);
        Assert.Contains("open (touch off)", steps);
        Assert.Contains(scene.Messages(LogLevel.Error), m => m.Contains("\"Target\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTouchStillComesBack()
    {
        // The exception comes from the clear callback, between the two scene loads, yet the target
        // scene must still load.
        scene.Transition.Transition("Target", new TransitionBase(0.1f, 0.1f), () => throw new InvalidOperationException("old data"), null, null, false);
        scene.StepUntil(Touch);
        Assert.Contains(scene.Messages(LogLevel.Exception), m => m.Contains("old data", StringComparison.Ordinal));
        Assert.NotNull(GameObject.Find("TargetRoot"));
    }

    [Fact]
    public void TheFadeCurtainFadesInOnTheTransitionLayerAndIsGoneAfterwards()
    {
        scene.Transition.FadeTransitionGo = Template.Parse("Assets/RawResources/UI/Prefabs/UI_Fade.prefab", """
            { "name": "UI_Fade", "components": [
              { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
              { "type": "Image", "fields": { "color": "#000000" } }, { "type": "CanvasGroup" } ] }
            """);
        var fade = new FadeTransition(true, 0.5f, 0.5f, true);
        Assert.True(fade.ShowChild);
        scene.Transition.Transition("Target", fade, null, null, null, false);
        // 15 frames are 0.25 s, half of the 0.5 s fade, so alpha is near 0.5.
        scene.Step(15);
        var curtain = fade.transitionGo!;
        Assert.Same(scene.Manager.Canvas_SceneTransition!.Transform, curtain.Transform.Parent);
        float half = curtain.GetComponent<CanvasGroup>()!.Alpha;
        Assert.InRange(half, 0.3f, 0.7f);
        // At 45 frames the fade is complete and the curtain still covers the screen during the
        // pauses that follow.
        scene.Step(30);
        Assert.Equal(1f, curtain.GetComponent<CanvasGroup>()!.Alpha);
        scene.StepUntil(Touch);
        Assert.True(curtain.IsDestroyed);
        Assert.Null(fade.transitionGo);
    }
}
