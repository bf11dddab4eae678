namespace Engine;

public sealed partial class Transform
{
    /// <summary>The UI rectangle of this object, once it has one; told about new parents so its anchored position holds.</summary>
    internal RectTransform? rect;
}
