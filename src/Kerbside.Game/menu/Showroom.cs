using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Timing;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>
/// The garage panel: one car at a time on the showroom spot, paged through with wrap-around; the
/// balance and the shown car's price; buy or select; each owned car's tool bar opening its four
/// choosers, two of which glide the camera to a close-up while the orbit camera rests.
/// </summary>
internal sealed class Showroom
{
    /// <summary>How long the not-enough-points notice stays up after a refused purchase.</summary>
    public const float NoticeSeconds = 1f;

    /// <summary>How long a camera glide to a close-up runs.</summary>
    public const float GlideSeconds = 2f;

    /// <summary>Share of the remaining way the camera glides each frame.</summary>
    public const float GlideFactor = 0.3f;

    private static readonly ToolBarRow[] ToolBar =
    [
        new("Car1Sticker", Chooser.Sticker, Opens: true),
        new("Sticker_Back_1", Chooser.Sticker, Opens: false),
        new("Car_Paint", Chooser.Paint, Opens: true),
        new("Car_Paint_Back_1", Chooser.Paint, Opens: false),
        new("Car_Spoiler", Chooser.Spoiler, Opens: true),
        new("Car_Spoiler_Back_1", Chooser.Spoiler, Opens: false),
        new("Car_Tatto", Chooser.Tatto, Opens: true),
        new("Car_Tatto_Back_1", Chooser.Tatto, Opens: false),
    ];

    /// <summary>How long the line saying a car was selected stays up.</summary>
    public const float SelectNoticeSeconds = 2f;

    private readonly MM_Manager _menu;
    private string[] _unlockKeys = [];
    private VehicleProperty?[] _properties = [];
    private string[] _names = [];
    private string[] _taglines = [];
    private string[] _selectedLines = [];
    private CarStats?[] _stats = [];
    private int _cardShown = -1;
    private bool _badgeShown;
    private bool _ownedShown;
    private Routine? _selectNotice;
    private Component? _orbit;
    private int _shownPoints;
    private int _shownPrice;
    private bool _textsShown;
    private int _refreshedIndex = -1;
    private long _refreshedChanges = -1;
    private int _refreshedPrice;
    private Routine? _stickerGlideEnd;
    private Routine? _spoilerGlideEnd;

    public Showroom(MM_Manager menu) => _menu = menu;

    private enum Chooser
    {
        Sticker,
        Paint,
        Spoiler,
        Tatto,
    }

    /// <summary>The car index is one the garage has a car for.</summary>
    public bool IsCar(int carIndex) => carIndex >= 0 && carIndex < _menu.Vehicles.Length && _menu.Vehicles[carIndex] is not null;

    /// <summary>The unlock key of a car index, resolved once when the scene starts.</summary>
    public string UnlockKey(int carIndex) => _unlockKeys[carIndex];

    /// <summary>
    /// Resolves names once, then opens the garage on the chosen car: a player who comes back from a
    /// level, or starts the game again, finds the car they drive. A stored car the garage does not
    /// have leaves the scene's own choice.
    /// </summary>
    public void Start()
    {
        var vehicles = _menu.Vehicles;
        _unlockKeys = new string[vehicles.Length];
        _properties = new VehicleProperty?[vehicles.Length];
        for (var i = 0; i < vehicles.Length; i++)
        {
            _unlockKeys[i] = vehicles[i] is { } car ? PrefKeys.UnlockKey(car.Name) : string.Empty;
            _properties[i] = vehicles[i]?.GetComponent<VehicleProperty>();
            if (vehicles[i] is not null && _properties[i] is null)
            {
                _menu.Engine.Log.Game($"garage: {vehicles[i]!.Path} has no price; it shows and sells for 0");
            }
        }

        _orbit = _menu.MainCam?.GameObject.GetComponent<RotateAround>();
        ReadCars();

        var stored = _menu.Engine.Prefs.GetInt(PrefKeys.CarNo);
        if (IsCar(stored))
        {
            _menu.index = stored;
        }
        else
        {
            _menu.Engine.Log.Game($"garage: the chosen car {stored.ToString(CultureInfo.InvariantCulture)} is not one of the {vehicles.Length.ToString(CultureInfo.InvariantCulture)} cars; the garage opens on car {(_menu.index + 1).ToString(CultureInfo.InvariantCulture)}");
        }

        for (var i = 0; i < vehicles.Length; i++)
        {
            vehicles[i]?.SetActive(i == _menu.index);
            Entry(_menu.Cars_Tools_Bar, i)?.SetActive(i == _menu.index && IsCar(i) && CarOwnership.IsOwned(_menu.Engine.Prefs, _unlockKeys[i]));
        }

        PlaceShownCar();
    }

