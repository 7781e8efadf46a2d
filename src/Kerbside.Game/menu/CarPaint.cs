using System.Globalization;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>
/// Each car's paint, kept in the store by car number as the slot of its paint chooser: 0 the
/// factory colour (what a car wears before any choice), 1 to 8 the chooser's colours in order.
/// The garage and every level paint the car's shared body material from it when they start.
/// </summary>
public static class CarPaint
{
    public const int FactorySlot = 0;

    public static string MaterialName(int carNumber) => "Car_" + carNumber.ToString(CultureInfo.InvariantCulture) + "_M";

    /// <summary>The factory colour's button of a car's paint chooser: "Factory", "Factory_2" … "Factory_6".</summary>
    public static string FactoryButton(int carNumber) =>
        carNumber == 1 ? "Factory" : "Factory_" + carNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The car and slot a paint button stands for, compared exactly; false for any other name.</summary>
    public static bool TryFind(string button, out int carNumber, out int slot)
    {
        for (var car = PrefKeys.FirstCarNumber; car <= PrefKeys.LastCarNumber; car++)
        {
            if (string.Equals(button, FactoryButton(car), StringComparison.Ordinal))
            {
                carNumber = car;
                slot = FactorySlot;
                return true;
            }

            var colours = PaintColours.OfCar(car);
            for (var i = 0; i < colours.Length; i++)
            {
                if (string.Equals(button, colours[i].Button, StringComparison.Ordinal))
                {
                    carNumber = car;
                    slot = i + 1;
                    return true;
                }
            }
        }

        carNumber = 0;
        slot = -1;
        return false;
    }

    /// <summary>The paint button of a car's slot, or null for a slot the chooser has not.</summary>
    public static string? ButtonOf(int carNumber, int slot) =>
        slot == FactorySlot ? FactoryButton(carNumber)
        : slot >= 1 && slot <= PaintColours.OfCar(carNumber).Length ? PaintColours.OfCar(carNumber)[slot - 1].Button
        : null;

    /// <summary>Paints the material in the car's slot and stores the slot (the next save makes it permanent).</summary>
    public static void Choose(PreferenceStore prefs, Material material, int carNumber, int slot)
    {
        material.Color = ColourOf(material, carNumber, slot);
        prefs.SetInt(PrefKeys.CarPaint(carNumber), slot);
    }

    /// <summary>
    /// Paints the material as the store says. A slot the chooser has not (an edited store) paints
    /// the factory colour and says so; the stored value is left for the player to choose again.
    /// </summary>
    public static void Restore(PreferenceStore prefs, Log log, Material? material, int carNumber)
    {
        if (material is null)
        {
            return;
        }

        var key = PrefKeys.CarPaint(carNumber);
        var slot = prefs.GetInt(key);
        if (ButtonOf(carNumber, slot) is null)
        {
            log.Game($"car {carNumber.ToString(CultureInfo.InvariantCulture)} has no paint {slot.ToString(CultureInfo.InvariantCulture)} (stored under {key}); it wears its factory colour");
            slot = FactorySlot;
        }

        material.Color = ColourOf(material, carNumber, slot);
    }

    /// <summary>The slot the store holds for a car, the factory colour for one the chooser has not.</summary>
    public static int StoredSlot(PreferenceStore prefs, int carNumber)
    {
        var slot = prefs.GetInt(PrefKeys.CarPaint(carNumber));
        return ButtonOf(carNumber, slot) is null ? FactorySlot : slot;
    }

    private static Rgba ColourOf(Material material, int carNumber, int slot) =>
        slot == FactorySlot ? material.OriginalColor : PaintColours.OfCar(carNumber)[slot - 1].Colour;
}
