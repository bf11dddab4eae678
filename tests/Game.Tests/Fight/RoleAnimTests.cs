/*
 * Drives a RoleAnim through FrameStep or whole scene steps and checks which drawing its
 * SpriteRenderer ends up showing. The test images carry their own number in the red channel, so a
 * test writes them with Drawings, builds an animation with Body and reads the result back with
 * Shown. Body never hands the animation a sprite cache; the constructor creates the cache as a
 * component before any animation exists. Images are written before Body is called, because a body
 * and colour load once and then stay loaded until InitLoad runs again.
 */
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>Body frame animation: the walk cycle, the standing frame, turning, and the per-body, per-colour loads.</summary>
[Collection("World")]
public sealed class RoleAnimTests : IDisposable
{
    private readonly RoleScene scene = new();
    private readonly RoleSpriteManager cache;

    public RoleAnimTests()
    {
        cache = new GameObject("RoleSpriteManager").AddComponent<RoleSpriteManager>();
        cache.InitLoad(3);
    }

    public void Dispose()
    {
        // The flag is static and outlives the test, so it is put back here even when the test that
        // set it fails.
        Application.IsEditor = false;
        scene.Dispose();
    }

    // Each drawing of body 2, colour 3 is a 1 x 1 image whose red value is its number.
    private void Drawings(params int[] missing)
    {
        for (int n = 0; n < 12; n++)
        {
            // A number listed in missing gets no file, which leaves a gap in the set. The red
            // value n * 10 stays within a byte, as the highest is 110.
            if (Array.IndexOf(missing, n) >= 0) continue;
            scene.Write(RoleSpriteManager.ImagePath(2, 3, n), Png.Encode([(byte)(n * 10), 0, 0, 255], 1, 1));
        }
    }

    /// <summary>
    /// Reverses the encoding: red 70 gives 7. A renderer without a sprite gives -1, which no
    /// drawing uses.
    /// </summary>
    private static int Drawing(Sprite? s) => s is null ? -1 : s.Texture.Pixels[0] / 10;

    private RoleAnim Body()
    {
        var go = new GameObject("Display");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<RoleAnim>();
        anim.bodySr = sr;
        anim.SetId(2, 3);
        return anim;
    }

    private static int Shown(RoleAnim a) => Drawing(a.bodySr!.Sprite);

    /// <summary>
    /// stepsPerFrame is 0.1 × speedScale / dt: scale 2 with steps of 0.1 s gives 0.2 / 0.1 = 2. A
    /// larger scale therefore slows the walk.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.05f, 2)]
    [InlineData(2f, 0.1f, 2)]   // twice as long per frame
    [InlineData(1f, 0.1f, 1)]
    [InlineData(0.5f, 0.05f, 1)]
    public void TheWalkCycleRunsOneTwoThreeFourAtItsFrameTime(float speedScale, float dt, int stepsPerFrame)
    {
        Drawings();
        var anim = Body();
        anim.AnimSpeedScale = speedScale;
        anim.Dir = EDir.Left;
        anim.Play = true;
        anim.Action = EAction.Walk;

        // Frame 1 at once, then one frame every 0.1 s × the speed scale: 1, 2, 3, 4, 1, 2.
        anim.FrameStep(dt);
        var frames = new List<int> { anim.actionFrameIdx };
        var drawings = new List<int> { Shown(anim) };
        for (int f = 0; f < 5; f++)
        {
            for (int s = 0; s < stepsPerFrame - 1; s++)
            {
                // Until the frame time is used up the index must hold. With one step per frame
                // this loop does not run.
                anim.FrameStep(dt);
                Assert.Equal(frames[^1], anim.actionFrameIdx);
            }
            anim.FrameStep(dt);
            frames.Add(anim.actionFrameIdx);
            drawings.Add(Shown(anim));
        }

        Assert.Equal([1, 2, 3, 4, 1, 2], frames);
        // Left uses drawings 3 to 5, and frame 4 shows the middle one again, so four frames need
        // three images.
        Assert.Equal([3, 4, 5, 4, 3, 4], drawings);
    }

    [Fact]
    public void ALongStepChangesOneFrameAndCarriesTheRest()
    {
        Drawings();
        var anim = Body();
        anim.Play = true;
        anim.Action = EAction.Walk;
        // The first frame costs no time and this 0.35 s is not carried over: the remainder checked
        // below is 0.35 - 0.1 = 0.25, from the second step alone.
        anim.FrameStep(0.35f);
        Assert.Equal(1, anim.actionFrameIdx);

        anim.FrameStep(0.35f);
        Assert.Equal(2, anim.actionFrameIdx);
        Assert.Equal(0.25f, anim.actionFR, 5);
        // Steps of zero length spend the remainder: 0.25 falls to 0.15 on frame 3, then to 0.05 on
        // frame 4. That is less than 0.1, so the last step changes nothing.
        anim.FrameStep(0f);
        Assert.Equal(3, anim.actionFrameIdx);
        anim.FrameStep(0f);
        Assert.Equal(4, anim.actionFrameIdx);
        anim.FrameStep(0f);
        Assert.Equal(4, anim.actionFrameIdx);
    }

