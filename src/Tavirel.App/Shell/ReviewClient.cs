using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>The outcome of one step of the store review client.</summary>
public enum ReviewErrorCode
{
    NoError,
    NoReviewDialog,
    NoStorePage,
    FlowAlreadyLaunched,
}

/// <summary>One asynchronous step of the review client; a routine yields it.</summary>
public sealed class ReviewOperation<T> : IYieldInstruction where T : class
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public T? Result { get; private set; }

    public bool KeepWaiting => !IsDone;

    internal void Complete(T? result, ReviewErrorCode error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}

/// <summary>The handle of a review flow, kept between the request and the launch.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(string storePage) => StorePage = storePage;

    public string StorePage { get; }

    public bool Launched { get; internal set; }
}

/// <summary>
/// The desktop's store review client: an in-window dialog ("rate" / "not now") in place of the
/// phone store's sheet. "Rate" opens the store page. A launch while a dialog is up shows nothing.
/// </summary>
public sealed class ReviewClient(ReviewDialog? dialog, string storePage)
{
    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        if (dialog is null)
        {
            op.Complete(null, ReviewErrorCode.NoReviewDialog);
        }
        else if (!UrlSchemes.IsAllowed(storePage, out _))
        {
            op.Complete(null, ReviewErrorCode.NoStorePage);
        }
        else
        {
            op.Complete(new ReviewInfo(storePage), ReviewErrorCode.NoError);
        }

        return op;
    }

    /// <summary>Shows the dialog; done when the user answers (or at once when one is already up).</summary>
    public ReviewOperation<ReviewInfo> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation<ReviewInfo>();
        if (info.Launched)
        {
            op.Complete(info, ReviewErrorCode.FlowAlreadyLaunched);
            return op;
        }

        info.Launched = true;
        if (dialog is null)
        {
            op.Complete(info, ReviewErrorCode.NoReviewDialog);
            return op;
        }

        if (dialog.IsShowing)
        {
            // The phone stores also show nothing while a review sheet is up, and report no error.
            op.Complete(info, ReviewErrorCode.NoError);
            return op;
        }

        dialog.Show(rate =>
        {
            if (rate)
            {
                Application.OpenUrl(info.StorePage);
            }

            op.Complete(info, ReviewErrorCode.NoError);
        });
        return op;
    }
}
