/*
 * Shows a list of any length through a small pool of cells, each pointed at another row as the
 * offset moves. Refresh and ScrollTo clamp the offset to the current count, then call Layout,
 * which grows the pool, places the cells and fills them. Start does the first fill, so delegates
 * or data changed later need a Refresh.
 */
using System.Numerics;

namespace Portemina.Runtime;

/// <summary>
/// A vertical scrolling list that keeps only the cells it can show and refills them as it scrolls.
/// The cell delegate gives the count, the cell height, how to make a cell and how to fill one.
/// </summary>
public sealed class RecyclingListView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// The index is the row a cell was last filled with, -1 before its first fill.
    /// </summary>
    readonly List<(SceneObject cell, int index)> _cells = new();
    SceneObject? _content;
    float _scroll;

    public Func<int> count = () => 0;
    public float cellHeight = 120f;
    public Func<SceneObject, SceneObject> makeCell = parent => new SceneObject(parent.World, "Cell", parent);
    public Action<SceneObject, int> fillCell = (_, _) => { };

    public float ScrollOffset => _scroll;
    public IReadOnlyList<(SceneObject cell, int index)> VisibleCells => _cells;

    protected internal override void Awake()
    {
        if (GetComponent<RectMask>() == null) gameObject.AddComponent<RectMask>();
        if (GetComponent<Image>() == null) gameObject.AddComponent(new Image { color = Color.clear });
        _content = new SceneObject(World, "Content", gameObject).Stretch();
    }

    protected internal override void Start() => Refresh();

    float ViewHeight => RectLayout.Of(gameObject).LocalSize.Y;
    float MaxScroll => Math.Max(0, count() * cellHeight - ViewHeight);

    /// <summary>Rebuilds the visible cells from the delegate (after the data changed).</summary>
    public void Refresh()
    {
        _scroll = Math.Clamp(_scroll, 0, MaxScroll);
        Layout(force: true);
    }

    public void ScrollTo(float offset)
    {
        _scroll = Math.Clamp(offset, 0, MaxScroll);
        Layout(force: false);
    }

    void Layout(bool force)
    {
        if (_content == null) return;
        int n = count();
        int first = (int)MathF.Floor(_scroll / cellHeight);
        // The extra cell covers rows cut at both edges: a 300 view of 120 rows at offset 100
        // touches rows 0 to 3, four cells, not three.
        int visible = (int)MathF.Ceiling(ViewHeight / cellHeight) + 1;
        int last = Math.Min(n - 1, first + visible - 1);
        // With no rows, last is -1 and this gives 0, so the pooled cells are all hidden.
        int needed = Math.Max(0, last - first + 1);
        while (_cells.Count < needed) _cells.Add((makeCell(_content), -1));
        for (int k = 0; k < _cells.Count; k++)
        {
            var (cell, old) = _cells[k];
            int index = first + k;
            bool show = k < needed;
            cell.SetActive(show);
            if (!show) continue;
            cell.anchorMin = new Vector2(0, 1);
            cell.anchorMax = new Vector2(1, 1);
            cell.pivot = new Vector2(0.5f, 1);
            cell.sizeDelta = new Vector2(0, cellHeight);
            // Row 3 at offset 100 sits at -360 + 100 = -260 from the top edge.
            cell.anchoredPosition = new Vector2(0, -index * cellHeight + _scroll);
            // Slots are not rotated, so crossing one row boundary refills each shown cell.
            if (force || old != index) fillCell(cell, index);
            _cells[k] = (cell, index);
        }
    }

    public void OnBeginDrag(PointerEvent e) { }
    public void OnDrag(PointerEvent e) => ScrollTo(_scroll + e.delta.Y);
    public void OnEndDrag(PointerEvent e) { }
}