    /// <summary>
    /// How many times the buy or select button, the texts and the card were brought up to date:
    /// once per change of the shown car, its price or anything stored, not once a frame.
    /// </summary>
    internal int Refreshes { get; private set; }

    /// <summary>The every-frame work: the buy or select button, the two texts and the card when what they show changed, and the camera glides.</summary>
    public void Refresh()
    {
        var index = _menu.index;
        var prefs = _menu.Engine.Prefs;
        var price = IsCar(index) ? Price(index) : 0;
        if (index != _refreshedIndex || prefs.Changes != _refreshedChanges || price != _refreshedPrice)
        {
            _refreshedIndex = index;
            _refreshedChanges = prefs.Changes;
            _refreshedPrice = price;
            Refreshes++;
            ShowChoice(index, price);
        }

        Glide();
    }

    // Buy or select, the balance and the price, and the card with its badge.
    private void ShowChoice(int index, int price)
    {
        if (IsCar(index))
        {
            var prefs = _menu.Engine.Prefs;
            var owned = CarOwnership.IsOwned(prefs, _unlockKeys[index]);
            _menu.buy_btn?.GameObject.SetActive(!owned);
            _menu.select_btn?.GameObject.SetActive(owned);
            ShowTexts(prefs.GetInt(PrefKeys.Points), price, owned);
            ShowCard(index, owned && prefs.GetInt(PrefKeys.CarNo) == index);
        }
    }

    // The camera's glide to a close-up, while one is under way.
    private void Glide()
    {
        var camera = _menu.MainCam;
        if (camera is null)
        {
            return;
        }

        if (_menu.stickerpoint && _menu.Car_Sticker_Point is { } stickerPose)
        {
            GlideToward(camera, stickerPose);
            _menu.delay_Position();
        }

        if (_menu.Spoiler_point && _menu.Car_Spoiler_Point is { } spoilerPose)
        {
            GlideToward(camera, spoilerPose);
            _menu.delay_Position_Spoiler();
        }
    }

