using Engine;

namespace Game;

public static partial class Helper
{
    /// <summary>True for a missing or already destroyed engine object.</summary>
    public static bool IsNull(EngineObject? obj) => !EngineObject.IsAlive(obj);

    /// <summary>
    /// Sets the object's layer; with <paramref name="includeChildren"/> also that of every active
    /// object below it (an inactive object's subtree is inactive too, so it is skipped whole).
    /// </summary>
    public static void SetLayer(GameObject go, int layer, bool includeChildren)
    {
        go.Layer = layer;
        if (includeChildren) SetChildrenLayer(go.Transform, layer);
    }

    private static void SetChildrenLayer(Transform parent, int layer)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            child.GameObject.Layer = layer;
            SetChildrenLayer(child, layer);
        }
    }
}
