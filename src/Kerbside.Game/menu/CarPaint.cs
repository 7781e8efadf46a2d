using System.Globalization;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Store;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>
/// Each car's paint, kept in the store by car number as the slot of its paint chooser: 0 the
/// factory colour (what a car wears before any choice), 1 to 8 the chooser's colours in order.
/// The garage and every level paint the car's own body material from it when they start.
/// </summary>
public static class CarPaint
{
    public const int FactorySlot = 0;

    public static string MaterialName(int carNumber) => "Car_" + carNumber.ToString(CultureInfo.InvariantCulture) + "_M";

    /// <summary>What a car's model names where the car's own paint goes; each car's parts are given their own material in its place.</summary>
    public const string BodyPaint = "Body_Paint";

    /// <summary>The factory colour's button of a car's paint chooser: "Factory", "Factory_2" … "Factory_7".</summary>
    public static string FactoryButton(int carNumber) => "Factory" + PaintColours.Suffix(carNumber);

    /// <summary>
    /// The car and slot a paint button stands for, compared exactly; false for any other name. The
    /// number suffix says the car ("Green_3" is car 3's, "Green" car 1's), so any car number has its buttons.
    /// </summary>
    public static bool TryFind(string button, out int carNumber, out int slot)
    {
        carNumber = 0;
        slot = -1;
        var underscore = button.LastIndexOf('_');
        var car = 1;
        if (underscore >= 0 && (!int.TryParse(button.AsSpan(underscore + 1), NumberStyles.None, CultureInfo.InvariantCulture, out car) || car < 2))
        {
            return false;
        }

        if (string.Equals(button, FactoryButton(car), StringComparison.Ordinal))
        {
            (carNumber, slot) = (car, FactorySlot);
            return true;
        }

        var colours = PaintColours.OfCar(car);
        for (var i = 0; i < colours.Length; i++)
        {
            if (string.Equals(button, colours[i].Button, StringComparison.Ordinal))
            {
                (carNumber, slot) = (car, i + 1);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The car's own body material, "Car_N_M" by its car number, made in the factory paint its
    /// file states the first time; every part of the car that wears the body paint is given it.
    /// A copied car file is a car of its own number, so it never shares the paint of the car it was copied from.
    /// </summary>
    public static Material? Dress(AssetLibrary assets, GameObject? car, int carNumber)
    {
        if (car is null || car.GetComponent<VehicleProperty>() is not { } property)
        {
            return null;
        }

        var material = assets.Material(MaterialName(carNumber), property.Paint);
        DressTree(car, material);
        return material;
    }

    private static void DressTree(GameObject gameObject, Material material)
    {
        foreach (var component in gameObject.Components)
        {
            if (component is MeshRenderer { Material.Name: BodyPaint } renderer)
            {
                renderer.Material = material;
            }
        }

        foreach (var child in gameObject.Children)
        {
            DressTree(child, material);
        }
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
