using System.Numerics;

namespace Engine.UI;

/// <summary>One element to draw: the graphic, its canvas and the screen rectangle masks clip it to (null: none).</summary>
public readonly record struct UIDrawItem(Graphic graphic, Canvas canvas, RectF? clip);

/// <summary>
/// The interface of one world: its canvases, the layout pass, drawing order, pointer events
/// (press, release, click, enter, exit, drag, scroll) from the first touch, the keyboard focus of
/// input fields and the pointer-over-interface test. Runs at the input step of every frame.
/// </summary>
public sealed class UISystem : WorldSystem
{
    internal readonly OrderedSet<Canvas> canvases = new();
    internal InputField? focused;
    private readonly PointerEventData pointer = new();
    private GameObject? pressTarget, dragTarget, clickTarget;
    private bool dragStarted;
    private readonly List<GameObject> hovered = new();

    /// <summary>Measures of the interface font; the window replaces the rough default with the real font.</summary>
    public IFontMetrics Font { get; set; } = new ApproximateFontMetrics();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 10f;
    public InputField? FocusedField => focused;
    public IReadOnlyList<Canvas> Canvases => canvases.Items;

    protected internal override void OnAttached() => World.OnPhase(FramePhase.Input, Frame);

    private void Frame()
    {
        Layout();
        HandlePointer();
        if (focused is not null && focused.isActiveAndEnabled) focused.ProcessKeys(World.Input, Clipboard);
    }

    /// <summary>Fits root canvases to the screen and re-places every rectangle under them, parents first.</summary>
    public void Layout()
    {
        var w = World.Screen.width;
        var h = World.Screen.height;
        foreach (var c in canvases.Items)
        {
            if (!c.isRootCanvas) continue;
            c.FitToScreen(w, h);
            var own = c.gameObject.GetComponent<RectTransform>()?.rect ?? NoRect;
            foreach (var child in c.transform.children) LayoutTree(child, own);
        }
    }

    private static readonly RectF NoRect = new(0, 0, 0, 0);

