/*
 * Holds the base colours as shared read-only values, along with two lookups that pick a colour by
 * side. ShellArt and SkinArt import the class statically, so a bare name such as Gold or Ink in
 * their drawing code resolves here. They derive highlights and shadows from these bases at the
 * point of use with Shade and WithA, so changing one value shifts its derived tints as well.
 */
namespace Quillfen.ContentGenerator;

/// <summary>The game's colours: warm daylight materials, saturated team cloth, one dark ink.</summary>
public static class Palette
{
    public static readonly Col Skin = Col.Rgb(238, 190, 150);
    public static readonly Col Steel = Col.Rgb(178, 188, 204);
    public static readonly Col DarkSteel = Col.Rgb(96, 106, 124);
    public static readonly Col Leather = Col.Rgb(138, 88, 52);
    public static readonly Col Wood = Col.Rgb(160, 110, 62);
    public static readonly Col DarkWood = Col.Rgb(100, 64, 38);
    public static readonly Col Gold = Col.Rgb(244, 194, 64);
    public static readonly Col Cloth = Col.Rgb(236, 230, 212);
    public static readonly Col Black = Col.Rgb(52, 50, 62);
    public static readonly Col Fur = Col.Rgb(128, 84, 50);
    public static readonly Col Grey = Col.Rgb(140, 136, 128);
    public static readonly Col Green = Col.Rgb(96, 176, 72);
    public static readonly Col Red = Col.Rgb(214, 58, 48);
    public static readonly Col Blue = Col.Rgb(58, 128, 232);
    public static readonly Col Purple = Col.Rgb(150, 90, 210);
    public static readonly Col Fire = Col.Rgb(255, 140, 40);
    public static readonly Col Spark = Col.Rgb(150, 220, 255);
    /// <summary>
    /// Taken from Canvas instead of being spelled out again, so frames and eyes drawn with Ink keep
    /// to the canvas's own ink colour.
    /// </summary>
    public static readonly Col Ink = Canvas.Ink;

    /// <summary>The team cloth: ally blue, enemy red.</summary>
    public static Col Team(bool ally) => ally ? Col.Rgb(52, 120, 228) : Col.Rgb(208, 52, 46);
    /// <summary>The team's trim colour (lighter accent).</summary>
    public static Col TeamTrim(bool ally) => ally ? Col.Rgb(140, 200, 255) : Col.Rgb(255, 170, 120);
}
