/*
 * Keeps the shared colours as read-only fields and maps each button style to the three colours
 * that UiArt's button painters use for face top, face bottom and rim.
 */
namespace Gomoku.ArtGen;

/// <summary>The palette every picture draws from, so all windows read as one game.</summary>
internal static class Theme
{
    public static readonly Rgba Paper = Rgba.Hex("F7EFDD");
    public static readonly Rgba PaperShade = Rgba.Hex("EADBBE");
    public static readonly Rgba Wood = Rgba.Hex("8E5A2B");
    public static readonly Rgba WoodDark = Rgba.Hex("5E3817");
    public static readonly Rgba Gold = Rgba.Hex("F0BE45");
    public static readonly Rgba GoldDark = Rgba.Hex("B07A12");
    public static readonly Rgba Ink = Rgba.Hex("2E2118");
    public static readonly Rgba Night = Rgba.Hex("13233A");
    public static readonly Rgba Teal = Rgba.Hex("245E66");

    /// <summary>Top and bottom colours of each button style.</summary>
    public static (Rgba Top, Rgba Bottom, Rgba Edge) ButtonColours(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Rgba.Hex("43B97F"), Rgba.Hex("1E7D52"), Rgba.Hex("145236")),
        ButtonStyle.Secondary => (Rgba.Hex("F2B256"), Rgba.Hex("C97A24"), Rgba.Hex("8A4E12")),
        ButtonStyle.Danger => (Rgba.Hex("EE6A55"), Rgba.Hex("B8362A"), Rgba.Hex("7E1E16")),
        ButtonStyle.Blue => (Rgba.Hex("5AA8E8"), Rgba.Hex("2D6FB8"), Rgba.Hex("1B477D")),
        _ => (Rgba.Hex("A7A39C"), Rgba.Hex("7D7870"), Rgba.Hex("57534D")),
    };
}

/// <summary>
/// Plain has no arm of its own in ButtonColours and takes the grey default, as would an undefined
/// value. A new member also comes out grey until it gets an arm there.
/// </summary>
internal enum ButtonStyle
{
    Primary,
    Secondary,
    Danger,
    Blue,
    Plain,
}
