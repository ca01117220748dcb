/*
 * Registers one "phone" provider that gathers the phone, cheat, wheel and camera state afresh for
 * each report. The phone manager decides whether there is a section at all; the other objects are
 * optional and fall back to defaults.
 */
using System.Text.Json.Nodes;
using CitySandbox.Game.Phone;

namespace CitySandbox.Game.Session;

/// <summary>The state report's "phone" section: the phone, the dial pad, the cheats and the wheels.</summary>
public static class PhoneStateReport
{
    public static void Register() => StateReport.AddSection("phone", Build);

    private static JsonNode? Build()
    {
        var phone = MobilePhoneManager.GetInstance();
        // With no phone the cheats, wheels and camera view go unreported too, even if they exist.
        if (phone == null) return null;
        var pad = phone.PageViews.OfType<NumpadPageView>().FirstOrDefault();
        var cheats = CheatManager.GetInstance();
        var wheel = SceneObject.FindFirstOfType<WeaponWheelController>();
        var cams = SceneObject.FindFirstOfType<CameraChangeManager>();
        // The fallbacks keep the section's shape constant: counts become 0 and wheels false, while
        // cameraView uses -1 because 0 could be a real index.
        return new JsonObject
        {
            ["open"] = phone.isPhoneOpen,
            ["page"] = EngineObject.IsAlive(phone.currentPageView) ? phone.currentPageView.PageType.ToString() : null,
            ["dialledLength"] = pad != null ? pad.NumberLength : 0,
            ["cheats"] = cheats != null ? cheats.GetAllCheats().Count : 0,
            ["cheatLoads"] = CheatManager.numberOfLoads,
            ["lastSpawned"] = cheats != null && EngineObject.IsAlive(cheats.lastSpawned) ? cheats.lastSpawned.Name : null,
            ["weaponWheel"] = wheel != null && wheel.weaponWheelSelected,
            ["emoteWheel"] = EngineObject.IsAlive(SceneObject.FindFirstOfType<EmoteUIManager>()) && SceneObject.FindFirstOfType<EmoteUIManager>()!.IsWheelShown,
            ["cameraView"] = cams != null ? cams.currentCamIndex : -1,
        };
    }
}