    [Fact]
    public void IdleShowsFrameTwoAndTurningRedrawsItAtTheNextStep()
    {
        Drawings();
        var anim = Body();
        anim.Play = true;

        scene.Step();
        Assert.Equal((2, 1), (anim.actionFrameIdx, Shown(anim)));

        anim.Dir = EDir.Up;
        // Turning while idle resets the index to 0, which makes the next step draw the standing
        // frame again, now drawing 10 for Up.
        Assert.Equal(0, anim.actionFrameIdx);
        scene.Step();
        Assert.Equal((2, 10), (anim.actionFrameIdx, Shown(anim)));

        // A stopped animation draws nothing new.
        anim.Play = false;
        anim.Dir = EDir.Right;
        scene.Step(10);
        Assert.Equal(10, Shown(anim));
    }

    [Fact]
    public void TurningWhileWalkingShowsAtTheNextFrameChangeAndTheSameActionDoesNotRestart()
    {
        Drawings();
        var anim = Body();
        anim.Play = true;
        anim.Action = EAction.Walk;
        anim.FrameStep(0.05f);
        Assert.Equal((1, 0), (anim.actionFrameIdx, Shown(anim)));
        anim.FrameStep(0.05f);
        anim.FrameStep(0.05f);
        Assert.Equal((2, 1), (anim.actionFrameIdx, Shown(anim)));

        anim.Dir = EDir.Right;
        anim.Action = EAction.Walk;
        Assert.Equal(2, anim.actionFrameIdx);
        // Only half the frame time has passed, so the old direction's drawing 1 stays until the
        // index moves on to 3, which is drawing 8 for Right.
        anim.FrameStep(0.05f);
        Assert.Equal(1, Shown(anim));
        anim.FrameStep(0.05f);
        Assert.Equal((3, 8), (anim.actionFrameIdx, Shown(anim)));

        // Back to idle: the standing frame of the new direction, and frame 1 again on the next walk.
        anim.Action = EAction.Idle;
        anim.FrameStep(0.05f);
        Assert.Equal((2, 7), (anim.actionFrameIdx, Shown(anim)));
        anim.Action = EAction.Walk;
        anim.FrameStep(0.01f);
        Assert.Equal((1, 6), (anim.actionFrameIdx, Shown(anim)));
    }

    [Fact]
    public void EachBodyAndColourLoadsOnceAndMissingDrawingsAreReportedInTheEditor()
    {
        Application.IsEditor = true;
        Drawings(missing: 7);
        var a = Body();
        var b = Body();
        a.Play = b.Play = true;
        a.Dir = b.Dir = EDir.Right;
        scene.Step();

        Assert.Same(a.bodySr!.Sprite, b.bodySr!.Sprite);
        Assert.Equal(new Dictionary<int, bool> { [3] = true }, cache.alreadyLoadedDic[2]);
        var missing = RoleSpriteManager.ImagePath(2, 3, 7);
        // Drawing 7 stands in two slots of the direction Right (frame 2 and frame 4): reported for each, in one load.
        Assert.Equal(["找不到Sprite：" + missing, "找不到Sprite：" + missing], scene.Messages(LogLevel.Warning));
        // The standing frame of Right is frame 2, the slot of the missing drawing, so the renderer
        // is left empty.
        Assert.Null(a.bodySr.Sprite);
        Assert.Null(cache.GetBodySprite(2, 3, (int)EAction.Walk, (int)EDir.Right, 4));
        Assert.NotNull(cache.GetBodySprite(2, 3, (int)EAction.Walk, (int)EDir.Right, 3));

        // Reloading forgets everything.
        cache.InitLoad(3);
        Assert.Empty(cache.alreadyLoadedDic);
    }

    [Fact]
    public void OutsideTheEditorAMissingDrawingIsAnEmptyFrameAndIdsOutsideTheTableGiveNone()
    {
        Drawings(missing: 4);
        // Frame 2 of Left is drawing 4, the one left out.
        Assert.Null(cache.GetBodySprite(2, 3, 0, (int)EDir.Left, 2));
        Assert.Empty(scene.Messages(LogLevel.Warning));

        Assert.Null(cache.GetBodySprite(4, 1, 0, 0, 1));
        Assert.Null(cache.GetBodySprite(1, 6, 0, 0, 1));
        // Idle has no frame 1, and frame 5 lies past the end of the cycle; both lookups give null
        // instead of throwing.
        Assert.Null(cache.GetBodySprite(2, 3, (int)EAction.Idle, 0, 1));
        Assert.Null(cache.GetBodySprite(2, 3, 0, 0, 5));
        // A body outside the table is reported once.
        Assert.Single(scene.Messages(LogLevel.Error), m => m.Contains("body 4 colour 1"));
    }
}
