/*
 * Checks sprite animation by stepping a headless engine in fixed 0.05 s frames and reading the
 * animator's state, its frame index and the sprite it gives the renderer. Make builds an object
 * with three clips of known length, and the playback tests then step, play a state and compare
 * with times worked out by hand. The last test loads an animator from a template instead, with its
 * images on disk. Some engine state is static, so the class joins the World collection, whose
 * tests xUnit runs one after another, and gets a new host for each test.
 */
namespace Engine.Tests.Render;

[Collection("World")]
public sealed class AnimatorTests : IDisposable
{
    private readonly EngineHost host;
    private readonly Texture2D tex = new(4, 4) { Name = "frames" };

    public AnimatorTests()
    {
        Log.ConsoleEcho = false;
        // 0.05 s frames: two per clip frame at 10 fps.
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.05f });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The frames share one texture and rectangle, so a test can tell them apart just by reference
    /// or by the names f0, f1 and so on.
    /// </summary>
    private Sprite[] Frames(int n)
    {
        var s = new Sprite[n];
        for (int i = 0; i < n; i++) s[i] = new Sprite(tex, new Rect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f)) { Name = "f" + i };
        return s;
    }

    private (Animator anim, SpriteRenderer sr) Make(string defaultState = "")
    {
        var go = new GameObject("body");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.DefaultState = defaultState;
        // Clip length is frame count over frame rate: Idle 4 / 10 = 0.4 s, Die 3 / 10 = 0.3 s,
        // Rush 2 / 5 = 0.4 s. The times expected below rest on these numbers.
        anim.States =
        [
            new AnimatorState { Name = "Idle", Frames = Frames(4), FrameRate = 10, Loop = true },
            new AnimatorState { Name = "Die", Frames = Frames(3), FrameRate = 10, Loop = false },
            new AnimatorState { Name = "Rush", Frames = Frames(2), FrameRate = 5, Loop = true },
        ];
        return (anim, sr);
    }

    [Fact]
    public void StateHashesAreStableAndDistinct()
    {
        // Fixed values: ids are stored and sent between clients, so they must never change.
        Assert.Equal(-1482263730, Animator.StringToHash("Base Layer.Die"));
        Assert.Equal(20298039, Animator.StringToHash("Die"));
        Assert.Equal(Animator.StringToHash("Base Layer.Die"), Animator.StringToHash("Base Layer.Die"));

        string[] names = ["Idle", "Move", "Rush", "Die", "Open", "Up", "Down", "Left", "Right",
            "IdleDown", "IdleLeft", "IdleRight", "IdleUp", "WalkDown", "WalkLeft", "WalkRight", "WalkUp"];
        // One set takes short and full-path ids together, so the 17 names must give 34 different
        // numbers; a short id equal to another state's path id would make playing by id ambiguous.
        var seen = new HashSet<int>();
        foreach (var n in names)
        {
            Assert.True(seen.Add(Animator.StringToHash(n)), n);
            Assert.True(seen.Add(Animator.StringToHash("Base Layer." + n)), "Base Layer." + n);
        }
        Assert.NotEqual(Animator.StringToHash("die"), Animator.StringToHash("Die"));
        Assert.Equal(Animator.StringToHash("勇者"), Animator.StringToHash("勇者"));
    }

    [Fact]
    public void PlaysByNameByHashAndByFullPathAndAnswersHasState()
    {
        var (anim, _) = Make();
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        Assert.True(anim.HasState("Die"));
        Assert.True(anim.HasState("Base Layer.Die"));
        Assert.True(anim.HasState(0, Animator.StringToHash("Base Layer.Rush")));
        Assert.True(anim.HasState(0, Animator.StringToHash("Rush")));
        // A state called Rush exists, but a full-path id covers the layer too, so the path of a
        // layer the animator lacks finds nothing.
        Assert.False(anim.HasState(0, Animator.StringToHash("Other Layer.Rush")));
        Assert.False(anim.HasState("Walk"));

        anim.Play("Rush");
        // Read without a step in between: Play switches the state at once, not on the next update.
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Base Layer.Rush"), info.FullPathHash);
        Assert.Equal(Animator.StringToHash("Rush"), info.ShortNameHash);
        Assert.Equal(0.4f, info.Length, 5);

        // What a peer reports (the full-path id) plays back the same state.
        anim.Play(Animator.StringToHash("Base Layer.Die"));
        Assert.Same(anim.States[1], anim.CurrentState);
        // The third argument is a fraction of the clip, so 0.5 starts Idle 0.2 s in.
        anim.Play(Animator.StringToHash("Idle"), 0, 0.5f);
        Assert.Equal("Idle", anim.CurrentState!.Name);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);

        // Unknown names and ids change nothing.
        anim.Play("Walk");
        anim.Play(12345);
        Assert.Equal("Idle", anim.CurrentState!.Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.GetCurrentAnimatorStateInfo(1));
    }

    [Fact]
    public void CurrentStateFollowsFedTimeFrameRateLoopAndSpeed()
    {
        var (anim, sr) = Make();
        host.Step();  // enabled: Idle from 0, then one 0.05 s update
        var idle = anim.States[0];
        Assert.Same(idle.Frames[0], sr.Sprite);

        host.Step(4);  // 0.25 s: frame 2 of 4 at 10 fps
        // 0.25 s at 10 fps is 2.5 frames, cut down to frame 2.
        Assert.Equal(2, anim.CurrentFrame);
        Assert.Same(idle.Frames[2], sr.Sprite);
        Assert.Equal(0.25f / 0.4f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        host.Step(5);  // 0.5 s: looped round to frame 1, one pass done
        Assert.Equal(1, anim.CurrentFrame);
        // The frame index wraps (5 frames in, 5 mod 4 = 1) but the normalized time does not: 0.5 /
        // 0.4 = 1.25, where the whole part counts the finished passes.
        Assert.Equal(1.25f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.False(anim.IsDone, "a looping state never ends");

        // Playing the state that is playing keeps its time; a given time restarts it there.
        anim.Play("Idle");
        Assert.Equal(1.25f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        anim.Play("Idle", 0, 0f);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        anim.Speed = 2f;
        host.Step(3);  // 0.15 s at double speed: 0.3 s of clip
        Assert.Equal(3, anim.CurrentFrame);
        // At speed 0 the ten steps add no clip time, so the frame stays.
        anim.Speed = 0f;
        host.Step(10);
        Assert.Equal(3, anim.CurrentFrame);
    }

    [Fact]
    public void NonLoopingStateEndsOnItsLastFrame()
    {
        var (anim, sr) = Make();
        host.Step();
        anim.Play("Die");
        Assert.False(anim.IsDone);
        host.Step(5);  // 0.25 s of a 0.3 s clip
        Assert.False(anim.IsDone);
        // The last frame is already showing 2.5 frames in, yet the state is not done until its
        // full 0.3 s have passed.
        Assert.Equal(2, anim.CurrentFrame);
        host.Step();  // 0.3 s
        Assert.True(anim.IsDone);
        host.Step(20);
        Assert.True(anim.IsDone);
        // Twenty more steps neither wrap nor clear the clip: its last frame stays on the renderer.
        Assert.Same(anim.States[1].Frames[2], sr.Sprite);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).Loop);

        // Played again from the start, it runs again.
        anim.Play("Die", 0, 0f);
        Assert.False(anim.IsDone);
        // No step has run since Play, so Play itself puts the first frame on the renderer.
        Assert.Same(anim.States[1].Frames[0], sr.Sprite);
    }

    [Fact]
    public void StartsItsDefaultStateOnEnableUnlessAStateWasPlayedWhileOff()
    {
        var a = Make("Rush").anim;
        var (b, srB) = Make("Rush");
        host.Step();
        // Both leave the default state, so finding Rush later proves a restart and not a state
        // left over.
        a.Play("Idle");
        b.Play("Idle");

        // Taken from a pool: b is told what to play before it is shown again, a is not.
        a.GameObject.SetActive(false);
        b.GameObject.SetActive(false);
        host.Step();
        b.Play("Die");
        a.GameObject.SetActive(true);
        b.GameObject.SetActive(true);
        host.Step();
        Assert.Equal("Rush", a.CurrentState!.Name);
        Assert.Equal("Die", b.CurrentState!.Name);
        // Die has had one step since it began, 0.05 s of a 0.1 s frame, so it still shows its
        // first frame.
        Assert.Equal("f0", srB.Sprite!.Name);

        // Shown again without a word: back to the default.
        b.GameObject.SetActive(false);
        host.Step();
        b.GameObject.SetActive(true);
        // Checked without a step: enabling starts the default itself. The Play made while off
        // counted for that one enabling.
        Assert.Equal("Rush", b.CurrentState!.Name);
    }

    [Fact]
    public void LoadsFromATemplateWithClipsGivenAsSpritePaths()
    {
        // A new GUID in the folder name keeps runs from meeting each other's files.
        var root = Path.Combine(Path.GetTempPath(), "horde-anim-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "Assets", "Anim");
        Directory.CreateDirectory(folder);
        // Each image is 2 x 2 pixels of 4 bytes. The file name without its extension becomes the
        // sprite's name, checked at the end.
        for (int i = 0; i < 3; i++) File.WriteAllBytes(Path.Combine(folder, $"open{i}.png"), Png.Encode(new byte[2 * 2 * 4], 2, 2));
        var source = new FolderContentSource(root);
        Resources.Mount(source);
        try
        {
            var t = Template.Parse("Assets/Chest.prefab", """
            {
              "name": "Chest",
              "components": [
                { "type": "SpriteRenderer" },
                { "type": "Animator", "fields": { "defaultState": "Idle", "speed": 1.5, "states": [
                    { "name": "Idle", "frames": ["Assets/Anim/open0.png"], "frameRate": 1, "loop": true },
                    { "name": "Open", "frames": ["Assets/Anim/open0.png", "Assets/Anim/open1.png", "Assets/Anim/open2.png"], "frameRate": 6, "loop": false }
                ] } }
              ]
            }
            """);
            var go = t.Instantiate();
            var anim = go.GetComponent<Animator>()!;
            host.Step();
            Assert.Equal(1.5f, anim.Speed);
            Assert.Equal("Idle", anim.CurrentState!.Name);
            anim.Play("Open");
            // Three frames at 6 per second last 0.5 s; the speed of 1.5 does not change the
            // reported length.
            Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).Length, 5);
            // Six steps would give just 0.45 s of clip; the seventh passes the end at 0.525 s.
            host.Step(7);  // 0.35 s × 1.5 > 0.5 s
            Assert.True(anim.IsDone);
            Assert.Equal("open2", go.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        }
        finally
        {
            // Mounts and the cache are static, so both are undone even when the test fails, and
            // before the files go; otherwise later tests could still find this source's sprites.
            Resources.Unmount(source);
            Resources.ClearCache();
            Directory.Delete(root, recursive: true);
        }
    }
}
