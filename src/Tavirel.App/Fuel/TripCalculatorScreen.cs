/*
 * Assembles the trip-calculator view in code: a card with three number entries, a panel with two
 * result columns, and the calculator component that joins them. Build creates the widgets from top
 * to bottom, with Entry, SideButton and Result making the repeated parts, then adds
 * FuelCostCalculatorTMP to the view and hands it the finished widgets. Nothing is calculated here.
 * The returned Handles exposes the same objects the calculator holds, and each call builds a
 * separate view.
 */
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Fuel.CarboleneScene;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Fuel;

/// <summary>Builds the trip-calculator screen: distance, consumption and price entries, and the litres and cost of the trip.</summary>
public static class TripCalculatorScreen
{
    /// <summary>
    /// Build sets every property before it returns, so a caller never meets the null! placeholders.
    /// The setters are internal because replacing a widget here would not replace it in the
    /// calculator.
    /// </summary>
    public sealed class Handles
    {
        public GameObject View { get; internal set; } = null!;

        public InputField Distance { get; internal set; } = null!;

        public InputField Consumption { get; internal set; } = null!;

        public InputField Price { get; internal set; } = null!;

        public Button FetchPrice { get; internal set; } = null!;

        public Button SaveConsumption { get; internal set; } = null!;

        public GameObject Results { get; internal set; } = null!;

        public TextLabel Cost { get; internal set; } = null!;

        public TextLabel Litres { get; internal set; } = null!;

        public FuelCostCalculatorTMP Calculator { get; internal set; } = null!;
    }

    /// <param name="latestPrice">The label whose price the fetch button copies (the chosen département's latest price).</param>
    public static Handles Build(GameObject parent, TextLabel latestPrice)
    {
        var handles = new Handles();
        var view = Rect("TripView", parent);
        view.Stretch();
        handles.View = view.GameObject;

        var card = Panel("TripCard", view.GameObject, Color.White, 44f, shadow: true);
        PlaceBand(card.RectTransform, 1f, -40f, 840f, sideMargin: 40f);
        var icon = Icon("Icon", card.GameObject, Icons.Car, 48f, Amber);
        Place(icon.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(60f, 60f));
        var title = Label("Title", card.GameObject, "Votre trajet", 40f, Slate, bold: true, align: HorizontalAlignment.Left);
        Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(112f, -40f), new Vector2(600f, 60f));

        // The examples are written as the device writes numbers, the form the fields then show.
        var culture = Application.SystemCulture;
        // Distance has no side button: its side area is discarded here but still exists, empty,
        // under the card.
        handles.Distance = Entry(card.GameObject, "Distance", "Distance (km)", "ex. 250", -140f, out _);
        handles.Consumption = Entry(card.GameObject, "Consumption", "Consommation (L/100 km)", "ex. " + 6.5.ToString("0.0", culture), -370f, out var save);
        // The unit is euro cents per litre, so 172.4 means 1.724 € a litre.
        handles.Price = Entry(card.GameObject, "Price", "Prix (c€/L)", "ex. " + 172.4.ToString("0.0", culture), -600f, out var fetch);
        handles.SaveConsumption = SideButton(save, "SaveConsumption", "Mémoriser", Page, Navy);
        handles.FetchPrice = SideButton(fetch, "FetchPrice", "Prix actuel", Amber, Navy);

        var results = Panel("Results", view.GameObject, Navy, 44f, shadow: true);
        // The card ends at 40 + 840 = 880, leaving a gap of 32 above this panel; a taller card
        // must push it down.
        PlaceBand(results.RectTransform, 1f, -912f, 360f, sideMargin: 40f);
        handles.Cost = Result(results.GameObject, "EstimatedCost", "Coût estimé", 0f);
        handles.Litres = Result(results.GameObject, "FuelQuantity", "Carburant", 0.5f);
        handles.Results = results.GameObject;

        var calculator = view.GameObject.AddComponent<FuelCostCalculatorTMP>();
        calculator.distanceInputField = handles.Distance;
        calculator.fuelEfficiencyInputField = handles.Consumption;
        calculator.fuelPriceInputField = handles.Price;
        // The calculator keeps the label itself, not its present text, so a price written there
        // later can still be read.
        calculator.externalFuelPriceText = latestPrice;
        calculator.estimatedCostText = handles.Cost;
        calculator.fuelQuantityText = handles.Litres;
        calculator.panelResultat = results.GameObject;
        calculator.fetchFuelPriceButton = handles.FetchPrice;
        calculator.saveFuelEfficiencyButton = handles.SaveConsumption;
        handles.Calculator = calculator;
        return handles;
    }

    /// <summary>
    /// The field starts 60 below the caption's y and is 124 high, so an entry takes 184: the one at
    /// -600 ends at -784, within the card's 840.
    /// </summary>
    private static InputField Entry(GameObject card, string name, string caption, string placeholder, float y, out RectTransform side)
    {
        var label = Label(name + "Caption", card, caption, 30f, Grey, bold: true, align: HorizontalAlignment.Left);
        PlaceBand(label.RectTransform, 1f, y, 48f, sideMargin: 44f);
        var field = InputField.Create(card, name + "Field", new Vector2(560f, 124f), placeholder);
        Place(field.RectTransform, new Vector2(0f, 1f), new Vector2(40f, y - 60f), new Vector2(560f, 124f));
        field.ContentType = InputContentType.DecimalNumber;
        field.CharacterLimit = 12;
        side = Rect(name + "Side", card);
        // Two units lower and four shorter than the field, so both share a middle line. With the
        // margins the pair needs 40 + 560 + 300 + 40 = 940 of card width.
        Place(side, new Vector2(1f, 1f), new Vector2(-40f, y - 62f), new Vector2(300f, 120f));
        return field;
    }

    private static Button SideButton(RectTransform place, string name, string caption, Color fill, Color ink)
    {
        var button = PillButton(name, place.GameObject, caption, fill, ink);
        // The button takes its size from the side area, which Entry sets.
        button.RectTransform.Stretch();
        return button;
    }

    private static TextLabel Result(GameObject panel, string name, string caption, float left)
    {
        var area = Rect(name + "Area", panel);
        // Columns are fractions of the panel's width: 0 gives 0 to 0.5, and 0.5 gives 0.5 to 1.
        PlaceColumn(area, left, left + 0.5f);
        var title = Label("Caption", area.GameObject, caption, 30f, OnNavyMuted, bold: true);
        PlaceBand(title.RectTransform, 1f, -60f, 48f);
        // The dash stands until a result is written.
        var value = Label(name, area.GameObject, "–", 76f, Color.White, bold: true);
        PlaceBand(value.RectTransform, 1f, -140f, 120f, sideMargin: 20f);
        value.MinFontSize = 40f;
        return value;
    }
}
