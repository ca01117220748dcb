namespace CitySandbox.Game.Phone;

/// <summary>The kinds of phone page; the home page is <see cref="MainMenu"/>, the dial pad <see cref="DialPad"/>.</summary>
public enum EPageType
{
    DialPad = 0,
    Gallery = 1,
    Settings = 2,
    Search = 3,
    MainMenu = 4,
    None = 5,
}

/// <summary>One page of the phone.</summary>
public abstract class APageView : GameComponent
{
    public EPageType PageType = EPageType.None;

    public abstract void Open();
    public abstract void Close();
}

/// <summary>A plain page (the home page): shown by activating its object.</summary>
public sealed class MobilePageView : APageView
{
    public override void Open() => SceneObject.SetActive(true);
    public override void Close() => SceneObject.SetActive(false);
}

/// <summary>A home-page icon: a click opens the page of its type.</summary>
public sealed class PhoneAppIcon : GameComponent
{
    public EPageType Type = EPageType.None;
    public UiButton? btn;

    public override void OnBegin()
    {
        btn = GetComponent<UiButton>();
        btn?.Clicked.Connect(OnClicked);
    }

    public override void OnRemoved() => btn?.Clicked.Disconnect(OnClicked);

    private void OnClicked() => MobilePhoneManager.GetInstance()?.OpenPage(Type);
}
