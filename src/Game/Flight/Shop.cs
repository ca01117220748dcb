using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;

namespace CitySandbox.Game.Flight;

/// <summary>One airplane of the shop: its name (also its identifier), price, picture and models.</summary>
public sealed class ShopItemData : DataAsset
{
    public string itemName = "";
    public float itemPrice;
    [JsonIgnore] public Sprite? itemImage;
    [JsonIgnore] public Template? previewModel;
    [JsonIgnore] public Template? airplane;
}

/// <summary>
/// The shop's catalogue and the equipped airplane, remembered under "SAVEDITEM". The first controller is
/// the one in use and lives across scene loads; one arriving later with another scene removes itself.
/// </summary>
public sealed class ShopItemsController : GameComponent
{
    public const string SAVED_ITEM = "SAVEDITEM";
    public const string DEFAULT_ITEM_KEY = "DEFAULT";
    public const string EmptyListError = "The items list is empty";
    /// <summary>Longest name a saved choice may have; anything longer is not one of ours.</summary>
    public const int MaxSavedNameLength = 64;

    public static ShopItemsController? instance;

    public List<ShopItemData>? datas;
    public Template? defaultAirplane;
    public string currentEquippedItem = "";
    public List<Action<string>> OnItemEquipped = new();

    public static ShopItemsController? GetInstance() => IsAlive(instance) ? instance : null;

    public override void OnCreate()
    {
        if (IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneManager.KeepAcrossScenes(SceneObject);
    }

    /// <summary>The saved choice is restored when the controller starts, so the flight game flies it even before the shop opens.</summary>
    public override void OnBegin() => RestoreSavedItem();

    public List<ShopItemData>? GetAllItems()
    {
        if (datas == null)
        {
            Log.Error(EmptyListError);
            return null;
        }
        return datas;
    }

    public void EquipItem(string? itemName)
    {
        if (datas == null || itemName == null) return;
        foreach (var item in datas.ToArray())
        {
            if (item == null || item.itemName != itemName) continue;
            currentEquippedItem = item.itemName;
            SettingsStore.Current.SetString(SAVED_ITEM, item.itemName);
            foreach (var cb in OnItemEquipped.ToArray()) cb(item.itemName);
        }
    }

    /// <summary>The equipped airplane, else the default one; null (with an error line) when neither exists.</summary>
    public Template? GetEquippedPlane()
    {
        if (datas != null)
            foreach (var item in datas)
                if (item != null && item.itemName == currentEquippedItem)
                {
                    if (item.airplane != null) return item.airplane;
                    break;
                }
        if (defaultAirplane == null) Log.Error("The shop has no default airplane and nothing usable is equipped");
        return defaultAirplane;
    }

    /// <summary>
    /// Equips the saved choice. A saved value that names no airplane of the catalogue (renamed, corrupt, or
    /// too long to be a name) equips nothing, with one warning: the default airplane flies instead.
    /// </summary>
    public void RestoreSavedItem()
    {
        string saved = SettingsStore.Current.GetString(SAVED_ITEM, DEFAULT_ITEM_KEY);
        if (string.IsNullOrEmpty(saved)) return;
        if (datas == null) return;
        bool known = saved.Length <= MaxSavedNameLength && datas.Exists(d => d != null && d.itemName == saved);
        if (!known)
        {
            if (saved != DEFAULT_ITEM_KEY && !_warnedUnknown)
            {
                _warnedUnknown = true;
                Log.Warning(UnknownSavedWarning);
            }
            return;
        }
        EquipItem(saved);
    }

    public const string UnknownSavedWarning = "The saved airplane is not in the shop; the default airplane is used";
    private static bool _warnedUnknown;

    [RuntimeReset]
    internal static void Reset()
    {
        instance = null;
        _warnedUnknown = false;
    }
}

/// <summary>The shop panel: the list of entries and the preview model of the equipped airplane.</summary>
public sealed class ShopUIController : GameComponent
{
    public ShopItemsController? shopItemsController;
    public Transform? parentTransform;
    public Template? ShopItemUITemplate;
    public List<ShopItemUI> generatedItems = new();
    public Transform? airplaneModelTransform;
    public SceneObject? currentAirplane;

