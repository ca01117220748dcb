using System.Text;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Phone;

/// <summary>One key of the dial pad: types the text of its label.</summary>
public sealed class NumpadPageButton : GameComponent
{
    public UiButton? btn;
    public string myValue = "";
    public readonly List<Action<string>> OnNumpadButtonClicked = new();

    public override void OnBegin()
    {
        btn = GetComponent<UiButton>();
        if (SceneObject.GetComponentInChildren<UiText>(includeInactive: true) is { } label) myValue = label.Text;
        btn?.Clicked.Connect(Clicked);
    }

    public override void OnRemoved() => btn?.Clicked.Disconnect(Clicked);

    private void Clicked()
    {
        foreach (var listener in OnNumpadButtonClicked.ToArray()) listener(myValue);
    }
}

/// <summary>
/// The dial pad: a number of any length, digit keys, call and delete. The whole number is kept here; the
/// field on screen shows its end (the field scrolls with the typing). Keyboard typing reaches the pad
/// through its input field, which hands every character over to the number at once.
/// </summary>
public sealed class NumpadPageView : APageView
{
    /// <summary>How many characters of the number's end the display shows.</summary>
    public const int VisibleCharacters = 14;

    private readonly StringBuilder _number = new();
    private bool _moving;

    /// <summary>Takes keyboard typing (and the script's <c>type</c>); emptied into the number as it fills.</summary>
    public UiInputField? numField;
    /// <summary>The number as the player sees it: its last characters.</summary>
    public UiText? numberDisplay;
    public NumpadPageButton[] numpadBtn = [];
    public CallProcessingView? CallProcessingPageView;
    public int closeCount;

    public NumpadPageView() { PageType = EPageType.DialPad; }

    /// <summary>The dialled number.</summary>
    public string Number => _number.ToString();
    public int NumberLength => _number.Length;

    public override void OnBegin()
    {
        foreach (var key in numpadBtn)
            if (IsAlive(key)) key.OnNumpadButtonClicked.Add(OnNumpadPressed);
        if (IsAlive(CallProcessingPageView)) CallProcessingPageView.AddCheatActivated(ClosePhoneOnCheat);
        if (IsAlive(numField)) numField.ValueChanged.Connect(TakeTyped);
        Refresh();
    }

    public override void OnRemoved()
    {
        foreach (var key in numpadBtn)
            if (IsAlive(key)) key.OnNumpadButtonClicked.Remove(OnNumpadPressed);
        if (IsAlive(CallProcessingPageView)) CallProcessingPageView.RemoveCheatActivated(ClosePhoneOnCheat);
        if (IsAlive(numField)) numField.ValueChanged.Disconnect(TakeTyped);
    }

    public override void OnFrame()
    {
        // Keyboard editing while the pad is up: Backspace deletes, Enter calls.
        if (MobilePhoneManager.GetInstance() is not { isPhoneOpen: true } || GameRuntime.Current?.Input is not { } input) return;
        if (input.GetKeyDown(Key.Backspace)) Delete();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KpEnter)) Call();
    }

    public void OnNumpadPressed(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        _number.Append(s);
        Refresh();
    }

    public void Delete()
    {
        if (_number.Length == 0) return;
        _number.Length -= 1;
        Refresh();
    }

    public void Call()
    {
        if (_number.Length == 0) return;
        if (IsAlive(CallProcessingPageView)) CallProcessingPageView.StartProcess(_number.ToString());
        // Enter took the keyboard from the field: give it back while the pad stays up.
        if (SceneObject.ActiveInHierarchy && MobilePhoneManager.GetInstance() is { isPhoneOpen: true }) FocusField();
    }

    public override void Open()
    {
        _number.Clear();
        Refresh();
        SceneObject.SetActive(true);
        FocusField();
    }

    private void FocusField()
    {
        // On foot the keyboard types into the pad; at the wheel it keeps steering the car.
        bool driving = PlayerReferenceManager.instance?.GetPlayerController()?.IsDriving ?? false;
        if (IsAlive(numField) && !driving && !numField.IsFocused) numField.Focus();
    }

    public override void Close() => SceneObject.SetActive(false);

    private void TakeTyped(string text)
    {
        if (_moving || text.Length == 0 || !IsAlive(numField)) return;
        _moving = true;
        try
        {
            _number.Append(text);
            numField.Text = "";
        }
        finally { _moving = false; }
        Refresh();
    }

    private void Refresh()
    {
        if (!IsAlive(numberDisplay)) return;
        int n = _number.Length;
        numberDisplay.Text = n <= VisibleCharacters ? _number.ToString() : "..." + _number.ToString(n - VisibleCharacters + 3, VisibleCharacters - 3);
    }

    private void ClosePhoneOnCheat() => MobilePhoneManager.GetInstance()?.ClosePhone();
}

/// <summary>The call screen over the pad: "Cheat processing" for a cheat code, "Call Failed" for anything else.</summary>
public sealed class CallProcessingView : APageView
{
    public const string CheatText = "Cheat processing";
    public const string CallingText = "Calling...";
    public const string FailedText = "Call Failed";

    private readonly List<Action> _onCheatActivated = new();

    public UiText? processingViewText;
    public float closePanelAfter = 2f;
    public Routine? processRoutine;

    public IReadOnlyList<Action> OnCheatActivated => _onCheatActivated;
    public void AddCheatActivated(Action a) => _onCheatActivated.Add(a);
    public void RemoveCheatActivated(Action a) => _onCheatActivated.Remove(a);

    public void StartProcess(string cheatValue)
    {
        Open();
        var cheats = CheatManager.GetInstance();
        if (cheats != null && cheats.DoesCheatExist(cheatValue))
        {
            SetStatus(CheatText);
            foreach (var a in _onCheatActivated.ToArray()) a();
            cheats.ExecuteCheat(cheatValue);
            return;
        }
        SetStatus(CallingText);
        processRoutine = StartRoutine(FailedCall());
    }

    private IEnumerator<Wait> FailedCall()
    {
        SetStatus(FailedText);
        yield return Wait.ForSeconds(closePanelAfter);
        Close();
    }

    public void EndCall()
    {
        if (processRoutine != null) StopRoutine(processRoutine);
        Close();
    }

    public override void OnDeactivated() => EndCall();

    public override void Open() => SceneObject.SetActive(true);
    public override void Close() => SceneObject.SetActive(false);

    private void SetStatus(string s)
    {
        if (IsAlive(processingViewText)) processingViewText.Text = s;
    }
}