    /// <summary>Pages by <paramref name="step"/> cars, wrapping past either end; the chosen car follows onto an owned one, without a save.</summary>
    public void Page(int step)
    {
        _menu.PlayClick();
        var vehicles = _menu.Vehicles;
        if (vehicles.Length == 0)
        {
            return;
        }

        var index = _menu.index;
        Entry(vehicles, index)?.SetActive(false);
        Entry(_menu.Cars_Tools_Bar, index)?.SetActive(false);
        var last = vehicles.Length - 1;
        if (index >= 0 && index <= last)
        {
            index += step;
        }

        if (index > last)
        {
            index = 0;
        }
        else if (index < 0)
        {
            index = last;
        }

        _menu.index = index;
        Entry(vehicles, index)?.SetActive(true);

        // "You drive the …" belongs to the car it was said of.
        _selectNotice?.Stop();
        _menu.Car_Card?.Select_Notice?.SetActive(false);
        var owned = IsCar(index) && CarOwnership.IsOwned(_menu.Engine.Prefs, _unlockKeys[index]);
        if (owned)
        {
            Entry(_menu.Cars_Tools_Bar, index)?.SetActive(true);
        }

        PlaceShownCar();

        // The chosen car follows the page onto owned cars only: looking at a car in the window
        // must not hand it over to be driven before it is bought.
        if (owned)
        {
            _menu.Engine.Prefs.SetInt(PrefKeys.CarNo, index);
        }

        _menu.Engine.Log.Game("index : " + index.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The buy button: buys the shown car when the balance covers its price, else shows the notice for a second.</summary>
    public void Buy()
    {
        var index = _menu.index;
        if (!IsCar(index))
        {
            return;
        }

        switch (CarOwnership.Buy(_menu.Engine.Prefs, _unlockKeys[index], Price(index)))
        {
            case PurchaseResult.Bought:
                Entry(_menu.Cars_Tools_Bar, index)?.SetActive(true);
                break;
            case PurchaseResult.NotEnoughPoints:
                _menu.Engine.Log.Game("not enough cash");
                _menu.DelayCash();
                break;
            case PurchaseResult.AlreadyOwned:
                _menu.Engine.Log.Game($"garage: car {(index + 1).ToString(CultureInfo.InvariantCulture)} is already owned; nothing is taken");
                break;
        }
    }

    /// <summary>Every refused purchase shows the notice and hides it a second later, so quick presses hide it a second after the first.</summary>
    public IEnumerator<float> NoticeRoutine()
    {
        _menu.NotEnoughCash_Panel?.SetActive(true);
        yield return NoticeSeconds;
        _menu.NotEnoughCash_Panel?.SetActive(false);
    }

    /// <summary>The tool bar and the choosers' back buttons, by button name.</summary>
    public void ToolBarButton(string buttonName)
    {
        _menu.PlayClick();
        foreach (var row in ToolBar)
        {
            if (string.Equals(row.Button, buttonName, StringComparison.Ordinal))
            {
                if (row.Opens)
                {
                    Open(row.Chooser);
                }
                else
                {
                    Close(row.Chooser);
                }

                return;
            }
        }
    }

    /// <summary>
    /// Ends a glide two seconds after it began. One ending waits at a time, so a frame of gliding
    /// costs nothing, and a chooser opened again soon after gets its whole glide.
    /// </summary>
    public void EndGlideLater(bool sticker)
    {
        ref var pending = ref sticker ? ref _stickerGlideEnd : ref _spoilerGlideEnd;
        if (pending is { IsRunning: true })
        {
            return;
        }

        pending = _menu.StartRoutine(GlideEnd(sticker));
    }

    private IEnumerator<float> GlideEnd(bool sticker)
    {
        yield return GlideSeconds;
        if (sticker)
        {
            _menu.stickerpoint = false;
        }
        else
        {
            _menu.Spoiler_point = false;
        }
    }

    /// <summary>
    /// Select was pressed on an owned car: the card's badge moves to it at the next refresh, and a
    /// line says so for a moment, also when it was already the chosen car.
    /// </summary>
    public void Selected(int index)
    {
        if (_menu.Car_Card is not { } card || index < 0 || index >= _selectedLines.Length)
        {
            return;
        }

        if (card.Select_Notice_Txt is { } text)
        {
            text.Value = _selectedLines[index];
        }

        _selectNotice?.Stop();
        _selectNotice = _menu.StartRoutine(SelectNoticeRoutine(card));
    }

    /// <summary>Marks, in each chooser of the shown car, the tile of what the car wears now.</summary>
    public void MarkChoices()
    {
        var index = _menu.index;
        if (!IsCar(index))
        {
            return;
        }

        var prefs = _menu.Engine.Prefs;
        var number = index + 1;
        Mark(Entry(_menu.Car_Sticker_Scroll_View, index), Current(PartKind.Sticker, prefs, number));
        Mark(Entry(_menu.Car_Spoiler_Scroll_View, index), Current(PartKind.Spoiler, prefs, number));
        Mark(Entry(_menu.Car_Tatto_Scroll_View, index), Current(PartKind.Tatto, prefs, number));
        Mark(Entry(_menu.Car_Paint_Scroll_View, index), CarPaint.ButtonOf(number, CarPaint.StoredSlot(prefs, number)));
    }

    private static string? Current(PartKind kind, Kerbside.Engine.Store.PreferenceStore prefs, int carNumber)
    {
        var buttons = CarParts.ButtonsOf(kind);
        var value = prefs.GetInt(CarParts.KeyOf(kind, carNumber));
        return value >= 0 && value < buttons.Count ? buttons[value] : null;
    }

    // A tile is named as the choice it makes; its "Mark" child shows on the one worn now.
    private static void Mark(GameObject? chooser, string? current)
    {
        if (chooser is null)
        {
            return;
        }

        foreach (var tile in chooser.Children)
        {
            foreach (var child in tile.Children)
            {
                if (child.Name == "Mark")
                {
                    child.SetActive(current is not null && tile.Name == current);
                }
            }
        }
    }

    private IEnumerator<float> SelectNoticeRoutine(CarCard card)
    {
        card.Select_Notice?.SetActive(true);
        yield return SelectNoticeSeconds;
        card.Select_Notice?.SetActive(false);
    }

    private void Open(Chooser chooser)
    {
        MarkChoices();
        var index = _menu.index;
        Entry(ChooserList(chooser), index)?.SetActive(true);
        Entry(_menu.Cars_Tools_Bar, index)?.SetActive(false);
        var closeUp = chooser is Chooser.Sticker or Chooser.Spoiler;
        if (closeUp && _orbit is not null)
        {
            _orbit.Enabled = false;
        }

        _menu.Nxt_Pre_Btn?.SetActive(false);
        _menu.Car_Selection_Back_btn?.SetActive(false);
        BackButton(chooser)?.SetActive(true);
        if (chooser == Chooser.Sticker)
        {
            _menu.stickerpoint = true;
        }
        else if (chooser == Chooser.Spoiler)
        {
            _menu.Spoiler_point = true;
        }
    }

    private void Close(Chooser chooser)
    {
        var index = _menu.index;
        _menu.Car_Selection_Back_btn?.SetActive(true);
        BackButton(chooser)?.SetActive(false);
        Entry(ChooserList(chooser), index)?.SetActive(false);
        Entry(_menu.Cars_Tools_Bar, index)?.SetActive(true);
        _menu.Nxt_Pre_Btn?.SetActive(true);
        if (chooser is Chooser.Sticker or Chooser.Spoiler && _orbit is not null)
        {
            _orbit.Enabled = true;
        }
    }

    private GameObject?[] ChooserList(Chooser chooser) => chooser switch
    {
        Chooser.Sticker => _menu.Car_Sticker_Scroll_View,
        Chooser.Paint => _menu.Car_Paint_Scroll_View,
        Chooser.Spoiler => _menu.Car_Spoiler_Scroll_View,
        _ => _menu.Car_Tatto_Scroll_View,
    };

    private GameObject? BackButton(Chooser chooser) => chooser switch
    {
        Chooser.Sticker => _menu.Sticker_Back_btn_1,
        Chooser.Paint => _menu.Paint_Back_btn_1,
        Chooser.Spoiler => _menu.Car_Spoiler_Back_btn_1,
        _ => _menu.Car_Tatto_Back_btn_1,
    };

    private int Price(int index) => _properties[index]?.Price ?? 0;

    private void PlaceShownCar()
    {
        if (Entry(_menu.Vehicles, _menu.index) is { } car && _menu.Point is { } point)
        {
            car.Transform.Position = point.Transform.Position;
        }
    }

    // The card is rebuilt only when the shown car changes, the badge and the select button only
    // when the choice does, so a steady frame builds no strings.
    private void ShowCard(int index, bool chosen)
    {
        var card = _menu.Car_Card;
        if (index != _cardShown)
        {
            _cardShown = index;
            card?.Show(_names[index], _taglines[index], _stats[index]);
            _badgeShown = !chosen;
        }

        if (chosen != _badgeShown)
        {
            _badgeShown = chosen;
            card?.ShowSelected(chosen);
            if (_menu.select_btn is { } select)
            {
                select.Label = chosen ? SelectedLabel : SelectLabel;
            }
        }
    }

    private const string SelectLabel = "Select";
    private const string SelectedLabel = "Selected";
    private const string OwnedText = "Owned";

    // Names, facts and what sets each car apart among the garage's cars, read once per visit.
    private void ReadCars()
    {
        var vehicles = _menu.Vehicles;
        _names = new string[vehicles.Length];
        _taglines = new string[vehicles.Length];
        _selectedLines = new string[vehicles.Length];
        _stats = new CarStats?[vehicles.Length];
        var folder = _menu.Engine.Content.PrefabFolder;
        for (var i = 0; i < vehicles.Length; i++)
        {
            var property = _properties[i];
            _names[i] = property is { DisplayName.Length: > 0 } ? property.DisplayName : "Car " + (i + 1).ToString(CultureInfo.InvariantCulture);
            _selectedLines[i] = "You drive the " + _names[i] + " now";
            if (vehicles[i]?.GetComponent<Kerbside.Engine.Vehicles.Vehicle>() is { } car)
            {
                // A car file carries its own tuning.
                _stats[i] = CarStats.From(car.Tuning);
            }
            else if (property is { Drivable.Length: > 0 })
            {
                _stats[i] = CarStats.Read(folder, property.Drivable, out var problem);
                if (_stats[i] is null)
                {
                    _menu.Engine.Log.Game($"garage: the facts of {vehicles[i]?.Path} cannot be read ({problem}); its card shows none");
                }
            }
        }

        for (var i = 0; i < vehicles.Length; i++)
        {
            _taglines[i] = Tagline(i);
        }
    }

    // The facts in which a car stands out among the garage's cars: the shortest, the widest…
    private string Tagline(int car)
    {
        if (_stats[car] is not { } mine)
        {
            return string.Empty;
        }

        var parts = new List<string>(4);
        void Compare(Func<CarStats, float> fact, string least, string most)
        {
            float low = float.MaxValue, high = float.MinValue;
            foreach (var stats in _stats)
            {
                if (stats is not null)
                {
                    low = MathF.Min(low, fact(stats));
                    high = MathF.Max(high, fact(stats));
                }
            }

            // A fact the cars share sets none apart.
            if (high - low < 0.01f)
            {
                return;
            }

            if (fact(mine) <= low + 0.005f)
            {
                parts.Add(least);
            }
            else if (fact(mine) >= high - 0.005f)
            {
                parts.Add(most);
            }
        }

        Compare(s => s.TurningCircle, "Tightest turn", "Widest turn");
        Compare(s => s.Length, "Shortest", "Longest");
        Compare(s => s.Width, "Narrowest", "Widest");
        Compare(s => s.TopSpeedKmh, "Slowest", "Fastest");
        return parts.Count == 0 ? "A good all-rounder" : string.Join(" · ", parts);
    }

    // Texts change only when their numbers do, so a steady frame builds no strings.
    private void ShowTexts(int points, int price, bool owned)
    {
        if (_textsShown && points == _shownPoints && price == _shownPrice && owned == _ownedShown)
        {
            return;
        }

        _textsShown = true;
        _shownPoints = points;
        _shownPrice = price;
        _ownedShown = owned;
        if (_menu.CompleteTextPoints is { } balance)
        {
            balance.Value = points.ToString(CultureInfo.InvariantCulture);
        }

        if (_menu.Edit_Price is { } priceText)
        {
            priceText.Value = owned ? OwnedText : price.ToString(CultureInfo.InvariantCulture) + "$";
        }
    }

    private static void GlideToward(Transform camera, Transform pose)
    {
        var position = camera.Position;
        camera.Position = position + ((pose.Position - position) * GlideFactor);
        camera.Rotation = Quaternion.Slerp(camera.Rotation, pose.Rotation, GlideFactor);
    }

    private static GameObject? Entry(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    private readonly record struct ToolBarRow(string Button, Chooser Chooser, bool Opens);
}
