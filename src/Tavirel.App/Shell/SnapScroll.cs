/*
 * Start measures the view, counts the pages, then builds the dots and the list of feedback players
 * for each page. A release starts a coroutine that compares the content's position with the
 * current page's resting place, picks that page or a neighbour, glides there and only then updates
 * the current page, the dots and the feedbacks. Page n rests at minus n page widths, a rule that
 * Start, LateUpdate and the coroutine share. While isSnapping is set, further releases are ignored
 * and LateUpdate leaves the content alone.
 */
using System.Collections;
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>
/// Turns a horizontal scroll view into pages: a release moves at most one page (more than an eighth
/// of a page moves, less springs back), with pagination dots and each page's effects on arrival.
/// The pages are the content's children, or the cells of a recycling list on the same view (which holds
/// only a few recycled cells, so the list's cell count is the page count). A page is as wide as the view.
/// </summary>
public sealed class SnapScroll : Component, IEndDragHandler
{
    private const float SnapDuration = 0.3f;
    private const float PageThreshold = 0.125f;

    /// <summary>
    /// Multiplies the glide's progress, which is capped at 1; it does not shorten SnapDuration.
    /// </summary>
    public float snapSpeed = 10f;
    public RectTransform? paginationContainer;
    public GameObject? dotPrefab;
    public Sprite? activeDotSprite;
    public Sprite? inactiveDotSprite;
    public Color activeDotColor = new(1f, 1f, 1f, 1f);
    public Color inactiveDotColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float activeDotScale = 1.5f;
    public float inactiveDotScale = 1f;

    private ScrollRect? _scrollRect;
    private RecyclingList? _list;
    private RectTransform? _content;
    private RectTransform? _viewport;
    private int totalPages;
    private float pageWidth;
    private bool isSnapping;
    /// <summary>
    /// Zero-based; keeps the old page until a glide has finished.
    /// </summary>
    private int currentPage;
    private readonly List<GameObject> paginationDots = new();
    /// <summary>
    /// Indexed by page, and filled once at start.
    /// </summary>
    private readonly List<IFeedbackPlayer[]> pageFeedbacks = new();

    public int CurrentPage => currentPage;

    public bool IsSnapping => isSnapping;

    public IReadOnlyList<GameObject> PaginationDots => paginationDots;

    protected override void Start()
    {
        _scrollRect = GetComponent<ScrollRect>();
        _content = _scrollRect?.Content;
        _viewport = _scrollRect?.ViewRect;
        // Returning here leaves the page count at 0, so a later release ends without moving
        // anything.
        if (_content is null || _viewport is null)
        {
            Log.Error("SnapScroll: no scroll view with a content on this object.");
            return;
        }

        _list = GetComponent<RecyclingList>();
        pageWidth = _viewport.Rect.Width;
        // Must precede the two initializers, which both loop over this count.
        totalPages = CountPages();
        InitializePagination();
        InitializePageFeedbacks();
        _content.AnchoredPosition = new Vector2(-pageWidth * currentPage, _content.AnchoredPosition.Y);
    }

    public void OnEndDrag(PointerEventData eventData) => StartCoroutine(SnapToNextOrPreviousPage());

    // A resized window changes the page width: the current page stays in view.
    protected override void LateUpdate()
    {
        // A resize during a glide waits: the glide's end uses the old width, and the first
        // LateUpdate after it realigns the content.
        if (_viewport is null || _content is null || isSnapping || Math.Abs(_viewport.Rect.Width - pageWidth) < 0.01f)
        {
            return;
        }

        pageWidth = _viewport.Rect.Width;
        _content.AnchoredPosition = new Vector2(-pageWidth * currentPage, _content.AnchoredPosition.Y);
    }

    private int CountPages()
    {
        if (_list is null)
        {
            return _content!.GameObject.Children.Count;
        }

        // A positive count from the list is used as it is; at zero the delegate, if there is one,
        // is asked instead.
        return _list.NumberOfCells > 0 || _list.Delegate is null ? _list.NumberOfCells : _list.Delegate.GetNumberOfCells(_list);
    }

