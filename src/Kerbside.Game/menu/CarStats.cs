using System.Globalization;
using System.Text.Json;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Menu;

/// <summary>
/// What sets a car apart, as the garage shows it, read from the tuning its levels drive with:
/// length, width, top speed and turning circle. The garage holds only models, so the tuning is
/// read from the car's drivable prefab; a field the prefab leaves out has the standard value.
/// </summary>
public sealed record CarStats(float Length, float Width, float TopSpeedKmh, float TurningCircle)
{
    /// <summary>The largest prefab read for its facts, as for any content file.</summary>
    private const int MaxPrefabBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The kerb-to-kerb turning circle: the front axle's path at full lock at a standstill,
    /// twice the wheelbase over the sine of the lock, plus the body's width.
    /// </summary>
    public static float TurningCircleOf(float wheelbase, float lockDegrees, float width) =>
        (2f * wheelbase / MathF.Sin(Math.Clamp(lockDegrees, 1f, 89f) * (MathF.PI / 180f))) + width;

    public static CarStats From(VehicleTuning tuning) =>
        new(tuning.Length, tuning.Width, tuning.TopSpeedForward * 3.6f, TurningCircleOf(tuning.Wheelbase, tuning.MaxSteerDegrees, tuning.Width));

    /// <summary>The stats of the prefab's first Vehicle; null, with the reason, when it has none or cannot be read.</summary>
    public static CarStats? Read(string prefabFolder, string prefab, out string problem)
    {
        problem = string.Empty;
        var path = Path.Combine(prefabFolder, prefab + ".json");

        // Read as every content file is: a pipe or a device in the prefab's place is refused, never waited on.
        var read = Kerbside.Engine.Platform.RegularFile.Read(path, MaxPrefabBytes);
        if (read.Problem is not null || read.Content is null)
        {
            problem = $"{prefab}: {read.Problem ?? "the file is missing"}";
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(read.Content, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!document.RootElement.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Array)
            {
                problem = $"{prefab} has no components";
                return null;
            }

            foreach (var component in components.EnumerateArray())
            {
                if (component.ValueKind == JsonValueKind.Object && component.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "Vehicle")
                {
                    var standard = new VehicleTuning();
                    return From(standard with
                    {
                        Length = Number(component, "Length", standard.Length),
                        Width = Number(component, "Width", standard.Width),
                        Wheelbase = Number(component, "Wheelbase", standard.Wheelbase),
                        MaxSteerDegrees = Number(component, "MaxSteerDegrees", standard.MaxSteerDegrees),
                        TopSpeedForward = Number(component, "TopSpeedForward", standard.TopSpeedForward),
                    });
                }
            }

            problem = $"{prefab} has no Vehicle";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = $"{prefab}: {e.Message}";
            return null;
        }
    }

    public string LengthText => Metres(Length);

    public string WidthText => Metres(Width);

    public string TopSpeedText => MathF.Round(TopSpeedKmh).ToString("0", CultureInfo.InvariantCulture) + " km/h";

    public string TurningText => TurningCircle.ToString("0.0", CultureInfo.InvariantCulture) + " m";

    private static string Metres(float value) => value.ToString("0.00", CultureInfo.InvariantCulture) + " m";

    private static float Number(JsonElement component, string field, float standard) =>
        component.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number) && number > 0f
            ? number
            : standard;
}
