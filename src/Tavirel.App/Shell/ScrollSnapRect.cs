/*
 * Start spreads the pages' resting positions evenly over the normalized scroll range, 0 to 1. Each
 * release picks the closest position, starts a coroutine that glides there, and records the page
 * at once, before the glide ends. Reaching the last page also activates the start button.
 */
using System.Collections;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>Snaps a horizontal scroll view to the page nearest to the release; the last page shows "StartButton".</summary>
public sealed class ScrollSnapRect : Component, IEndDragHandler
{
    private const float MoveDuration = 0.3f;

    public ScrollRect? scrollRect;
    /// <summary>
    /// Set it before Start, which builds the positions from it once.
    /// </summary>
    public int pageCount = 2;

    private float[] pagePositions = [0f];
    private int currentPage;

    public int CurrentPage => currentPage;

    protected override void Start()
    {
        // A single page rests at 0 (one page would otherwise divide by zero).
        pagePositions = pageCount < 2
            ? [0f]
            : Enumerable.Range(0, pageCount).Select(i => i * (1f / (pageCount - 1))).ToArray();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (scrollRect is null)
        {
            Log.Error("ScrollSnapRect: scrollRect n'est pas assigné.");
            return;
        }

        var target = FindNearestPage(scrollRect.HorizontalNormalizedPosition);
        StartCoroutine(SmoothMoveToPosition(target));
        // Exact float comparison works here because the target was copied out of this same array.
        currentPage = Array.IndexOf(pagePositions, target);
        if (currentPage == pageCount - 1)
        {
            ActivateStartButton();
        }
    }

    private float FindNearestPage(float position)
    {
        var best = pagePositions[0];
        var bestDistance = Math.Abs(best - position);
        for (var i = 1; i < pagePositions.Length; i++)
        {
            var distance = Math.Abs(pagePositions[i] - position);
            // Strictly less, so a tie keeps the lower page: with three pages (0, 0.5, 1), a
            // release at 0.25 returns to 0.
            if (distance < bestDistance)
            {
                best = pagePositions[i];
                bestDistance = distance;
            }
        }

        return best;
    }

    private IEnumerator SmoothMoveToPosition(float target)
    {
        var start = scrollRect!.HorizontalNormalizedPosition;
        var t = 0f;
        while (t < MoveDuration)
        {
            scrollRect.HorizontalNormalizedPosition = start + Math.Clamp(t / MoveDuration, 0f, 1f) * (target - start);
            t += Time.DeltaTime;
            yield return null;
        }

        // The loop exits without having written a factor of 1, so the exact resting position is
        // set here.
        scrollRect.HorizontalNormalizedPosition = target;
    }

    private static void ActivateStartButton()
    {
        // The button is usually hidden until the last page: look among hidden objects too.
        GameObject.FindIncludingInactive("StartButton")?.SetActive(true);
    }
}