    private void InitializePagination()
    {
        // Without dots the paging still works, since the dot update then loops over an empty list.
        if (paginationContainer is null || dotPrefab is null)
        {
            Log.Warning("Pagination Container ou Dot Prefab non assigné.");
            return;
        }

        for (var i = 0; i < totalPages; i++)
        {
            var dot = Instantiate(dotPrefab, paginationContainer.GameObject);
            dot.SetActive(true);
            if (dot.GetComponent<Image>() is { } image)
            {
                if (inactiveDotSprite is not null)
                {
                    image.Sprite = inactiveDotSprite;
                }

                image.Color = inactiveDotColor;
            }

            RectTransform.Of(dot).LocalScale = new Vector3(inactiveDotScale);
            paginationDots.Add(dot);
        }

        UpdatePaginationDots(currentPage);
    }

    private void InitializePageFeedbacks()
    {
        for (var i = 0; i < totalPages; i++)
        {
            // A recycling list can have fewer children than pages; such a page gets an empty array
            // so that indexes still match page numbers.
            var page = i < _content!.GameObject.Children.Count ? _content.GameObject.Children[i] : null;
            pageFeedbacks.Add(page is null ? [] : page.GetComponentsInChildren<IFeedbackPlayer>().ToArray());
        }
    }

    private void UpdatePaginationDots(int page)
    {
        for (var i = 0; i < paginationDots.Count; i++)
        {
            var active = i == page;
            var dot = paginationDots[i];
            if (dot.GetComponent<Image>() is { } image)
            {
                var sprite = active ? activeDotSprite : inactiveDotSprite;
                // With no sprite for this state the dot keeps the one it has, and only colour and
                // scale tell the states apart.
                if (sprite is not null)
                {
                    image.Sprite = sprite;
                }

                image.Color = active ? activeDotColor : inactiveDotColor;
            }

            RectTransform.Of(dot).LocalScale = new Vector3(active ? activeDotScale : inactiveDotScale);
        }
    }

    private IEnumerator SnapToNextOrPreviousPage()
    {
        // An empty content has no page to rest on.
        if (isSnapping || _content is null || totalPages == 0)
        {
            yield break;
        }

        isSnapping = true;
        if (_list is not null)
        {
            // The list may have been reloaded since the start.
            totalPages = CountPages();
        }

        // Positive means dragged towards the next page. With a width of 400 on page 1, a release
        // at X = -460 gives 60, above the threshold of 50, so page 2 is chosen; at -440 the offset
        // is 40 and page 1 stays.
        var offset = -_content.AnchoredPosition.X - pageWidth * currentPage;
        var target = currentPage;
        if (offset > pageWidth * PageThreshold)
        {
            target = currentPage + 1;
        }
        else if (offset < -pageWidth * PageThreshold)
        {
            target = currentPage - 1;
        }

        // Keeps a drag beyond the first or last page on that page.
        target = Math.Clamp(target, 0, totalPages - 1);
        var end = new Vector2(-pageWidth * target, _content.AnchoredPosition.Y);
        var start = _content.AnchoredPosition;
        var elapsed = 0f;
        while (elapsed < SnapDuration)
        {
            // With the default speed of 10, the content is halfway after 0.015 s and arrives after
            // 0.03 s; for the rest of the 0.3 s it is held on the page.
            var factor = Math.Clamp(Math.Clamp(elapsed / SnapDuration, 0f, 1f) * snapSpeed, 0f, 1f);
            _content.AnchoredPosition = start + (end - start) * factor;
            // The view's inertia would carry the content past the page.
            _scrollRect?.StopMovement();
            elapsed += Time.DeltaTime;
            yield return null;
        }

        // A long frame can end the loop before the factor reaches 1, so the end position is
        // written once more.
        _content.AnchoredPosition = end;
        _scrollRect?.StopMovement();
        isSnapping = false;
        currentPage = target;
        UpdatePaginationDots(currentPage);
        // Runs after a spring back too, so the same page's feedbacks play again.
        TriggerPageFeedbacks(currentPage);
    }

    private void TriggerPageFeedbacks(int index)
    {
        // A recount can raise the number of pages after the players were gathered; a page beyond
        // them gets a warning instead of an index error.
        if (index < 0 || index >= pageFeedbacks.Count)
        {
            Log.Warning("SnapScroll: index de page invalide pour les feedbacks : " + index);
            return;
        }

        foreach (var player in pageFeedbacks[index])
        {
            player?.PlayFeedbacks();
        }
    }
}
