using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>One tutorial page in the recycling list; announces when it is filled with the last page.</summary>
public sealed class TutorialPageCellView : RecyclingCellView
{
    private const int LastPageIndex = 5;

    public TextLabel? pageTitle;

    public event Action? OnLastPageReached;

    public int LastPageSubscriberCount => OnLastPageReached?.GetInvocationList().Length ?? 0;

    public bool HasLastPageSubscriber(Action handler) => OnLastPageReached?.GetInvocationList().Contains(handler) == true;

    public void SetPageData(int pageIndex, string pageText)
    {
        if (pageTitle is not null)
        {
            pageTitle.Text = pageText;
        }

        if (pageIndex == LastPageIndex)
        {
            OnLastPageReached?.Invoke();
        }
    }
}
