using Engine;

namespace Game;

/// <summary>Each time its object becomes active, shows one trail of <see cref="TrailArr"/> picked at random and hides the rest.</summary>
public sealed class TrailRandom : Component
{
    public GameObject[] TrailArr = [];

    protected override void OnEnable()
    {
        var arr = TrailArr;
        if (arr == null || arr.Length == 0) return;
        int pick = Helper.RandomSource.Next(0, arr.Length);
        for (int i = 0; i < arr.Length; i++)
        {
            var go = arr[i];
            if (!EngineObject.IsAlive(go)) continue;
            bool show = i == pick;
            // Only entries whose state differs are touched.
            if (go.ActiveSelf != show) go.SetActive(show);
        }
    }
}
