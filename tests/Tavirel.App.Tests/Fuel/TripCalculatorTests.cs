/*
 * Builds a small calculator scene on a headless host and checks the text that
 * FuelCostCalculatorTMP writes for what is entered in its three fields. A test calls Start first,
 * since the fields, buttons and calculator are null until then, and afterwards types, calls Enter
 * or invokes a button's OnClick. A change of text is enough to recompute, so the results are read
 * straight back through Shown, Cost and Litres. The culture given to Start decides the decimal
 * mark in the expected strings.
 */
using System.Globalization;
using Tavirel.App.Fuel;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Fuel;

/// <summary>The trip calculator typed into through its fields, in the device's culture.</summary>
public sealed class TripCalculatorTests : IDisposable
{
    /// <summary>
    /// Null until Start runs, so Dispose also copes with a test that failed before it. It holds one
    /// scene at a time: a second Start overwrites it.
    /// </summary>
    private FuelScene? _scene;
    private FuelCostCalculatorTMP _calculator = null!;
    private InputField _distance = null!;
    private InputField _consumption = null!;
    private InputField _price = null!;
    private TextLabel _latest = null!;
    private Button _fetch = null!;
    private Button _save = null!;

    public void Dispose() => _scene?.Dispose();

    /// <summary>
    /// The before callback gets the host ahead of Build, so settings written there already exist
    /// when the calculator is created. The closing Step runs one frame before the test touches a
    /// field.
    /// </summary>
    private void Start(string culture, Action<HeadlessHost>? before = null)
    {
        _scene = new FuelScene(culture);
        before?.Invoke(_scene!.Host);
        _scene!.Build([], [], () =>
        {
            _distance = InputField.Create(_scene!.Canvas, "Distance", new(400f, 100f));
            _consumption = InputField.Create(_scene!.Canvas, "Consumption", new(400f, 100f));
            // Not a number, so a later "7,50" in this field must have come from the saved setting.
            _consumption.Text = "scene";
            _price = InputField.Create(_scene!.Canvas, "Price", new(400f, 100f));
            _latest = _scene!.Label("Latest");
            var results = new GameObject("Results", _scene!.Canvas);
            _fetch = RectTransform.Create("Fetch", _scene!.Canvas).GameObject.AddComponent<Button>();
            _save = RectTransform.Create("Save", _scene!.Canvas).GameObject.AddComponent<Button>();
            _calculator = new GameObject("Calculator").AddComponent<FuelCostCalculatorTMP>();
            _calculator.distanceInputField = _distance;
            _calculator.fuelEfficiencyInputField = _consumption;
            _calculator.fuelPriceInputField = _price;
            _calculator.externalFuelPriceText = _latest;
            _calculator.estimatedCostText = _scene!.Label("Cost");
            _calculator.fuelQuantityText = _scene!.Label("Litres");
            _calculator.panelResultat = results;
            _calculator.fetchFuelPriceButton = _fetch;
            _calculator.saveFuelEfficiencyButton = _save;
        });
        _scene!.Host.Step();
    }

    private bool Shown => _calculator.panelResultat!.ActiveSelf;

    private string Cost => _calculator.estimatedCostText!.Text;

    private string Litres => _calculator.fuelQuantityText!.Text;

    private void Enter(string distance, string consumption, string price)
    {
        _distance.Text = distance;
        _consumption.Text = consumption;
        _price.Text = price;
    }

    /// <summary>
    /// Litres are distance × consumption / 100 and the cost is litres × price / 100: 5000 × 7.5 /
    /// 100 gives 375, and 375 × 172.4 / 100 gives 646.50. A lone comma or point is read as the
    /// decimal mark whatever the culture, so "1,000" under en-US is 1 and yields 0.08 litres.
    /// Groups are split by spaces even under de-DE.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "100", "8", "150", "12,00", "8,00")]
    [InlineData("en-US", "100", "8", "150", "12.00", "8.00")]
    [InlineData("fr-FR", "5000", "7,5", "172,4", "646,50", "375,00")]
    [InlineData("fr-FR", "100000", "9", "180", "16 200,00", "9 000,00")]
    [InlineData("de-DE", "1234567", "10", "100", "123 456,70", "123 456,70")]
    [InlineData("en-US", "1,000", "8", "150", "0.12", "0.08")]
    [InlineData("tr-TR", "-5000", "10", "200", "-1 000,00", "-500,00")]
    [InlineData("fr-FR", "100", "6.5", "150", "9,75", "6,50")]
    [InlineData("fr-FR", "100", "6,5", "172.4", "11,21", "6,50")]
    [InlineData("fr-FR", "1234.5", "10", "100", "123,45", "123,45")]
    [InlineData("en-US", "100", "5,5", "150", "8.25", "5.50")]
    [InlineData("en-US", "200", "5.5", "150,0", "16.50", "11.00")]
    [InlineData("en-US", "12,5", "8", "150", "1.50", "1.00")]
    public void Typed_litres_and_cost_are_computed_and_grouped_in_the_device_culture_whichever_decimal_mark_is_typed(string culture, string distance,
        string consumption, string price, string cost, string litres)
    {
        Start(culture);
        // Typed into decimal fields, as the dashboard's are.
        foreach (var (field, typed) in new[] { (_distance, distance), (_consumption, consumption), (_price, price) })
        {
            field.ContentType = InputContentType.DecimalNumber;
            // Empties the field without a change event, so the typing itself has to trigger the
            // computation.
            field.SetTextWithoutNotify(string.Empty);
            // TypeText names no field, so the one meant to receive the characters has to be active
            // first.
            field.ActivateInputField();
            _scene!.Host.Input.TypeText(typed);
        }

        Assert.True(Shown);
        Assert.Equal(cost + " <size=50%>€</size>", Cost);
        Assert.Equal(litres + " <size=50%>litres</size>", Litres);
    }

