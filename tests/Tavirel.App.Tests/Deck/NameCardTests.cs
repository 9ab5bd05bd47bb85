/*
 * Runs the name card on a headless deck and compares what the card shows with the name it carries.
 * Each test builds its own DeckWorld, and settings or template changes made after that reach the
 * cards only through ReloadFilteredBabyNames, which deals a new stack from a new batch. Cards are
 * then read from the deck, or dealt one at a time by Deal when a name is not yet on the stack.
 */
using Tavirel.App.Deck;
using Tavirel.App.Screens;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;

namespace Tavirel.App.Tests.Deck;

/// <summary>The name card: colours by gender, the card options, the family name and the details button.</summary>
public sealed class NameCardTests
{
    /// <summary>
    /// Six names against a stack of four: two are undealt after the first build, and Deal brings
    /// them up.
    /// </summary>
    private static readonly FixtureName[] Genders =
    [
        new(1, "Louis", "Garçon"), new(2, "Zoé", "Fille"), new(3, "Camille", "Les deux"),
        new(4, "Alix", "Garçon,Fille"), new(5, "Eden", "Fille,Garçon"), new(6, "Noa", "fille"),
    ];

    /// <summary>
    /// The second colour moves each channel a fifth of the way to 255: #4A is 74, and 74 + (255 -
    /// 74) / 5 = 110.2, so 110. The match is case-sensitive, so "fille" falls back to white, which
    /// stays white.
    /// </summary>
    [Theory]
    [InlineData("Garçon", "#4A90E2", 110, 166, 232)]
    [InlineData("Fille", "#FF6B6B", 255, 137, 137)]
    [InlineData("Les deux", "#7D40FF", 151, 102, 255)]
    [InlineData("Garçon,Fille", "#7D40FF", 151, 102, 255)]
    [InlineData("Fille,Garçon", "#7D40FF", 151, 102, 255)]
    [InlineData("fille", "#FFFFFF", 255, 255, 255)]
    public void A_card_takes_its_gender_colour_and_a_second_one_a_fifth_of_the_way_to_white(string gender, string first, int r, int g, int b)
    {
        using var world = new DeckWorld(catalogue: Genders);
        // Evaluated lazily: the deck is thrown only if the gender is not among the cards on the
        // stack, and First stops at the match.
        var card = world.Deck.Cards.Cast<BabyNameCard>().Concat(Deal(world, 2)).First(c => c.Data.Gender == gender);

        Assert.Equal(first, card.gradientComponent!.From.ToHex());
        var second = card.gradientComponent.To;
        Assert.Equal((r, g, b, 255), (second.R8, second.G8, second.B8, second.A8));
        Assert.Equal(first, card.image1!.Color.ToHex());
        Assert.Equal(first, card.image2!.Color.ToHex());
    }

    [Fact]
    public void With_the_options_off_a_card_has_no_meaning_and_no_picture()
    {
        using var world = new DeckWorld();
        Settings.SetString(BabyNameCard.FamilyNameKey, "");

        // The first batch was built in the world's constructor, before the setting changed, so a
        // rebuild is needed.
        world.Deck.ReloadFilteredBabyNames();
        var card = world.Top;

        Assert.Equal(string.Empty, card.Data.Meaning);
        Assert.Null(card.Data.BabyAnimalSprite);
        Assert.False(card.meaningText!.GameObject.ActiveSelf);
        Assert.False(card.babyAnimalImage!.GameObject.ActiveSelf);
        Assert.Equal(string.Empty, card.familyNameText!.Text);
        Assert.Equal(card.Data.Name, card.nameText!.Text);
        Assert.Equal(card.Data.Name, card.GameObject.Name);
    }

    [Fact]
    public void With_the_options_on_every_card_of_the_batch_carries_its_meaning_a_picture_and_the_family_name()
    {
        using var world = new DeckWorld();
        Settings.SetInt(BabyNameCard.DescriptionOptionKey, 1);
        Settings.SetInt(BabyNameCard.AnimalPictureOptionKey, 1);
        Settings.SetString(BabyNameCard.FamilyNameKey, "Martin");

        world.Deck.ReloadFilteredBabyNames();

        Assert.All(world.Deck.babyNames, n => Assert.Contains(n.BabyAnimalSprite!.Value, Icons.Animals));
        // More than five different pictures rules out one picture shared by the whole batch.
        Assert.True(world.Deck.babyNames.Select(n => n.BabyAnimalSprite).Distinct().Count() > 5);
        foreach (var card in world.Deck.Cards.Cast<BabyNameCard>())
        {
            Assert.Equal("sens", card.meaningText!.Text);
            Assert.True(card.meaningText.GameObject.ActiveSelf);
            Assert.True(card.babyAnimalImage!.GameObject.ActiveSelf);
            Assert.Equal(card.Data.BabyAnimalSprite, card.babyAnimalImage.Codepoint);
            Assert.Equal("Martin", card.familyNameText!.Text);
        }

        // Options are read per batch: a change shows in the next build only.
        Settings.SetInt(BabyNameCard.DescriptionOptionKey, 0);
        Assert.Equal("sens", world.Top.Data.Meaning);
    }

    [Fact]
    public void Each_card_details_button_opens_its_own_card_even_when_the_template_had_a_handler()
    {
        using var world = new DeckWorld();
        var stale = 0;
        // Must be added before the rebuild, as the new cards are made from this template.
        world.Screen.CardTemplate.plusInfoButton!.OnClick.AddListener(() => stale++);
        world.Deck.ReloadFilteredBabyNames();
        var panel = PlusInfoPanelManager.Instance!;

        var top = world.Top;
        world.Input.Click(top.plusInfoButton!.GameObject);
        Assert.True(panel.IsShown);
        Assert.Equal(top.Data.Name, panel.prenomText!.Text);
        Assert.Same(top, world.Deck.TopCard);

        foreach (var card in world.Deck.Cards.Cast<BabyNameCard>().Skip(1))
        {
            // Invoke skips hit testing, so the lower cards can be tried while the panel is open.
            card.plusInfoButton!.OnClick.Invoke();
            Assert.Equal(card.Data.Name, panel.prenomText.Text);
        }

        Assert.Equal(0, stale);
        world.Input.Click(panel.panel!.FindChild("Sheet/Close")!);
        Assert.False(panel.IsShown);
    }

    /// <summary>
    /// Each pull throws the top card and yields the newest one, last in the deck's queue. It needs
    /// an undealt name per throw: with none left, Last would return a card already seen.
    /// </summary>
    private static IEnumerable<BabyNameCard> Deal(DeckWorld world, int throws)
    {
        for (var i = 0; i < throws; i++)
        {
            world.Deck.Throw(SwipeDirection.Left);
            yield return (BabyNameCard)world.Deck.Cards.Last();
        }
    }
}
