using System.Numerics;
using Engine;

namespace Game;

/// <summary>Touch gestures handed to script callbacks: called by the scene's gesture wiring or by the scripts; each callback only when set.</summary>
public sealed class TouchListener : Component
{
    public Action<Vector2>? OnTouchPress;
    public Action<Vector2>? OnTouchDrag;
    public Action<Vector2>? OnTouchRelease;
    public Action? OnTouchCancel;
    public Action? OnLongPress;
    public Action? OnClick;

    public void Press(Vector2 position) => OnTouchPress?.Invoke(position);
    public void Drag(Vector2 position) => OnTouchDrag?.Invoke(position);
    public void Release(Vector2 position) => OnTouchRelease?.Invoke(position);
    public void Cancel() => OnTouchCancel?.Invoke();
    public void LongPress() => OnLongPress?.Invoke();
    public void Click() => OnClick?.Invoke();
}