    /// <summary>
    /// Groups of three are counted back from the decimal mark, or from the end when there is none.
    /// The "-123,45" case guards the sign: counted as a digit, it would be a fourth character and
    /// give "- 123,45".
    /// </summary>
    [Theory]
    [InlineData("1234,50", "1 234,50")]
    [InlineData("123,45", "123,45")]
    [InlineData("1000,00", "1 000,00")]
    [InlineData("1234567,89", "1 234 567,89")]
    [InlineData("-123,45", "-123,45")]
    [InlineData("-1234,00", "-1 234,00")]
    [InlineData("12345", "12 345")]
    public void Digit_groups_are_counted_from_the_right_and_ignore_the_sign(string input, string grouped) =>
        Assert.Equal(grouped, FuelCostCalculatorTMP.FormatWithSpaces(input, CultureInfo.GetCultureInfo("fr-FR")));

    [Fact]
    public void Results_show_exactly_while_every_field_holds_text()
    {
        Start("fr-FR");
        Assert.False(Shown);
        Enter("100", "8", "150");
        Assert.True(Shown);
        _consumption.Text = string.Empty;
        Assert.False(Shown);
        _consumption.Text = "8";
        Assert.True(Shown);
    }

    /// <summary>
    /// The field still holds text, so the panel stays up with the last good cost, 100 × 8 / 100 ×
    /// 1.50 = 12.00. "1 000" is refused although the results themselves are grouped with spaces.
    /// </summary>
    [Theory]
    [InlineData("7.5.1")]
    [InlineData("1 000")]
    [InlineData("abc")]
    public void An_entry_that_is_no_number_keeps_the_previous_results(string distance)
    {
        Start("fr-FR");
        Enter("100", "8", "150");
        _distance.Text = distance;
        Assert.True(Shown);
        Assert.Equal("12,00" + FuelCostCalculatorTMP.CostUnit, Cost);
    }

    /// <summary>
    /// A single-precision number ends near 3.4e38: 1e39 is too large as typed, while -1e38 fits and
    /// overflows only once multiplied by the consumption. The panel hides even though all three
    /// fields hold text.
    /// </summary>
    [Theory]
    [InlineData("1e39")]
    [InlineData("-1e38")]
    public void A_result_that_is_not_a_finite_number_shows_nothing(string distance)
    {
        Start("en-US");
        Enter(distance, "1e38", "150");
        Assert.False(Shown);
        Assert.DoesNotContain("∞", Cost);
    }

    /// <summary>
    /// The label may carry either decimal mark, but the field receives the culture's own: "163.4"
    /// becomes "163,4" under fr-FR.
    /// </summary>
    [Theory]
    [InlineData("163,4", "fr-FR", "163,4")]
    [InlineData("163.4", "fr-FR", "163,4")]
    [InlineData("163.4", "en-US", "163.4")]
    public void The_fetch_button_copies_the_latest_price(string label, string culture, string field)
    {
        Start(culture);
        _latest.Text = label;
        _fetch.OnClick.Invoke();
        Assert.Equal(field, _price.Text);
    }

    [Fact]
    public void A_price_label_that_holds_no_number_is_logged_and_the_field_left_alone()
    {
        Start("fr-FR");
        _price.Text = "150";
        _latest.Text = "N/A";
        _fetch.OnClick.Invoke();
        Assert.Equal("150", _price.Text);
        Assert.Equal(1, _scene!.Count(LogLevel.Error, "Le texte du prix de l'essence est invalide."));
    }

    [Fact]
    public void A_saved_consumption_comes_back_with_two_decimals_and_computes_nothing_until_a_change()
    {
        Start("fr-FR");
        _consumption.Text = "7,5";
        _save.OnClick.Invoke();
        Assert.Equal(7.5f, _scene!.Host.Settings.GetFloat("FuelEfficiency"));
        Assert.Contains(_scene!.Host.Log.Lines, l => l.Message == "Consommation d'essence sauvegardée : 7,5 L/100km");
        // Start replaces _scene, so the first one is released here; the test's final Dispose
        // reaches only the second.
        _scene!.Dispose();

        Start("fr-FR", host => host.Settings.SetFloat("FuelEfficiency", 7.5f));
        Assert.Equal("7,50", _consumption.Text);
        _distance.Text = "100";
        Assert.False(Shown);
        // The price was the last empty field. The cost now uses the restored consumption: 100 ×
        // 7.5 / 100 = 7.5 litres, at 2.00 each 15.00.
        _price.Text = "200";
        Assert.Equal("15,00" + FuelCostCalculatorTMP.CostUnit, Cost);
    }

    [Fact]
    public void A_consumption_that_does_not_parse_is_not_saved()
    {
        Start("fr-FR");
        _consumption.Text = "7.5.1";
        _save.OnClick.Invoke();
        // Checks for the key itself, so a zero stored in place of the bad text would fail too.
        Assert.False(_scene!.Host.Settings.HasKey("FuelEfficiency"));
        Assert.Equal(1, _scene!.Count(LogLevel.Error, "Le texte de la consommation d'essence est invalide."));
    }
}
