namespace Engine;

/// <summary>Fades and locks a whole UI subtree: its alpha multiplies everything drawn below it.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(value);
    }

    /// <summary>When false, widgets below take no input (they show as disabled).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing below is hit by pointer events.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one do not count.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether widgets on <paramref name="go"/> may take input, as the groups above it say.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
