/*
 * Holds the game's own ad texts as two fixed lists, which LocalAdsSdk walks with running counters
 * taken modulo each list's length, so neither list may become empty.
 */
namespace CitySandbox.Platform.Services;

/// <summary>One of the game's own ads: what the presenter draws.</summary>
public sealed record HouseAd(string Id, string Headline, string Body, string CallToAction, uint BackgroundRgba, uint AccentRgba);

/// <summary>The house-ad inventory the local ads SDK serves from, in turn.</summary>
public static class HouseAds
{
    /// <summary>
    /// List order is serving order: the first and fourth filled requests both get "phone-cheats".
    /// The Id also goes out as AdSourceName in the ad's response info.
    /// </summary>
    public static readonly IReadOnlyList<HouseAd> Interstitials =
    [
        new("phone-cheats", "Dial it in", "Open the phone and dial a code: cars, planes and more appear next to you.", "Got it", 0x1E2A44FF, 0xF2B233FF),
        new("garage-save", "Keep your ride", "Park a car inside a garage and it waits for you, paint and all, next time.", "Nice", 0x23402DFF, 0x7ED957FF),
        new("flight-gates", "Take to the sky", "Fly the gate courses and pick a new plane in the shop.", "Let's fly", 0x3A2250FF, 0x5EC8F2FF),
    ];

    public static readonly IReadOnlyList<HouseAd> Banners =
    [
        new("banner-city", "City Sandbox", "Thanks for playing!", "", 0x202020FF, 0xF2B233FF),
        new("banner-wanted", "Lay low", "Stay out of trouble and the wanted stars fade.", "", 0x402020FF, 0xE05050FF),
    ];
}
