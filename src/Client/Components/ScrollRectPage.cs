using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A vertical pager on top of the scroll view: the content becomes page 0 of a stack of page objects, nodes live
/// only on the current page and its neighbours, and the wheel, the arrow keys, a drag past a threshold and the
/// vertical scrollbar (taken over as a page selector) change the page.
/// </summary>
public class ScrollRectPage : ScrollView
{
    private const int KEY_UP_ARROW = 273;
    private const int KEY_DOWN_ARROW = 274;

    /// <summary>Vertical gap between two neighbouring pages.</summary>
    public float pageSpacing;

    /// <summary>Page numbers wrap around when on; they are clamped to the first and last page when off.</summary>
    public bool isScroll;

    /// <summary>Told the page number after every page change; may be empty.</summary>
    public Action<int>? onSelectPage;

    [NonSerialized] private Action<int>? onCreatePageNodes;
    [NonSerialized] private Scrollbar? verticalScroll;
    [NonSerialized] private readonly List<RectTransform> contentList = new();

    /// <summary>The number of list entries given to the last <see cref="Init"/>.</summary>
    [field: NonSerialized] public int nodeCount { get; private set; }

    /// <summary>Entries per page, as given to the last <see cref="Init"/>.</summary>
    [field: NonSerialized] public int onePageCount { get; private set; }

    /// <summary>The number of pages worked out by the last <see cref="Init"/>.</summary>
    [field: NonSerialized] public int pageCount { get; private set; }

    /// <summary>The current page, counted from 0.</summary>
    [field: NonSerialized] public int currPageNum { get; private set; }

    protected override void OnFirstFrame() => base.OnFirstFrame();

    /// <summary>Builds the pages for a number of entries, onePageCount to a page, and shows page 0.</summary>
    public void Init(int nodeCount, int onePageCount, Action<int>? onCreatePageNodes)
    {
        // A page count from no entries per page would be undefined: such a call changes nothing.
        if (onePageCount < 1)
            throw new ArgumentOutOfRangeException(nameof(onePageCount), onePageCount, "at least one entry per page is needed");
        if (Content is null || !Content)
            throw new InvalidOperationException("the paged scroll view has no content");
        Clear();
        this.onePageCount = onePageCount;
        this.nodeCount = nodeCount;
        this.onCreatePageNodes = onCreatePageNodes;
        pageCount = (int)MathF.Ceiling((float)nodeCount / (float)onePageCount);

        var first = Content;
        contentList.Clear();
        first.Name = "page_0";
        contentList.Add(first);
        for (int i = 1; i < pageCount; i++)
        {
            var clone = SceneObject.Instantiate(first.Owner, first.Parent);
            clone.Name = "page_" + i;
            contentList.Add((RectTransform)clone.Transform);
        }

        if (VerticalScrollbar is { } bar && bar)
        {
            verticalScroll = bar;
            VerticalScrollbar = null;
            bar.OnValueChanged.AddListener(VerticalScrollValueChange);
        }

        GoToPage(0);
        if (pageCount < 2)
            DelayMovementType();
        else
            MovementType = MovementType.Elastic;
    }

    /// <summary>Changes to a page: wraps or clamps the number, empties far pages, asks for nodes, tells the game.</summary>
    public void GoToPage(int pageNum)
    {
        int pages = contentList.Count;
        if (pages == 0)
            return;
        int p;
        if (isScroll)
            p = pageNum < 0 ? pages - 1 : pageNum > pages - 1 ? 0 : pageNum;
        else
            p = Math.Clamp(pageNum, 0, pages - 1);

        currPageNum = p;
        Content = contentList[p];
        for (int i = 0; i < pages; i++)
        {
            if (Math.Abs(p - i) >= 2)
                SafeDestroyObjectChildren(contentList[i]);
        }
        var page = contentList[p];
        if (page && page.ChildCount == 0)
            onCreatePageNodes?.Invoke(p);
        onSelectPage?.Invoke(p);
        StopAllTasks();
        DelayCoroutine();
        UpdataScrollbar();
    }

