using System.Globalization;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Garage;

/// <summary>
/// Marks a vehicle a garage can keep: the id of its template, and one string of extra data the vehicle
/// exports when it is parked and takes back when it is restored.
/// </summary>
/// <remarks>Sits on the object that carries the vehicle's collider, since a garage finds it from the collider.</remarks>
public class SaveableObject : GameComponent
{
    /// <summary>The template's id in the garages' catalogue; the same on the template and every clone of it.</summary>
    public string saveVehicleId = "";

    public virtual void SetAdditionalData(string data) { }

    public virtual string GetAdditionalData() => "";
}

/// <summary>A vehicle whose extra data is its paint, as six hexadecimal digits RRGGBB.</summary>
public sealed class ColouredSaveableObject : SaveableObject
{
    /// <summary>Seconds a restored vehicle waits before the saved paint goes on (its own start-up paints first).</summary>
    public const float ApplyDelay = 1f;

    // The paint a restore has asked for but not applied yet: reported as the vehicle's colour meanwhile, so
    // a save in that second records the saved paint, not the default one about to be painted over.
    private string? _pending;

    public override string GetAdditionalData()
    {
        if (_pending != null) return _pending;
        var changer = ColourChanger();
        return changer == null ? "" : ColorToHex(changer.currentColour);
    }

    public override void SetAdditionalData(string data)
    {
        if (string.IsNullOrEmpty(data)) return;
        // Six characters that are not all hexadecimal change nothing; any other wrong text paints black.
        _pending = TryDecode(data, out var colour) ? ColorToHex(colour) : null;
        StartRoutine(ApplyLater(data));
    }

    private IEnumerator<Wait> ApplyLater(string data)
    {
        yield return Wait.ForSeconds(ApplyDelay);
        _pending = null;
        var changer = ColourChanger();
        if (changer == null || !TryDecode(data, out var colour)) yield break;
        // The decoded colour carries no alpha; paint is always opaque.
        changer.UpdateColor(colour with { A = 1f });
    }

    /// <summary>The colour changer of this object, or of the vehicle this collider belongs to.</summary>
    private VehicleColorChanger? ColourChanger()
    {
        var own = GetComponent<VehicleColorChanger>();
        if (IsAlive(own)) return own;
        var body = SceneObject.GetComponentInParent<Rigidbody>();
        var onVehicle = IsAlive(body) ? body.GetComponent<VehicleColorChanger>() : null;
        return IsAlive(onVehicle) ? onVehicle : null;
    }

    /// <summary>Upper-case RRGGBB; channels clamped to [0, 1], halves rounded to the even byte; no alpha.</summary>
    public static string ColorToHex(Color colour) =>
        string.Concat(Byte(colour.R).ToString("X2", CultureInfo.InvariantCulture),
            Byte(colour.G).ToString("X2", CultureInfo.InvariantCulture),
            Byte(colour.B).ToString("X2", CultureInfo.InvariantCulture));

    private static byte Byte(float channel)
    {
        float c = float.IsNaN(channel) ? 0f : Math.Clamp(channel, 0f, 1f);
        return (byte)MathF.Round(c * 255f, MidpointRounding.ToEven);
    }

    /// <summary>
    /// RRGGBB with any "#" removed, either case, to (r, g, b) with alpha 0; a text of another length is
    /// opaque black; six characters that are not all hexadecimal throw <see cref="FormatException"/>.
    /// </summary>
    public static Color HexToColor(string hexValue)
    {
        string hex = (hexValue ?? "").Replace("#", "", StringComparison.Ordinal);
        if (hex.Length != 6) return new Color(0f, 0f, 0f, 1f);
        return new Color(Parse(hex, 0) / 255f, Parse(hex, 2) / 255f, Parse(hex, 4) / 255f, 0f);
    }

    private static bool TryDecode(string data, out Color colour)
    {
        try { colour = HexToColor(data); return true; }
        catch (FormatException) { colour = default; return false; }
    }

    private static int Parse(string hex, int at) =>
        int.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"\"{hex}\" is not six hexadecimal digits");
}
