using System.Collections.Concurrent;
using System.Globalization;
using Kerbside.Engine.Assets;

namespace Kerbside.Game.Menu;

/// <summary>One colour button of a paint chooser: its name, the car number it paints, and the colour.</summary>
public readonly record struct PaintChoice(string Button, int CarNumber, Rgba Colour);

/// <summary>
/// The eight colours of each car's paint chooser, one shared list: red, green, yellow, blue,
/// orange, pink, grey and black, named with the car's number suffix ("Red", "Red_2", … "Red_7").
/// The first six cars keep the few they always had of their own: car 1 its own green, cars 5 and
/// 6 a light grey, car 3 a purple and car 4 a brown instead of the grey.
/// </summary>
public static class PaintColours
{
    private static readonly Rgba Red = new(130, 32, 31);
    private static readonly Rgba GreenOfCar1 = new(39, 168, 39);
    private static readonly Rgba Green = new(202, 224, 50);
    private static readonly Rgba Yellow = new(168, 146, 39);
    private static readonly Rgba Blue = new(39, 145, 168);
    private static readonly Rgba Orange = new(185, 85, 29);
    private static readonly Rgba Pink = new(144, 100, 108);
    private static readonly Rgba DarkGrey = new(65, 65, 65);
    private static readonly Rgba LightGrey = new(207, 207, 207);
    private static readonly Rgba Purple = new(127, 74, 176);
    private static readonly Rgba Brown = new(79, 49, 18);
    private static readonly Rgba Black = new(17, 16, 16);

    // Made once per car number and kept: the choosers and the store ask for them again and again.
    private static readonly ConcurrentDictionary<int, PaintChoice[]> ByCar = new();

    /// <summary>The number suffix of a car's names: nothing for car 1, "_2", "_3", … for the rest.</summary>
    public static string Suffix(int carNumber) =>
        carNumber == 1 ? string.Empty : "_" + carNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The eight choices of one car number, in slot order.</summary>
    public static ReadOnlySpan<PaintChoice> OfCar(int carNumber) =>
        carNumber < 1 ? [] : ByCar.GetOrAdd(carNumber, Build);

    private static PaintChoice[] Build(int car)
    {
        var suffix = Suffix(car);
        var seventh = car switch
        {
            3 => ("Purple", Purple),
            4 => ("Brown", Brown),
            5 or 6 => ("Grey", LightGrey),
            _ => ("Grey", DarkGrey),
        };
        return
        [
            new("Red" + suffix, car, Red),
            new("Green" + suffix, car, car == 1 ? GreenOfCar1 : Green),
            new("Yellow" + suffix, car, Yellow),
            new("Blue" + suffix, car, Blue),
            new("Orange" + suffix, car, Orange),
            new("Pink" + suffix, car, Pink),
            new(seventh.Item1 + suffix, car, seventh.Item2),
            new("Black" + suffix, car, Black),
        ];
    }
}