    private static void LayoutTree(Transform t, RectF parentRect)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        var own = rt is null ? NoRect : rt.RefreshLayout(parentRect);
        foreach (var c in t.children) LayoutTree(c, own);
    }

    /// <summary>Root canvases in drawing order: by sorting order, then by when they were enabled.</summary>
    public List<Canvas> CanvasesInOrder()
    {
        var list = new List<Canvas>();
        CanvasesInOrder(list);
        return list;
    }

    private void CanvasesInOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in canvases.Items)
        {
            if (!c.isRootCanvas) continue;
            // A stable insertion by sorting order: equal orders stay in enable order (there are few roots).
            var i = into.Count;
            while (i > 0 && into[i - 1].sortingOrder > c.sortingOrder) i--;
            into.Insert(i, c);
        }
    }

    /// <summary>Every visible graphic in drawing order (back to front), with its mask clip.</summary>
    public List<UIDrawItem> DrawList(Func<Canvas, bool>? which = null)
    {
        var items = new List<UIDrawItem>();
        DrawList(items, new List<Canvas>(), which);
        return items;
    }

    private void DrawList(List<UIDrawItem> items, List<Canvas> order, Func<Canvas, bool>? which)
    {
        items.Clear();
        CanvasesInOrder(order);
        foreach (var c in order)
        {
            if (which is not null && !which(c)) continue;
            Collect(c.transform, c, null, items);
        }
    }

    // The pointer's look-up runs every frame: its lists are kept.
    private readonly List<UIDrawItem> pointerItems = new();
    private readonly List<Canvas> pointerCanvases = new();

    private static void Collect(Transform t, Canvas canvas, RectF? clip, List<UIDrawItem> into)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var mask = go.GetComponent<Mask>();
        var maskOn = mask is not null && mask.isActiveAndEnabled;
        foreach (var comp in go.components)
        {
            if (comp is Graphic g && g.isActiveAndEnabled && (!maskOn || mask!.showMaskGraphic))
                into.Add(new UIDrawItem(g, canvas, clip));
        }
        if (maskOn)
        {
            var r = mask!.rectTransform.WorldBounds();
            clip = clip is { } cl ? cl.Intersect(r) : r;
        }
        foreach (var child in t.children) Collect(child, canvas, clip, into);
    }

    /// <summary>Graphics that catch the pointer at a screen point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        var hits = new List<Graphic>();
        var items = DrawList();
        for (var i = items.Count - 1; i >= 0; i--)
            if (Catches(items[i], screen)) hits.Add(items[i].graphic);
        return hits;
    }

    private static bool Catches(in UIDrawItem item, Vector2 screen)
    {
        var (g, _, clip) = item;
        if (!g.raycastTarget || !BlocksRaycasts(g.transform)) return false;
        if (clip is { } c && !c.Contains(screen)) return false;
        return g.rectTransform.ContainsWorldPoint(screen);
    }

    private static bool BlocksRaycasts(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && (!g.blocksRaycasts || g.alpha <= 0f)) return false;
        }
        return true;
    }

    /// <summary>The topmost interface object under a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        var items = pointerItems;
        DrawList(items, pointerCanvases, null);
        GameObject? hit = null;
        for (var i = items.Count - 1; i >= 0 && hit is null; i--)
            if (Catches(items[i], screen)) hit = items[i].graphic.gameObject;
        items.Clear();
        return hit;
    }

    /// <summary>True while the pointer is over an interface element that catches it.</summary>
    public bool IsPointerOverGameObject() => Raycast(World.Input.mousePosition) is not null;

    private static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (var t = from?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
                if (c is T && c.isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private static void Send<T>(GameObject? target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || !target.activeInHierarchy) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.isActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { target.World.Log.Exception(ex, $"{c} pointer handler"); }
        }
    }

    private void HandlePointer()
    {
        var input = World.Input;
        var pos = input.mousePosition;
        var hit = Raycast(pos);
        pointer.delta = pos - pointer.position;
        pointer.position = pos;
        pointer.pointerCurrentRaycast = hit;
        UpdateHover(hit);

        if (input.scrollDelta != 0)
        {
            pointer.scrollDelta = input.scrollDelta;
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), pointer, static (h, e) => h.OnScroll(e));
        }
        else pointer.scrollDelta = 0;

        var touching = input.touchCount > 0;
        var phase = touching ? input.firstTouch.phase : TouchPhase.Ended;
        if (touching && phase == TouchPhase.Began)
        {
            pointer.pressPosition = pos;
            pointer.eligibleForClick = true;
            pointer.dragging = false;
            dragStarted = false;
            if (focused is not null && (hit is null || FindHandler<InputField>(hit) != focused.gameObject)) focused.DeactivateInputField();
            pressTarget = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
            clickTarget = FindHandler<IPointerClickHandler>(hit);
            dragTarget = FindHandler<IDragHandler>(hit);
            pointer.pointerPress = pressTarget;
            pointer.pointerDrag = dragTarget;
            Send<IPointerDownHandler>(pressTarget, pointer, static (h, e) => h.OnPointerDown(e));
        }
        else if (touching && phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            if (dragTarget is not null && !dragStarted && (pos - pointer.pressPosition).Length() >= dragThreshold)
            {
                dragStarted = true;
                pointer.dragging = true;
                Send<IBeginDragHandler>(dragTarget, pointer, static (h, e) => h.OnBeginDrag(e));
                if (pressTarget is not null && pressTarget != dragTarget)
                {
                    // The drag takes the press over: the pressed control is released without a click.
                    pointer.eligibleForClick = false;
                    Send<IPointerUpHandler>(pressTarget, pointer, static (h, e) => h.OnPointerUp(e));
                    pressTarget = null;
                    clickTarget = null;
                }
            }
            if (dragStarted && pointer.delta != Vector2.Zero)
                Send<IDragHandler>(dragTarget, pointer, static (h, e) => h.OnDrag(e));
        }
        else if (touching && phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Send<IPointerUpHandler>(pressTarget, pointer, static (h, e) => h.OnPointerUp(e));
            if (clickTarget is not null && pointer.eligibleForClick && hit is not null && hit.transform.IsChildOf(clickTarget.transform))
                Send<IPointerClickHandler>(clickTarget, pointer, static (h, e) => h.OnPointerClick(e));
            if (dragStarted) Send<IEndDragHandler>(dragTarget, pointer, static (h, e) => h.OnEndDrag(e));
            pressTarget = dragTarget = clickTarget = null;
            dragStarted = false;
            pointer.dragging = false;
            pointer.pointerPress = pointer.pointerDrag = null;
        }
    }

    private readonly List<GameObject> hoveredNow = new();

    private void UpdateHover(GameObject? hit)
    {
        var now = hoveredNow;
        now.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent) now.Add(t.gameObject);
        foreach (var old in hovered)
            if (!now.Contains(old)) Send<IPointerExitHandler>(old, pointer, static (h, e) => h.OnPointerExit(e));
        foreach (var n in now)
            if (!hovered.Contains(n)) Send<IPointerEnterHandler>(n, pointer, static (h, e) => h.OnPointerEnter(e));
        hovered.Clear();
        hovered.AddRange(now);
    }
}
