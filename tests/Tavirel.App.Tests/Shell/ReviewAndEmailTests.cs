/*
 * Covers the review question and the feedback mail, with opened addresses recorded by the host
 * instead of being launched. Build stores a launch count and then makes a scene with a
 * ReviewDialog and an IARManager. The question comes either from the manager's own timer after the
 * start or from RequestReview, and the dialog's answer decides whether the store page is opened.
 */
using Tavirel.App.Shell;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Shell;

public sealed class ReviewAndEmailTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private IARManager _review = null!;
    private ReviewDialog _dialog = null!;

    public void Dispose() => _host.Dispose();

    private void Build(int storedLaunches, bool withDialog = true)
    {
        // The count is stored before the scene loads, so the manager finds it when it starts.
        _host.Settings.SetInt(GameManager.TimesLaunchedKey, storedLaunches);
        _host.LoadScene(() =>
        {
            var dialogObject = new GameObject("ReviewDialog");
            dialogObject.SetActive(false);
            _dialog = dialogObject.AddComponent<ReviewDialog>();
            var go = new GameObject("Review");
            // The manager stays inactive until its dialog is assigned or deliberately left null.
            go.SetActive(false);
            _review = go.AddComponent<IARManager>();
            _review.reviewDialog = withDialog ? _dialog : null;
            go.SetActive(true);
        });
    }

    /// <summary>
    /// Milestones are exact counts and not thresholds: 1000 asks, 1001 does not.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(8, true)]
    [InlineData(1000, true)]
    [InlineData(4, false)]
    [InlineData(29, false)]
    [InlineData(61, false)]
    [InlineData(101, false)]
    [InlineData(1001, false)]
    public void Launch_milestones_ask_thirty_seconds_after_start(int launches, bool asks)
    {
        Build(launches);
        // The two runs end at 29.9 s and 30.2 s, on either side of the thirty-second mark, with
        // room for rounding in the summed frames.
        _host.RunFor(29.9, 0.1);
        Assert.False(_dialog.IsShowing);
        _host.RunFor(0.3, 0.1);
        Assert.Equal(asks, _dialog.IsShowing);
    }

    [Fact]
    public void Rate_opens_the_store_page_and_a_second_launch_while_up_shows_nothing_more()
    {
        Build(1);
        _review.RequestReview();
        // The request needs a frame before the dialog is up. Only a few frames run in this test,
        // so the thirty-second timer plays no part.
        _host.Step();
        Assert.True(_dialog.IsShowing);
        _review.RequestReview();
        _host.StepFrames(2);
        _dialog.Rate();
        _host.StepFrames(2);
        // Both requests are logged as launched, but they share one dialog, so a single Rate opens
        // the page once.
        Assert.Equal(new[] { _review.storePageAddress }, _host.RecordedUrls!.Opened);
        Assert.Equal(2, _host.Log.Count("IARManager: Demande de review lancée"));
        Assert.False(_dialog.IsShowing);
    }

    [Fact]
    public void Not_now_opens_nothing()
    {
        Build(1);
        _review.RequestReview();
        _host.Step();
        _dialog.NotNow();
        _host.StepFrames(2);
        Assert.Empty(_host.RecordedUrls!.Opened);
    }

    [Fact]
    public void A_failed_request_logs_one_warning_and_never_reports_a_launch()
    {
        Build(1, withDialog: false);
        _review.RequestReview();
        _host.StepFrames(3);
        Assert.True(_host.Log.Contains("IARManager: ERROR lors de la demande de flux de review : NoReviewDialog", LogLevel.Warning));
        // Without a dialog the flow stops at the request step, so the launch step may log neither
        // its error nor its success.
        Assert.False(_host.Log.Contains("IARManager: ERROR lors du lancement"));
        Assert.False(_host.Log.Contains("Demande de review lancée"));
    }

    [Fact]
    public void The_feedback_mail_address_is_exact()
    {
        SendEmailScript mail = null!;
        _host.LoadScene(() => mail = new GameObject("Mail").AddComponent<SendEmailScript>());
        mail.SendEmail();
        // The subject is escaped, with spaces as %20, and the body is present but empty.
        Assert.Equal(new[] { "mailto:feedback@tavirel.app?subject=Feedback%20-%20Tavirel&body=" }, _host.RecordedUrls!.Opened);
    }

    /// <summary>
    /// Hex digits come out in lower case, unlike in the share panel's mail address. Characters
    /// beyond ASCII are escaped byte by byte in UTF-8, so "é" gives %c3%a9, while "-_.~*()" passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("Feedback - Tavirel", "Feedback%20-%20Tavirel")]
    [InlineData("a+b", "a%2bb")]
    [InlineData("x@y", "x%40y")]
    [InlineData("é", "%c3%a9")]
    [InlineData("a&b=c?d", "a%26b%3dc%3fd")]
    [InlineData("tab\tend", "tab%09end")]
    [InlineData("", "")]
    [InlineData("-_.~*()", "-_.~*()")]
    public void Escape_table(string text, string escaped) => Assert.Equal(escaped, SendEmailScript.MyEscapeURL(text));
}
