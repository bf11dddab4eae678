using Engine;
using PbGame;

namespace Game;

/// <summary>What every frame-animated body has: its action, its direction and the frame it shows.</summary>
public abstract class AnimBase : Component
{
    [LuaHidden] public EAction action = EAction.Idle;
    [LuaHidden] public EDir dir;
    /// <summary>Frame shown, from 1; 0 means none is chosen yet and the next frame step chooses one.</summary>
    [LuaHidden] public int actionFrameIdx;

    /// <summary>A new action restarts from its first frame; the same action again changes nothing.</summary>
    public EAction Action
    {
        get => action;
        set
        {
            if (value == action) return;
            actionFrameIdx = 0;
            action = value;
        }
    }

    /// <summary>While idle a new direction redraws the standing frame; while walking it shows from the next frame change.</summary>
    public EDir Dir
    {
        get => dir;
        set
        {
            dir = value;
            if (action == EAction.Idle) actionFrameIdx = 0;
        }
    }
}