    /// <summary>Removes the page clones and all nodes; page 0 becomes the content again.</summary>
    public void Clear()
    {
        ClearNodes();
        if (contentList.Count == 0)
            return;
        Content = contentList[0];
        for (int i = 1; i < contentList.Count; i++)
        {
            var page = contentList[i];
            if (!page)
                continue;
            page.Name = "destroy";
            Destroy(page.Owner, 0.01f);
        }
        contentList.Clear();
    }

    /// <summary>Removes the nodes of every page.</summary>
    public void ClearNodes()
    {
        foreach (var page in contentList)
            SafeDestroyObjectChildren(page);
    }

    /// <summary>Removes every child of an object; the object counts as childless at once, before the children are gone.</summary>
    public static void SafeDestroyObjectChildren(Transform? trans)
    {
        if (trans is null || !trans)
            return;
        var children = new List<Transform>();
        foreach (var child in trans.Children)
            if (child)
                children.Add(child);
        trans.DetachChildren();
        for (int i = children.Count - 1; i >= 0; i--)
            Destroy(children[i].Owner);
    }

    /// <summary>Brings the page selector scrollbar up to date: one page's share as its size, the page as its value.</summary>
    public void UpdataScrollbar()
    {
        if (verticalScroll is not { } bar || !bar)
            return;
        bar.Size = 1f / pageCount;
        if (pageCount > 1)
            bar.Value = (float)currPageNum / (pageCount - 1);
    }

    private void VerticalScrollValueChange(float value)
    {
        int page = (int)MathF.Round((pageCount - 1) * value, MidpointRounding.ToEven);
        if (page != currPageNum)
            GoToPage(page);
    }

    private void DelayMovementType() => StartTask(MovementTypeTask());

    private void DelayCoroutine() => StartTask(DelayedFill());

    private IEnumerator MovementTypeTask()
    {
        yield return new WaitSeconds(1f);
        MovementType = MovementType.Clamped;
    }

    private IEnumerator DelayedFill()
    {
        yield return new WaitSeconds(0.3f);
        for (int offset = -1; offset <= 1; offset++)
        {
            int pages = contentList.Count;
            if (pages == 0)
                yield break;
            int q = Math.Clamp(currPageNum + offset, 0, pages - 1);
            var page = contentList[q];
            if (page && page.ChildCount == 0)
                onCreatePageNodes?.Invoke(q);
        }
    }

    protected override void OnFrame()
    {
        LayOutPages();
        float wheel = Input.MouseWheel;
        if (MathF.Abs(wheel) > 0.001f)
            GoToPage(wheel > 0 ? currPageNum - 1 : currPageNum + 1);
        if (Input.GetKeyUp(KEY_UP_ARROW))
            GoToPage(currPageNum - 1);
        else if (Input.GetKeyUp(KEY_DOWN_ARROW))
            GoToPage(currPageNum + 1);
    }

    private void LayOutPages()
    {
        if (contentList.Count == 0 || !contentList[currPageNum])
            return;
        var current = contentList[currPageNum];
        var at = current.LocalPosition;
        float step = current.SizeDelta.Y + pageSpacing;
        for (int n = 0; n < contentList.Count; n++)
        {
            if (n == currPageNum || !contentList[n])
                continue;
            contentList[n].LocalPosition = new Vector3(at.X, at.Y + step * (currPageNum - n), at.Z);
        }
    }

    /// <summary>After the scroll view's own handling, a drag that left the page more than 10 units off turns the page.</summary>
    public override void OnDragEnd(PointerEvent eventData)
    {
        base.OnDragEnd(eventData);
        if (contentList.Count == 0 || !contentList[currPageNum])
            return;
        float y = contentList[currPageNum].LocalPosition.Y;
        int target = y > 10f ? currPageNum + 1 : y < -10f ? currPageNum - 1 : currPageNum;
        if (target != currPageNum)
            GoToPage(target);
    }
}
