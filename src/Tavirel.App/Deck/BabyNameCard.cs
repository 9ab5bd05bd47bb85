using Tavirel.App.Catalogue;
using Tavirel.App.Screens;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Deck;

/// <summary>
/// The name deck's card: shows one <see cref="BabyNameData"/>, tints itself by gender, shows the picture and
/// the meaning by the card options, and opens the details panel from its details button.
/// </summary>
public sealed class BabyNameCard : Swipable<BabyNameData>
{
    public const string FamilyNameKey = "FamilyName";
    public const string AnimalPictureOptionKey = "Switch_AnimauxImageSurCarte";
    public const string DescriptionOptionKey = "Switch_DescriptionSurCarte";

    /// <summary>How far toward white the gradient's second colour lies.</summary>
    public const float GradientLightening = 0.2f;

    public TextLabel? nameText;
    public TextLabel? meaningText;
    public TextLabel? originText;
    public TextLabel? genderText;
    public TextLabel? familyNameText;
    public IconImage? babyAnimalImage;
    public GradientPanel? gradientComponent;
    public Graphic? image1;
    public Graphic? image2;
    public Button? plusInfoButton;

    public override void SetData(BabyNameData data)
    {
        Data = data;
        nameText!.Text = data.Name;
        meaningText!.Text = FrenchText.KeepSignsWithWords(data.Meaning);
        originText!.Text = data.Origin;
        genderText!.Text = data.Gender;
        familyNameText!.Text = Settings.GetString(FamilyNameKey, string.Empty);
        babyAnimalImage!.Codepoint = data.BabyAnimalSprite ?? 0;
        SetColorsByGender(data.Gender);
        if (plusInfoButton is not null)
        {
            // A card copied from the template must never keep a handler that points at another card.
            plusInfoButton.OnClick.RemoveAllListeners();
            plusInfoButton.OnClick.AddListener(OnPlusInfoButtonClicked);
        }

        babyAnimalImage.GameObject.SetActive(Settings.GetInt(AnimalPictureOptionKey, 0) == 1);
        meaningText.GameObject.SetActive(Settings.GetInt(DescriptionOptionKey, 0) == 1);
    }

    private void SetColorsByGender(string gender) => GenderColors.Paint(gender, GradientLightening, gradientComponent, image1, image2);

    private void OnPlusInfoButtonClicked()
    {
        if (PlusInfoPanelManager.Instance is not { } panel)
        {
            Log.Warning("BabyNameCard: aucun panneau de détails dans la scène.");
            return;
        }

        panel.ShowPanel(Data);
    }
}
