using Tavirel.App.Deck;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Screens;

/// <summary>The details panel over the current screen: for now the name and the family name.</summary>
public sealed class PlusInfoPanelManager : Component
{
    private static readonly HostStatic<PlusInfoPanelManager> s_instance = new();

    public TextLabel? prenomText;
    public TextLabel? nomDeFamilleText;
    public GameObject? panel;

    /// <summary>The panel manager; the last one created wins.</summary>
    public static PlusInfoPanelManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public bool IsShown => panel is { ActiveSelf: true };

    /// <summary>Opens the panel for a card.</summary>
    public void ShowPanel(BabyNameData data)
    {
        if (prenomText is not null)
        {
            prenomText.Text = data.Name;
        }

        if (nomDeFamilleText is not null)
        {
            nomDeFamilleText.Text = Settings.GetString(BabyNameCard.FamilyNameKey, string.Empty);
        }

        panel?.SetActive(true);
    }

    public void HidePanel() => panel?.SetActive(false);

    protected override void Awake()
    {
        Instance = this;
        panel?.SetActive(false);
    }
}
