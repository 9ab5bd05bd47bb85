/*
 * Gives names to icon code points as compile-time integers and offers two lists of them. All is
 * gathered once by reflection over the public int constants, so a new constant joins it without
 * another edit, and Distinct folds names that share a value into one entry. Animals is typed out
 * by hand, so a new animal has to be added there as well. Text turns a single code point into a
 * string for code that works with text.
 */
namespace Tavirel.Engine.Drawing;

/// <summary>
/// Code points of the icon font shipped as assets/Fonts/MaterialDesignIcons.ttf (Material Design Icons,
/// Apache 2.0). They lie in a private-use plane, so a string needs char.ConvertFromUtf32 to hold one.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Being a string, this constant is passed over by the int filter that builds All. A public int
    /// constant added for some other purpose would be taken for a code point.
    /// </summary>
    public const string FontFile = "MaterialDesignIcons.ttf";

    // Actions and navigation
    public const int Heart = 0xF02D1;
    /// <summary>
    /// Values above 0xFFFF take two UTF-16 chars: 0xF02D5 less 0x10000 is 0xE02D5, whose upper and
    /// lower ten bits give the pair DB80 DED5. A cast to char would keep only 0x02D5, a different
    /// character.
    /// </summary>
    public const int HeartOutline = 0xF02D5;
    public const int HeartMultiple = 0xF0A56;
    public const int HeartBroken = 0xF02D4;
    public const int Close = 0xF0156;
    public const int CloseCircle = 0xF0159;
    public const int Check = 0xF012C;
    public const int CheckCircle = 0xF05E0;
    public const int Home = 0xF02DC;
    public const int Cards = 0xF0638;
    public const int CardsHeart = 0xF08D0;
    public const int List = 0xF0279;
    public const int Star = 0xF04CE;
    public const int StarOutline = 0xF04D2;
    public const int Settings = 0xF0493;
    public const int SettingsOutline = 0xF08BB;
    /// <summary>
    /// All is sorted by value and not by declaration, so this lowest value comes first there and
    /// TeddyBear (0xF18FB) last. Adding a constant can therefore shift positions in All.
    /// </summary>
    public const int User = 0xF0004;
    public const int UserOutline = 0xF0013;
    public const int Partner = 0xF0899;
    public const int Couple = 0xF02E8;
    public const int People = 0xF000E;
    public const int Share = 0xF0497;
    public const int Link = 0xF0337;
    public const int Mail = 0xF01EE;
    public const int MailOutline = 0xF01F0;
    public const int Info = 0xF02FC;
    public const int InfoOutline = 0xF02FD;
    public const int Warning = 0xF0026;
    public const int Error = 0xF0028;
    public const int ErrorOutline = 0xF05D6;
    public const int WifiOff = 0xF05AA;
    public const int Refresh = 0xF0450;
    public const int Trash = 0xF0A7A;
    public const int ChevronLeft = 0xF0141;
    public const int ChevronRight = 0xF0142;
    public const int ArrowLeft = 0xF004D;
    public const int ArrowRight = 0xF0054;
    public const int Search = 0xF0349;
    public const int Plus = 0xF0415;
    public const int Minus = 0xF0374;
    public const int Pencil = 0xF03EB;
    public const int Copy = 0xF018F;
    public const int Undo = 0xF054C;
    public const int Menu = 0xF035C;
    public const int Lock = 0xF033E;
    public const int Eye = 0xF0208;
    public const int EyeOff = 0xF0209;
    public const int ThumbUp = 0xF0513;
    public const int ThumbDown = 0xF0511;
    public const int PartyPopper = 0xF1056;
    public const int Crown = 0xF01A5;
    public const int Baby = 0xF006C;
    public const int BabyFace = 0xF0E7D;
    public const int BabyCarriage = 0xF068F;
    public const int GenderMale = 0xF029D;
    public const int GenderFemale = 0xF029C;
    public const int GenderMaleFemale = 0xF029E;

    // Animals for the cards' pictures
    public const int Cat = 0xF011B;
    /// <summary>
    /// An animal's index comes from its place in the Animals list, not from its place here: Cat is
    /// 0, Dog 1 and Kangaroo 24. Inserting one in the middle of that list changes the picture
    /// behind each later index.
    /// </summary>
    public const int Dog = 0xF0A43;
    public const int Rabbit = 0xF0907;
    public const int TeddyBear = 0xF18FB;
    public const int Koala = 0xF173F;
    public const int Panda = 0xF03DA;
    public const int Owl = 0xF03D2;
    public const int Fish = 0xF023A;
    public const int Bird = 0xF15C6;
    public const int Duck = 0xF01E5;
    public const int Penguin = 0xF0EC0;
    public const int Horse = 0xF15BF;
    public const int Unicorn = 0xF15C2;
    public const int Turtle = 0xF0CD7;
    public const int Paw = 0xF03E9;
    public const int Butterfly = 0xF1589;
    public const int Bee = 0xF0FA1;
    public const int Ladybug = 0xF082D;
    public const int Snail = 0xF1677;
    public const int Dolphin = 0xF18B4;
    public const int Elephant = 0xF07C6;
    public const int Cow = 0xF019A;
    public const int Pig = 0xF0401;
    public const int Sheep = 0xF0CC6;
    public const int Kangaroo = 0xF1558;

    /// <summary>
    /// These lie outside Animals, so an index into that list cannot pick them, but All still
    /// includes them because it looks at the field type and ignores the grouping.
    /// </summary>
    public const int GasStation = 0xF0298;
    public const int Car = 0xF010B;
    public const int ChartLine = 0xF012A;
    public const int MapMarker = 0xF034E;

    /// <summary>The animal pictures, in a fixed order (for picking one by an index).</summary>
    public static IReadOnlyList<int> Animals { get; } =
    [
        Cat, Dog, Rabbit, TeddyBear, Koala, Panda, Owl, Fish, Bird, Duck, Penguin, Horse, Unicorn,
        Turtle, Paw, Butterfly, Bee, Ladybug, Snail, Dolphin, Elephant, Cow, Pig, Sheep, Kangaroo,
    ];

    /// <summary>Every named code point, for building the icon atlas.</summary>
    public static IReadOnlyList<int> All { get; } = typeof(Icons)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(int))
        .Select(f => (int)f.GetRawConstantValue()!)
        .Distinct()
        .OrderBy(c => c)
        .ToArray();

    /// <summary>An icon as a string.</summary>
    public static string Text(int codepoint) => char.ConvertFromUtf32(codepoint);
}
