/*
 * Fills one list row from a catalogue entry: SetData writes the four texts, tints the row by
 * gender and points the details button at PlusInfoPanelManager. It may run many times on the same
 * cell, so each call must overwrite what the previous name left. The parts are optional and a
 * missing one is skipped.
 */
using Tavirel.App.Catalogue;
using Tavirel.App.Shell;
using Tavirel.Catalogue;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Screens;

/// <summary>The cell of one name in the likes and matches lists; a reused cell is filled entirely, its details button included.</summary>
public sealed class NameItem : RecyclingCellView
{
    /// <summary>
    /// Share of the way to white for the gradient's end: a channel of 0.4 becomes 0.4 + 0.6 × 0.1 =
    /// 0.46.
    /// </summary>
    public const float SecondColorFactor = 0.1f;

    public TextLabel? nameText;
    public TextLabel? meaningText;
    public TextLabel? originText;
    public TextLabel? genderText;
    public GradientPanel? gradientComponent;
    public Image? image1;
    public Image? image2;
    public Button? plusInfoButton;

    public void SetData(NameData data)
    {
        var prenom = data.prenom;
        SetText(nameText, prenom.prenom);
        SetText(meaningText, FrenchText.KeepSignsWithWords(prenom.signifie));
        SetText(originText, prenom.origine);
        SetText(genderText, prenom.genre);
        SetColorsByGender(prenom.genre);
        if (plusInfoButton is not null)
        {
            // Without this a reused cell would keep the earlier names' listeners, and one tap
            // would open the panel for each of them in turn.
            plusInfoButton.OnClick.RemoveAllListeners();
            plusInfoButton.OnClick.AddListener(() => OnPlusInfoButtonClicked(prenom));
        }
    }

    private static void SetText(TextLabel? label, string? text)
    {
        if (label is not null)
        {
            // Catalogue texts are shown as written, never read as markup.
            label.RichText = false;
            label.Text = text ?? string.Empty;
        }
    }

    private void SetColorsByGender(string? gender) => GenderColors.Paint(gender, SecondColorFactor, gradientComponent, image1, image2);

    private static void OnPlusInfoButtonClicked(noms_complets prenom) => PlusInfoPanelManager.Instance?.ShowPanel(prenom);
}
