using Engine;

namespace Game;

/// <summary>Hands the UI event system's pointer down, up and drag on its element to the script callbacks that are set.</summary>
public sealed class TouchPointerUtils : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Action<PointerEventData>? onPointerDown;
    public Action<PointerEventData>? onPointerUp;
    public Action<PointerEventData>? onDrag;

    public void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);
}
