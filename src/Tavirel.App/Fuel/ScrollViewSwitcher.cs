using System.Collections;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Fuel;

/// <summary>Shows the fuel prices or the trip calculator, colours the two tabs and sets the title.</summary>
public sealed class ScrollViewSwitcher : Component
{
    public const string PricesTitle = "PRIX ESSENCE";
    public const string CalculatorTitle = "CALCULATEUR DE TRAJET";

    public GameObject? scrollViewPrixEssence;
    public GameObject? scrollViewCalculateurTrajet;
    public Graphic? buttonPrixEssenceImage;
    public Graphic? buttonCalculateurTrajetImage;
    public TextLabel? buttonPrixEssenceText;
    public TextLabel? buttonCalculateurTrajetText;
    public TextLabel? titre;
    public Color couleurActive = new(1f, 1f, 1f, 1f);
    public Color couleurInactive = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void Start() => ActiverPrixEssence();

    public void ActiverPrixEssence() => Show(prices: true);

    public void ActiverCalculateurTrajet() => Show(prices: false);

    private void Show(bool prices)
    {
        scrollViewPrixEssence?.SetActive(prices);
        scrollViewCalculateurTrajet?.SetActive(!prices);
        Paint(buttonPrixEssenceImage, buttonPrixEssenceText, prices ? couleurActive : couleurInactive);
        Paint(buttonCalculateurTrajetImage, buttonCalculateurTrajetText, prices ? couleurInactive : couleurActive);
        if (titre is not null)
        {
            titre.Text = prices ? PricesTitle : CalculatorTitle;
        }
    }

    private static void Paint(Graphic? image, TextLabel? caption, Color color)
    {
        if (image is not null)
        {
            image.Color = color;
        }

        if (caption is not null)
        {
            caption.Color = color;
        }
    }
}

/// <summary>Shows a separator line under a header while its scroll view is scrolled away from the top, after a one-second settling wait.</summary>
public sealed class ScrollViewLineController : Component
{
    public ScrollRect? scrollView;
    public GameObject? line;

    private bool isInitialized;
    private bool _setUp;

    protected override void Start()
    {
        line?.SetActive(false);
        _setUp = true;
        StartCoroutine(InitializeAfterDelay());
    }

    protected override void OnEnable()
    {
        // Hiding the object ends the wait; it starts again when the object shows, or the line would never come.
        if (_setUp && !isInitialized)
        {
            StartCoroutine(InitializeAfterDelay());
        }
    }

    protected override void Update()
    {
        if (isInitialized && scrollView is not null)
        {
            line?.SetActive(scrollView.VerticalNormalizedPosition < 0.99f);
        }
    }

    private IEnumerator InitializeAfterDelay()
    {
        yield return new WaitForSeconds(1.0f);
        isInitialized = true;
    }
}
