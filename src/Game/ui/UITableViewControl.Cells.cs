using System.Numerics;
using Engine;

namespace Game;

public sealed partial class UITableViewControl
{
    protected override void Update()
    {
        if (content == null) return;
        while (activityCellCount > 0 && activityCells.Count < activityCellCount)
            if (!MakeCell()) return;
        if (activityCells.Count != activityCellCount) return;

        bool vertical = startAxis == GridAxis.Vertical;
        float cell = vertical ? cellSize.Y : cellSize.X;
        float along = vertical ? content.Transform.LocalPosition.Y : -contentRect!.AnchoredPosition.X;
        newIdx = cell > 0f ? (int)(along / cell) : 0;

        if (newIdx == curIdx) return;
        int last = cellCount - activityCellCount;
        if (newIdx < 0)
        {
            if (curIdx == 0) return;
            newIdx = 0;
        }
        else if (newIdx > last)
        {
            if (curIdx == last) return;
            newIdx = last;
        }
        curIdx = newIdx;

        // Leaving cells in index order, so the oldest free cell is the lowest (or the highest when going back) index.
        scratch.Clear();
        foreach (var index in activityCells.Keys)
            if ((index < newIdx || index >= newIdx + activityCellCount) && !unuseKey.Contains(index)) scratch.Add(index);
        scratch.Sort();
        unuseKey.AddRange(scratch);

        for (int i = 0; i < activityCellCount; i++)
        {
            int index = newIdx + i;
            if (activityCells.ContainsKey(index)) continue;
            if (unuseKey.Count == 0) break;
            int from = unuseKey[0];
            unuseKey.RemoveAt(0);
            if (!activityCells.Remove(from, out var moved)) continue;
            activityCells[index] = moved;
            Place(moved, index);
            ucHandler?.Invoke(this, index, moved);
        }
    }

    /// <summary>Makes the next cell object; false when there is no template to copy.</summary>
    private bool MakeCell()
    {
        if (cellTemplate == null || cellTemplate.IsDestroyed)
        {
            if (!warnedNoTemplate) Logger.LogError($"UITableViewControl '{Name}': no cell template to copy");
            warnedNoTemplate = true;
            return false;
        }
        int index = activityCells.Count;
        // A list that grew while scrolled may already show that index: take the first free one in view.
        if (activityCells.ContainsKey(index))
            for (index = curIdx; activityCells.ContainsKey(index); index++) { }
        var go = ObjectCopy.Instantiate(cellTemplate, content!.Transform);
        CellsMade++;
        Place(go, index);
        go.SetActive(true);
        activityCells[index] = go;
        ucHandler?.Invoke(this, index, go);
        return true;
    }

    private void Place(GameObject cell, int index)
    {
        cell.Name = "Cell" + index;
        if (startAxis == GridAxis.Vertical)
        {
            cell.Transform.LocalPosition = new Vector3(scrollViewSize.X * 0.5f, -cellSize.Y * index, 0f);
            return;
        }
        var rt = cell.GetComponent<Engine.RectTransform>();
        if (rt == null) return;
        var pivot = rt.Pivot;
        rt.AnchoredPosition = new Vector2(cellSize.X * index + cellSize.X * pivot.X, -cellSize.Y * (1f - pivot.Y));
    }

    private int MaxIndex()
    {
        int max = int.MinValue;
        foreach (var index in activityCells.Keys) max = Math.Max(max, index);
        return max;
    }

    /// <summary>
    /// After a list shrank: cells past its end, and cells beyond the number the view needs (the
    /// highest indices first), are destroyed; the next frame step places the rest again.
    /// </summary>
    private void DropSurplus()
    {
        scratch.Clear();
        scratch.AddRange(activityCells.Keys);
        scratch.Sort();
        for (int i = scratch.Count - 1; i >= 0 && (activityCells.Count > activityCellCount || scratch[i] >= cellCount); i--)
        {
            EngineObject.Destroy(activityCells[scratch[i]]);
            activityCells.Remove(scratch[i]);
        }
        unuseKey.Clear();
        // Not an index the step can reach, so the cells are placed again whatever the scroll position.
        curIdx = int.MinValue;
    }
}
