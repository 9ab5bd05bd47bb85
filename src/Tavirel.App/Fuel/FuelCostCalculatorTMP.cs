using System.Globalization;
using System.Text;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Fuel;

/// <summary>
/// The trip calculator: from a distance (km), a consumption (L/100 km) and a price (cents per litre) it shows the
/// litres needed and their cost in euros (the prices are euro cents), recomputed on every keystroke. Results use
/// the device's culture; an entry takes "," or "." as its decimal mark, with no digit grouping.
/// </summary>
public sealed class FuelCostCalculatorTMP : Component
{
    private const string FUEL_EFFICIENCY_KEY = "FuelEfficiency";
    public const string CostUnit = " <size=50%>€</size>";
    public const string LitresUnit = " <size=50%>litres</size>";

    /// <summary>
    /// An input that is not assigned counts as empty in OnInputFieldChanged, so without all three
    /// the result panel stays hidden.
    /// </summary>
    public InputField? distanceInputField;
    public InputField? fuelEfficiencyInputField;
    public InputField? fuelPriceInputField;
    public TextLabel? externalFuelPriceText;
    public TextLabel? estimatedCostText;
    public TextLabel? fuelQuantityText;
    public GameObject? panelResultat;
    public Button? fetchFuelPriceButton;
    public Button? saveFuelEfficiencyButton;

    /// <summary>
    /// Parse targets of CalculateFuelCost, not a record of the last valid entries: a failed
    /// TryParse writes zero and the inputs after it are not read.
    /// </summary>
    private float distance;
    private float fuelEfficiency;
    private float fuelPrice;

    private static CultureInfo Culture => Application.SystemCulture;

    protected override void Start()
    {
        // Comes before the listeners are attached, so that putting back the stored value cannot
        // start a calculation through them.
        LoadFuelEfficiency();
        panelResultat?.SetActive(false);
        distanceInputField?.OnValueChanged.AddListener(_ => OnInputFieldChanged());
        fuelEfficiencyInputField?.OnValueChanged.AddListener(_ => OnInputFieldChanged());
        fuelPriceInputField?.OnValueChanged.AddListener(_ => OnInputFieldChanged());
        fetchFuelPriceButton?.OnClick.AddListener(FetchFuelPrice);
        saveFuelEfficiencyButton?.OnClick.AddListener(SaveFuelEfficiency);
    }

    /// <summary>
    /// Puts a blank before each group of three digits of the integer part, counted from the right; the sign and
    /// the decimal part (after the culture's separator) are kept as they are.
    /// </summary>
    public static string FormatWithSpaces(string input, CultureInfo culture)
    {
        var separator = culture.NumberFormat.NumberDecimalSeparator;
        var at = input.IndexOf(separator, StringComparison.Ordinal);
        var integer = at < 0 ? input : input[..at];
        var rest = at < 0 ? string.Empty : input[at..];
        var sign = culture.NumberFormat.NegativeSign;
        var prefix = integer.StartsWith(sign, StringComparison.Ordinal) ? sign : string.Empty;
        var digits = integer[prefix.Length..];
        var grouped = new StringBuilder(digits);
        // Working from the right keeps the remaining positions valid after each insertion: 1234567
        // gets a blank at 4, then at 1, and becomes 1 234 567. Stopping above zero keeps 123 from
        // starting with a blank.
        for (var position = digits.Length - 3; position > 0; position -= 3)
        {
            grouped.Insert(position, ' ');
        }

        return prefix + grouped + rest;
    }

    /// <summary>
    /// A typed number: "," and "." are both the decimal mark (a typed consumption has no thousands grouping, so
    /// neither may be dropped as one), with the culture's signs, white space at the ends and an exponent.
    /// </summary>
    public static bool TryParseEntry(string text, CultureInfo culture, out float value)
    {
        var separator = culture.NumberFormat.NumberDecimalSeparator;
        var normalised = text.Replace(",", separator, StringComparison.Ordinal).Replace(".", separator, StringComparison.Ordinal);
        return float.TryParse(normalised, NumberStyles.Float, culture, out value);
    }

    private void LoadFuelEfficiency()
    {
        if (Settings.HasKey(FUEL_EFFICIENCY_KEY) && fuelEfficiencyInputField is not null)
        {
            // The value is stored as a number, so it is written in the present culture's format; a
            // stored 6.456 is shown as 6.46.
            fuelEfficiencyInputField.Text = Settings.GetFloat(FUEL_EFFICIENCY_KEY).ToString("F2", Culture);
        }
    }

    private void OnInputFieldChanged()
    {
        if (string.IsNullOrEmpty(distanceInputField?.Text) || string.IsNullOrEmpty(fuelEfficiencyInputField?.Text)
            || string.IsNullOrEmpty(fuelPriceInputField?.Text))
        {
            panelResultat?.SetActive(false);
            return;
        }

        panelResultat?.SetActive(true);
        CalculateFuelCost();
    }

    private void CalculateFuelCost()
    {
        if (!TryParseEntry(distanceInputField!.Text, Culture, out distance)
            || !TryParseEntry(fuelEfficiencyInputField!.Text, Culture, out fuelEfficiency)
            || !TryParseEntry(fuelPriceInputField!.Text, Culture, out fuelPrice))
        {
            return;
        }

        var litres = distance * fuelEfficiency / 100f;
        var cost = fuelPrice / 100f * litres;
        if (!float.IsFinite(litres) || !float.IsFinite(cost))
        {
            // An overflowing entry (1e39 km) would show "∞" or "NaN": nothing is shown instead.
            panelResultat?.SetActive(false);
            return;
        }

        if (estimatedCostText is not null)
        {
            estimatedCostText.Text = FormatWithSpaces(cost.ToString("F2", Culture), Culture) + CostUnit;
        }

        if (fuelQuantityText is not null)
        {
            fuelQuantityText.Text = FormatWithSpaces(litres.ToString("F2", Culture), Culture) + LitresUnit;
        }
    }

    private void FetchFuelPrice()
    {
        var text = externalFuelPriceText?.Text;
        if (string.IsNullOrEmpty(text) || fuelPriceInputField is null)
        {
            return;
        }

        if (!TryParseEntry(text, CultureInfo.InvariantCulture, out var price))
        {
            Log.Error("Le texte du prix de l'essence est invalide.");
            return;
        }

        fuelPriceInputField.Text = price.ToString("F1", Culture);
        OnInputFieldChanged();
    }

    private void SaveFuelEfficiency()
    {
        if (fuelEfficiencyInputField is null
            || !TryParseEntry(fuelEfficiencyInputField.Text, Culture, out var value))
        {
            Log.Error("Le texte de la consommation d'essence est invalide.");
            return;
        }

        Settings.SetFloat(FUEL_EFFICIENCY_KEY, value);
        Settings.Save();
        Log.Info("Consommation d'essence sauvegardée : " + value.ToString(Culture) + " L/100km");
    }
}
