using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>
/// Feeds the tutorial's pages into a recycling list, one page as large as the view, and shows the start
/// button once the last page has been filled. A resized view reloads the pages at their new size, so the
/// last page always comes fully into view (and is filled then) whatever the window's size.
/// </summary>
[ExecutionOrder(ExecutionOrders.Tutorial)]
public sealed class TutorialScrollerController : Component, IRecyclingListDelegate
{
    public RecyclingList? scroller;
    public TutorialPageCellView? tutorialCellPrefab;
    public int numberOfPages = 6;
    public GameObject? startButton;
    public string[] pageTexts =
    [
        "Trouver le prénom parfait pour votre bébé peut être aussi amusant que sa conception !",
        "Glisse à droite si tu aimes un prénom, et à gauche sinon.",
        "Si ton partenaire aime le même prénom, il est ajouté à la liste des matchs.",
        "Voici les prénoms que vous aimez tous les deux. L'un d'eux accompagnera votre enfant toute sa vie.",
        "Garçon ou fille?",
        "Nom de famille (optionnel)",
    ];

    private float _loadedViewSize = -1f;

    protected override void Start()
    {
        scroller!.Delegate = this;
        _loadedViewSize = scroller.ViewSize;
        scroller.ReloadData(0f);
        startButton?.SetActive(false);
    }

    protected override void Update()
    {
        if (scroller is null || Math.Abs(scroller.ViewSize - _loadedViewSize) < 0.5f)
        {
            return;
        }

        // Pages keep their place: the same page stays in view at the new size.
        var page = _loadedViewSize > 0f ? MathF.Round(scroller.ScrollPosition / _loadedViewSize) : 0f;
        _loadedViewSize = scroller.ViewSize;
        scroller.ReloadData(numberOfPages > 1 ? page / (numberOfPages - 1) : 0f);
    }

    public int GetNumberOfCells(RecyclingList list) => numberOfPages;

    public float GetCellViewSize(RecyclingList list, int dataIndex) => list.ViewSize;

    public RecyclingCellView GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var cell = list.GetCellView(tutorialCellPrefab!);
        if (dataIndex == numberOfPages - 1 && !cell.HasLastPageSubscriber(ShowStartButton))
        {
            cell.OnLastPageReached += ShowStartButton;
        }

        cell.SetPageData(dataIndex, pageTexts[dataIndex]);
        return cell;
    }

    private void ShowStartButton() => startButton?.SetActive(true);
}
