using Tavirel.Catalogue;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Screens;

/// <summary>The rows of a likes or matches list, and the list's answers about them.</summary>
public sealed class ScrollerController : Component, IRecyclingListDelegate
{
    public const float RowSize = 200f;

    private List<NameData> _data = new();

    public RecyclingList? scroller;
    public NameItem? nameItemPrefab;

    /// <summary>The rows, in display order.</summary>
    public IReadOnlyList<NameData> Rows => _data;

    public void SetData(List<noms_complets> prenomsList)
    {
        _data = prenomsList.Select(p => new NameData { prenom = p }).ToList();
        if (scroller is not null)
        {
            // Set here too, so a list filled before its first frame already has its rows.
            scroller.Delegate = this;
            scroller.ReloadData(0f);
        }
    }

    public int GetNumberOfCells(RecyclingList list) => _data.Count;

    public float GetCellViewSize(RecyclingList list, int dataIndex) => RowSize;

    public RecyclingCellView GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var item = list.GetCellView(nameItemPrefab!);
        item.SetData(_data[dataIndex]);
        return item;
    }

    protected override void Start()
    {
        if (scroller is not null)
        {
            scroller.Delegate = this;
        }
    }
}