    public override void OnBegin()
    {
        shopItemsController = ShopItemsController.GetInstance();
        if (shopItemsController == null)
        {
            Log.Warning("The shop panel found no shop; it stays empty");
            return;
        }
        shopItemsController.OnItemEquipped.Add(OnItemEquipped);
        BuildList();
        shopItemsController.RestoreSavedItem();
    }

    public override void OnRemoved()
    {
        if (IsAlive(shopItemsController)) shopItemsController.OnItemEquipped.Remove(OnItemEquipped);
    }

    private void BuildList()
    {
        generatedItems.Clear();
        var items = shopItemsController!.GetAllItems();
        if (items == null || ShopItemUITemplate == null || parentTransform == null) return;
        foreach (var item in items)
        {
            if (item == null) continue;
            var o = SceneObject.Clone(ShopItemUITemplate, parentTransform.Position, Quaternion.Identity);
            var entry = o.GetComponent<ShopItemUI>();
            if (entry == null) { SceneObject.Destroy(o); continue; }
            entry.Init(item.itemName, item.itemPrice, PictureOf(item));
            entry.data = item;
            generatedItems.Add(entry);
            o.Transform.SetParent(parentTransform, true);
        }
    }

    /// <summary>Pixels of an entry's picture: the preview model drawn at a three-quarter view.</summary>
    public const int PictureSize = 160;

    /// <summary>The entry's picture: its preview model drawn by the host, else the catalogue's own picture.</summary>
    public static Sprite? PictureOf(ShopItemData item) => PreviewPictures.Of(item.previewModel, PictureSize) ?? item.itemImage;

    public void OnItemEquipped(string name)
    {
        foreach (var entry in generatedItems)
        {
            if (!IsAlive(entry)) continue;
            entry.UnEquipItem();
            if (entry.itemIdentifier != name) continue;
            if (IsAlive(currentAirplane)) SceneObject.Destroy(currentAirplane);
            currentAirplane = null;
            if (entry.data?.previewModel is { } model && airplaneModelTransform != null)
            {
                var preview = SceneObject.Clone(model, Vector3.Zero, Quaternion.Identity);
                preview.Transform.SetParent(airplaneModelTransform, true);
                currentAirplane = preview;
            }
            entry.EquipItem();
        }
    }
}

/// <summary>One entry of the shop list.</summary>
public sealed class ShopItemUI : GameComponent
{
    public string itemIdentifier = "";
    public UiText? itemName;
    public UiText? itemPrice;
    public UiImage? itemImage;
    public SceneObject? equippedObject;
    public ShopItemData? data;

    public void Init(string iName, float iPrice, Sprite? image)
    {
        itemIdentifier = iName;
        if (IsAlive(itemName)) itemName.Text = iName;
        if (IsAlive(itemPrice)) itemPrice.Text = iPrice.ToString(CultureInfo.InvariantCulture);
        if (IsAlive(itemImage)) itemImage.Sprite = image;
    }

    public void Equip() => ShopItemsController.GetInstance()?.EquipItem(itemIdentifier);

    public void EquipItem() { if (IsAlive(equippedObject)) equippedObject.SetActive(true); }

    public void UnEquipItem() { if (IsAlive(equippedObject)) equippedObject.SetActive(false); }
}

/// <summary>Opens and closes the shop panel, with the menu camera's move.</summary>
public sealed class UIController : GameComponent
{
    public SceneObject? shopPanel;
    public AnimationController? cameraAnimatior;

    public void OpenShop()
    {
        if (IsAlive(shopPanel)) shopPanel.SetActive(true);
        if (IsAlive(cameraAnimatior)) cameraAnimatior.SetTrigger("OpenShop");
    }

    public void CloseShop()
    {
        if (IsAlive(cameraAnimatior)) cameraAnimatior.SetTrigger("OpenHome");
        if (IsAlive(shopPanel)) shopPanel.SetActive(false);
    }
}
