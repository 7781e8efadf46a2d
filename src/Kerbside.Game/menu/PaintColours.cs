using Kerbside.Engine.Assets;

namespace Kerbside.Game.Menu;

/// <summary>One colour button of a paint chooser: its name, the car number it paints, and the colour.</summary>
public readonly record struct PaintChoice(string Button, int CarNumber, Rgba Colour);

/// <summary>
/// The eight colours of each car's paint chooser. Most colour words are the same on every car;
/// car 1 has its own green, cars 1 and 2 a dark grey, cars 5 and 6 a light grey, car 3 a purple
/// and car 4 a brown instead of a grey. A paint choice lasts until the game quits and is not stored.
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

    /// <summary>Every colour button, car by car in slot order: the order names are compared in.</summary>
    public static readonly PaintChoice[] All = Build();

    /// <summary>The colour button of that exact name, or null: lower case, a car above 6 or a colour the car lacks match nothing.</summary>
    public static PaintChoice? Find(string button)
    {
        foreach (var choice in All)
        {
            if (string.Equals(choice.Button, button, StringComparison.Ordinal))
            {
                return choice;
            }
        }

        return null;
    }

    /// <summary>The eight choices of one car number, in slot order.</summary>
    public static ReadOnlySpan<PaintChoice> OfCar(int carNumber) => All.AsSpan((carNumber - 1) * 8, 8);

    private static PaintChoice[] Build()
    {
        var all = new List<PaintChoice>(48);
        for (var car = 1; car <= 6; car++)
        {
            var suffix = car == 1 ? string.Empty : "_" + car.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var seventh = car switch
            {
                1 or 2 => ("Grey", DarkGrey),
                3 => ("Purple", Purple),
                4 => ("Brown", Brown),
                _ => ("Grey", LightGrey),
            };
            all.Add(new("Red" + suffix, car, Red));
            all.Add(new("Green" + suffix, car, car == 1 ? GreenOfCar1 : Green));
            all.Add(new("Yellow" + suffix, car, Yellow));
            all.Add(new("Blue" + suffix, car, Blue));
            all.Add(new("Orange" + suffix, car, Orange));
            all.Add(new("Pink" + suffix, car, Pink));
            all.Add(new(seventh.Item1 + suffix, car, seventh.Item2));
            all.Add(new("Black" + suffix, car, Black));
        }

        return all.ToArray();
    }
}
