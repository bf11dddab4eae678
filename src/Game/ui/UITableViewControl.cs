using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A list of any length in a scroll view with only as many cell objects as the view holds plus two.
/// The script tells it how many cells there are and fills a cell when asked; as the list scrolls,
/// cells that leave the view move to the indices that enter it and are filled again. It sits on the
/// scroll view's object and expects the usual layout: the content's pivot at its top-left corner, at
/// local position (0, 0) when the list is at its start (its parent, the viewport, pivoted at its top
/// left); cells pivoted at their top centre for a vertical list.
/// </summary>
public sealed partial class UITableViewControl : UIBehaviour
{
    /// <summary>Fills <paramref name="cell"/> for <paramref name="index"/>.</summary>
    public delegate void UpdateCell(UITableViewControl table, int index, GameObject cell);

    /// <summary>The number of cells of the list.</summary>
    public delegate int GetCellCount(UITableViewControl table);

    /// <summary>Size of one cell.</summary>
    public Vector2 cellSize = new(100f, 100f);

    /// <summary>Vertical stacks cells downwards, horizontal to the right.</summary>
    public GridAxis startAxis = GridAxis.Vertical;

    /// <summary>The cell that is copied; kept inactive.</summary>
    public GameObject? cellTemplate;

    internal GameObject? content;
    internal RectTransform? contentRect;
    internal UpdateCell? ucHandler;
    internal GetCellCount? gcHandler;
    internal int cellCount;
    internal int activityCellCount;
    internal int newIdx, curIdx;
    internal Vector2 scrollViewSize;
    internal readonly Dictionary<int, GameObject> activityCells = [];
    internal readonly List<int> unuseKey = [];

    private readonly List<int> scratch = [];
    private bool contentReady;
    private bool warnedNoTemplate;

    /// <summary>Read and write the number of cells of the list.</summary>
    public int CellCount
    {
        get => cellCount;
        set => cellCount = value;
    }

    /// <summary>Whether every cell object in use has been made.</summary>
    public bool IsLoadFinish => activityCells.Count == activityCellCount;

    /// <summary>Cell objects made so far over the control's life (recycling keeps this small).</summary>
    internal int CellsMade { get; private set; }

    /// <summary>Sets the content up, keeps the two callbacks and, when <paramref name="bLoadData"/>, shows the list from its start.</summary>
    public void Init(GetCellCount gcHandler, UpdateCell ucHandler, bool bLoadData)
    {
        SetUpContent();
        this.gcHandler = gcHandler;
        this.ucHandler = ucHandler;
        if (bLoadData) ReloadData();
    }

    /// <summary>Discards every cell object and starts over at index 0.</summary>
    public void ReloadData()
    {
        if (!CanSize(nameof(ReloadData))) return;
        newIdx = 0;
        curIdx = 0;
        foreach (var cell in activityCells.Values) EngineObject.Destroy(cell);
        activityCells.Clear();
        unuseKey.Clear();
        activityCellCount = 0;
        content!.Transform.LocalPosition = Vector3.Zero;
        Size();
    }

    /// <summary>Asks for the cell count again and resizes the content, keeping the cells (for a list that grew).</summary>
    public void AddData()
    {
        if (!CanSize(nameof(AddData))) return;
        Size();
        if (activityCells.Count > activityCellCount || (activityCells.Count > 0 && MaxIndex() >= cellCount)) DropSurplus();
    }

    /// <summary>The cell object showing <paramref name="index"/>, or null.</summary>
    public GameObject? GetCell(int index) => activityCells.TryGetValue(index, out var cell) ? cell : null;

    /// <summary>The cell objects in use by the index they show.</summary>
    public Dictionary<int, GameObject> GetActivityCells() => activityCells;

    protected override void Awake()
    {
        base.Awake();
        SetUpContent();
    }

    private void SetUpContent()
    {
        if (contentReady) return;
        var scroll = GetComponent<ScrollRect>();
        var c = scroll?.Content;
        if (c == null) return;
        contentReady = true;
        content = c.GameObject;
        contentRect = c;
        if (cellTemplate != null)
        {
            cellTemplate.SetActive(false);
            var rt = cellTemplate.GetComponent<Engine.RectTransform>();
            if (rt != null)
            {
                rt.AnchorMin = new Vector2(0f, 1f);
                rt.AnchorMax = new Vector2(0f, 1f);
            }
        }
        scrollViewSize = RectTransform.Rect.Size;
    }

    private bool CanSize(string what)
    {
        SetUpContent();
        if (gcHandler == null)
        {
            Logger.LogError($"UITableViewControl '{Name}': {what} before Init gave the cell count callback");
            return false;
        }
        if (content != null) return true;
        Logger.LogError($"UITableViewControl '{Name}': no scroll view with a content on this object");
        return false;
    }

    private void Size()
    {
        scrollViewSize = RectTransform.Rect.Size;
        cellCount = Math.Max(0, gcHandler!(this));
        var rt = contentRect!;
        bool vertical = startAxis == GridAxis.Vertical;
        if (vertical)
        {
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, scrollViewSize.X);
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, cellSize.Y * cellCount);
        }
        else
        {
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, cellSize.X * cellCount);
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, scrollViewSize.Y);
        }
        float view = vertical ? scrollViewSize.Y : scrollViewSize.X;
        float cell = vertical ? cellSize.Y : cellSize.X;
        activityCellCount = cell > 0f && view < cell * cellCount ? Math.Min(cellCount, (int)(view / cell) + 2) : cellCount;
    }
}
