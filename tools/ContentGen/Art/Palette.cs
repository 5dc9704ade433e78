/*
 * Holds the named colours that the drawing classes share, parsed from hex once when the type is
 * first used and read-only after that. Drawing code picks a family's light, middle and dark
 * members for gradients, edges and far limbs, or derives further tones with Lighter, Darker and
 * Fade. A change here therefore reaches every picture using that name, and the members of a family
 * should be changed together.
 */
using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// One set of colours for everything, so sprites drawn separately still look like one frosty
/// coastal town at night: cool blues and violets, warm window light, and a few bright accents.
/// </summary>
public static class Palette
{
    // Snow and ice.
    public static readonly Color Snow = Color.Hex("#f4f8ff");
    /// <summary>
    /// Also tints the far limbs' cuffs and the scarf stripe, where plain Snow would look too near.
    /// </summary>
    public static readonly Color SnowShade = Color.Hex("#c9d9f2");
    public static readonly Color SnowDeep = Color.Hex("#98b1d9");
    public static readonly Color IceLight = Color.Hex("#d8f1ff");
    public static readonly Color Ice = Color.Hex("#8fd0f5");
    /// <summary>
    /// The last tinted step of the loading trail, which runs from white through Ice to this and
    /// then drops to Slate.
    /// </summary>
    public static readonly Color IceMid = Color.Hex("#4fa3dc");
    public static readonly Color IceDark = Color.Hex("#2a5f9e");
    public static readonly Color IceDeep = Color.Hex("#1b3a6b");

    // Night tones used for outlines, silhouettes and panels.
    public static readonly Color Ink = Color.Hex("#141a33");
    public static readonly Color Navy = Color.Hex("#1c2546");
    public static readonly Color Dusk = Color.Hex("#2d3566");
    public static readonly Color Slate = Color.Hex("#3f4a7d");

    // Warm light from windows, coins and lamps.
    public static readonly Color Window = Color.Hex("#ffd67a");
    public static readonly Color WindowHot = Color.Hex("#fff1c2");
    public static readonly Color Gold = Color.Hex("#f7c844");
    public static readonly Color GoldLight = Color.Hex("#fff0a8");
    /// <summary>
    /// Ends the score button's gradient, which starts from a slightly darkened Gold.
    /// </summary>
    public static readonly Color GoldDark = Color.Hex("#c9861f");
    public static readonly Color GoldDeep = Color.Hex("#8a5412");

    // Creatures and the runner.
    public static readonly Color Crab = Color.Hex("#e2493f");
    public static readonly Color CrabLight = Color.Hex("#ff8a6e");
    public static readonly Color CrabDark = Color.Hex("#9c2630");
    public static readonly Color Bat = Color.Hex("#4e2d70");
    public static readonly Color BatLight = Color.Hex("#7a52a3");
    public static readonly Color BatDark = Color.Hex("#2c1745");
    public static readonly Color Scarf = Color.Hex("#e5484d");
    /// <summary>
    /// The scarf tail runs from this at the neck to Scarf at the tip.
    /// </summary>
    public static readonly Color ScarfDark = Color.Hex("#a82a3a");
    public static readonly Color Coat = Color.Hex("#2f9fb6");
    /// <summary>
    /// Colours the whole far sleeve and the back edge of the coat, so it must stay darker than Coat
    /// for the arms to read apart.
    /// </summary>
    public static readonly Color CoatDark = Color.Hex("#1f6d8e");
    public static readonly Color CoatLight = Color.Hex("#6fd0de");
    public static readonly Color Skin = Color.Hex("#ffd9b8");
    public static readonly Color SkinShade = Color.Hex("#efb592");
    public static readonly Color Cheek = Color.Hex("#ff9a9a");
    public static readonly Color Pants = Color.Hex("#2b3563");
    /// <summary>
    /// For the far leg only, paired with BootDark, so the two legs stay distinct when they cross.
    /// </summary>
    public static readonly Color PantsDark = Color.Hex("#1d2448");
    public static readonly Color Boot = Color.Hex("#5a3a33");
    public static readonly Color BootDark = Color.Hex("#3b2522");

    // Accents for the interface.
    public static readonly Color Green = Color.Hex("#4cc47a");
    public static readonly Color GreenDark = Color.Hex("#2b8a55");
    public static readonly Color Red = Color.Hex("#e85a5a");
    public static readonly Color RedDark = Color.Hex("#a8323f");
    /// <summary>
    /// Shared by the runner's beanie and near mitten, which are meant to match, as well as the
    /// share button.
    /// </summary>
    public static readonly Color Blue = Color.Hex("#4b8fe0");
    public static readonly Color BlueDark = Color.Hex("#2b5aa8");
    public static readonly Color Orange = Color.Hex("#f59a3c");
    /// <summary>
    /// Buttons darken this further for their lower edge, so it needs to be light enough to leave a
    /// visible step.
    /// </summary>
    public static readonly Color OrangeDark = Color.Hex("#b8611d");
    public static readonly Color Pine = Color.Hex("#1f6b5c");
    public static readonly Color PineDark = Color.Hex("#134a44");
    public static readonly Color PineLight = Color.Hex("#2f8f73");
    public static readonly Color Bark = Color.Hex("#6b4434");
}
