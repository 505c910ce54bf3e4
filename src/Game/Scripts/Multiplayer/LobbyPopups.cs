/*
 * Runs the pop-ups of the online lobby and the row of player slots. Each pop-up builds on one
 * shared show-and-hide step that switches its object on, plays the card's animation and switches
 * the object off once the hide has ended. The pop-ups do not talk to the room server: they turn
 * taps into events for the scene controller, which calls back to show a pop-up, an error or a
 * code. The create and join pop-ups refer to each other, so that one can open the other. Listeners
 * live between Register and Unregister, which belong in pairs.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;
using MathRace.Screens;

namespace MathRace.Multiplayer;

/// <summary>
/// A lobby pop-up: its object is shown with "ShowPopup" and, once "HidePopup" has run, switched off so that a hidden
/// pop-up takes no tap.
/// </summary>
public abstract class LobbyPopup : Behaviour
{
    public AnimatedRectTransform? _popupAnimation;
    /// <summary>
    /// True from the start of a hide until it ends or a new show cancels it. IsShown is already
    /// false during that time, although the object is still on.
    /// </summary>
    private bool _hiding;

    public bool IsAnimating => _popupAnimation is { IsPlaying: true };
    public bool IsShown => GameObject.ActiveSelf && !_hiding;

    protected void Play(bool show)
    {
        if (show)
        {
            // Clearing the flag cancels a hide that is still under way: if its end is reported
            // later, Finish sees false and leaves the reopened pop-up on.
            _hiding = false;
            GameObject.SetActive(true);
            _popupAnimation?.PlayAnimation(StandardAnimations.ShowPopupName);
            return;
        }
        // A pop-up that is off has nothing to hide, so callers may ask for a hide without checking
        // first.
        if (!GameObject.ActiveSelf) return;
        // Set before the animation starts, because Finish does nothing without it. When there is
        // no animation, or PlayAnimation returns false, no end would be reported, so the object is
        // switched off at once.
        _hiding = true;
        if (_popupAnimation is null || !_popupAnimation.PlayAnimation(StandardAnimations.HidePopupName)) Finish();
        else _popupAnimation.OnAnimationInfoCompleted += HideCompleted;
    }

    private void HideCompleted(string name)
    {
        // The event reports an animation's end by name, so the end of a show is passed over and
        // the listener stays on for the hide's own end.
        if (name != StandardAnimations.HidePopupName) return;
        _popupAnimation!.OnAnimationInfoCompleted -= HideCompleted;
        Finish();
    }

    private void Finish()
    {
        // A hide cut short by a show and then asked for again can leave two listeners waiting; the
        // first one switches the object off and the second stops here.
        if (!_hiding) return;
        _hiding = false;
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Switches the line's object on as well as filling it, since the pop-ups keep it off while
    /// there is nothing to report. A missing line is skipped.
    /// </summary>
    protected static void SetText(Text? text, string contentId, string fallback)
    {
        if (text is null) return;
        text.Value = string.Empty;
        text.Localized(contentId, fallback);
        text.GameObject.SetActive(true);
    }
}

/// <summary>The first pop-up of the lobby: create a room or join one, with the error line and the delay warning.</summary>
public sealed class MultiplayerCreateOrJoinPopup : LobbyPopup
{
    public QLButton? _createRoomButton, _joinRoomButton;
    public AnimatedRectTransform? _delayWarningPopupAnimation;
    /// <summary>The delay warning's object (dim and card), on while the warning shows.</summary>
    public GameObject? _delayWarningPopup;
    public QLButton? _delayWarningCloseButton;
    public Text? _errorText;
    public string _connectionWasLostCmsKey = "Text_Room_ConnectionLost";
    public string _errorCreatingRoomCmsKey = "Text_Room_ErrorCreating";
    public MultiplayerJoinRoomPopup? _joinRoomPopup;

    public event Action? OnCreateRoomClickedEvent;

    public void Initialize() => _errorText?.GameObject.SetActive(false);

    public void Register()
    {
        _createRoomButton?.OnClick.AddListener(OnCreateClicked);
        _joinRoomButton?.OnClick.AddListener(OnJoinClicked);
        _delayWarningCloseButton?.OnClick.AddListener(HideDelayWarningPopup);
        if (OnlineMultiplayerManager.HasInstance) OnlineMultiplayerManager.Instance.OnConnectionLost += OnConnectionLostHandler;
    }

    public void Unregister()
    {
        _createRoomButton?.OnClick.RemoveListener(OnCreateClicked);
        _joinRoomButton?.OnClick.RemoveListener(OnJoinClicked);
        _delayWarningCloseButton?.OnClick.RemoveListener(HideDelayWarningPopup);
        // The lobby destroys the manager on the way to the main menu, so its existence is checked
        // before the listener is taken off.
        if (OnlineMultiplayerManager.HasInstance) OnlineMultiplayerManager.Instance.OnConnectionLost -= OnConnectionLostHandler;
    }

    public void ShowPopup(bool show)
    {
        Play(show);
        // Each show starts without the old error, so an error that is meant to be seen has to be
        // set after this call, not before it.
        if (show) _errorText?.GameObject.SetActive(false);
    }

    public void ShowConnectionLostText() => SetText(_errorText, _connectionWasLostCmsKey, ScreenKit.Say("La connexion a été perdue.", "The connection was lost."));

    public void ShowErrorCreatingRoomText() =>
        SetText(_errorText, _errorCreatingRoomCmsKey, ScreenKit.Say("Impossible de créer la salle. Réessaie plus tard.", "The room could not be created. Try again later."));

    /// <summary>
    /// The controller switches both buttons off while a room is being created, and on again when
    /// the attempt fails or the connection is lost.
    /// </summary>
    public void SetPopupButtonsInteractability(bool interactable)
    {
        _createRoomButton?.SetInteractabilityAndTargetGraphicAlpha(interactable, interactable ? 1f : 0.6f);
        _joinRoomButton?.SetInteractabilityAndTargetGraphicAlpha(interactable, interactable ? 1f : 0.6f);
    }

    private void OnCreateClicked()
    {
        // A tap while the card slides in or out is dropped, so a closing pop-up cannot ask for a
        // room.
        if (IsAnimating) return;
        OnCreateRoomClickedEvent?.Invoke();
    }

    private void OnJoinClicked()
    {
        // This pop-up is not hidden here; the join pop-up opens as well, and its Cancel plays this
        // one's show again.
        _joinRoomPopup?.ShowPopup(true);
        _errorText?.GameObject.SetActive(false);
    }

    /// <summary>The room was left because the application was paused ("403"): say why.</summary>
    private void OnConnectionLostHandler(string error)
    {
        // Other codes are left to the controller, which listens to the same event. The object goes
        // on before the animation starts, because the card is its child.
        if (error != "403" || _delayWarningPopupAnimation is null) return;
        _delayWarningPopup?.SetActive(true);
        _delayWarningPopupAnimation.PlayAnimation(StandardAnimations.ShowPopupName);
    }

    public void HideDelayWarningPopup()
    {
        // Starts the card's hide without switching the object off itself. The controller calls
        // this whenever it draws a room, so a warning whose object is off returns at once.
        if (_delayWarningPopupAnimation is null || _delayWarningPopup is { ActiveSelf: false }) return;
        _delayWarningPopupAnimation.PlayAnimation(StandardAnimations.HidePopupName);
    }
}

/// <summary>Joining by code: confirm is usable exactly when four characters are typed; the code is sent lower-cased.</summary>
public sealed class MultiplayerJoinRoomPopup : LobbyPopup
{
    /// <summary>
    /// Tested for equality, not as a minimum: "ab12" switches confirm on, while "ab1" and "ab123"
    /// switch it off. Spaces count too, as the text is not trimmed.
    /// </summary>
    public const int CODE_LENGTH = 4;

    public QLButton? _joinRoomConfirmButton, _cancelJoinRoomButton;
    public InputField? _roomCodeInput;
    public MultiplayerCreateOrJoinPopup? _createOrJoinPopup;
    public Text? _errorText;
    public string _invalidRoomCodeCmsKey = "Text_Room_InvalidCode";
    public string _cannotJoinRoomCmsKey = "Text_Room_CannotJoin";

    public event Action<string>? OnJoinRoomConfirmButtonClickedEvent;

    public void Initialize() => SetConfirm(false);

    public void Register()
    {
        _joinRoomConfirmButton?.OnClick.AddListener(Confirm);
        _cancelJoinRoomButton?.OnClick.AddListener(Cancel);
        _roomCodeInput?.OnSubmitted.AddListener(ConfirmKey);
        _roomCodeInput?.OnValueChanged.AddListener(CheckLength);
    }

    public void Unregister()
    {
        _joinRoomConfirmButton?.OnClick.RemoveListener(Confirm);
        _cancelJoinRoomButton?.OnClick.RemoveListener(Cancel);
        _roomCodeInput?.OnSubmitted.RemoveListener(ConfirmKey);
        _roomCodeInput?.OnValueChanged.RemoveListener(CheckLength);
    }

    public void ShowPopup(bool show)
    {
        Play(show);
        if (!show) return;
        _roomCodeInput?.SetTextWithoutNotify(string.Empty);
        // The field was emptied without notifying, so CheckLength is not relied on and confirm is
        // switched off by hand.
        SetConfirm(false);
        _errorText?.GameObject.SetActive(false);
        if (_roomCodeInput is not null) EventSystem.Current?.SetSelectedGameObject(_roomCodeInput.GameObject);
    }

    public void ShowInvalidRoomCodeText()
    {
        SetText(_errorText, _invalidRoomCodeCmsKey, ScreenKit.Say("Ce code ne correspond à aucune salle.", "No room has this code."));
        // The pop-up stays open with an empty field, ready for another try; confirm comes back
        // with the fourth character.
        ClearCode();
    }

    public void ShowCannotJoinRoomText()
    {
        SetText(_errorText, _cannotJoinRoomCmsKey, ScreenKit.Say("Impossible de rejoindre cette salle : elle est pleine ou la course a commencé.",
            "This room cannot be joined: it is full or its race has started."));
        ClearCode();
    }

    private void ClearCode()
    {
        _roomCodeInput?.SetTextWithoutNotify(string.Empty);
        SetConfirm(false);
    }

    private void CheckLength(string text) => SetConfirm(text.Length == CODE_LENGTH);

    private void SetConfirm(bool interactable) =>
        _joinRoomConfirmButton?.SetInteractabilityAndTargetGraphicAlpha(interactable, interactable ? 1f : 0.6f);

    private void Confirm()
    {
        if (IsAnimating) return;
        // "AB12" goes out as "ab12", although the lobby displays codes in capitals. Confirm is
        // switched off afterwards so that a second tap does not send the same code again.
        OnJoinRoomConfirmButtonClickedEvent?.Invoke((_roomCodeInput?.Value ?? string.Empty).ToLowerInvariant());
        SetConfirm(false);
    }

    private void ConfirmKey(string _)
    {
        // Submitting from the field does not pass through the button, so the button's state is
        // tested here; otherwise a two-character code could be sent.
        if (!IsAnimating && _joinRoomConfirmButton is { Interactable: true }) Confirm();
    }

    private void Cancel()
    {
        ShowPopup(false);
        _createOrJoinPopup?.ShowPopup(true);
    }
}

/// <summary>Shows the new room's code to share with the other players.</summary>
public sealed class ShareCodePopup : LobbyPopup
{
    public Text? _codeText;
    public QLButton? _continueButton;
    public GameObject? _clickcatcher;

    public void Register() => _continueButton?.OnClick.AddListener(OnContinueClicked);

    public void Unregister() => _continueButton?.OnClick.RemoveListener(OnContinueClicked);

    public void FillCodeAndShowPopup(string code)
    {
        if (_codeText is not null) _codeText.Value = code.ToUpperInvariant();
        Play(true);
        // The controller holds this same click catcher and switches it off while drawing the new
        // room. It does so before it asks for this pop-up, so the catcher ends up on.
        _clickcatcher?.SetActive(true);
    }

    /// <summary>
    /// Also called by the controller when the connection is lost. If the pop-up is already off,
    /// Play does nothing, but the catcher is still switched off.
    /// </summary>
    public void OnContinueClicked()
    {
        Play(false);
        _clickcatcher?.SetActive(false);
    }
}

/// <summary>The four player slots of the lobby: the creator first with the crown, empty slots greyed.</summary>
public sealed class OnlinePlayersDisplay : Behaviour
{
    public const int MAX_PLAYER_COUNT = 4;

    /// <summary>
    /// Index i means the same slot in all three lists. A list shorter than MAX_PLAYER_COUNT only
    /// leaves that part of the slot undrawn.
    /// </summary>
    public List<Image> _playerImages = new();
    public List<Image> _playerNamePlates = new();
    public List<Text> _playerUsernames = new();
    public Color _localPlayerTint = new(0xFF, 0xD8, 0x6B);
    public GameObject? _hostCrown;
    public Sprite? _playerConnectedSprite, _playerDisconnectedSprite;
    public string _playerDisconnectedCMSKey = "Text_Room_PlayerDisconnected";
    public string _guestRabbitCMSKey = "Text_Room_GuestRabbit";

    /// <summary>The local member's name (the manager's by default).</summary>
    public Func<string> LocalUsername { get; set; } = static () => OnlineMultiplayerManager.HasInstance ? OnlineMultiplayerManager.Instance.Username : string.Empty;

    /// <summary>
    /// Redraws the slots in list order. With two members, slots 0 and 1 show them and slots 2 and 3
    /// show the waiting text; an empty list also takes the crown away. Members past the fourth are
    /// not drawn.
    /// </summary>
    public void UpdatePlayerDisplay(IReadOnlyList<OnlineUserData> members)
    {
        _hostCrown?.SetActive(members.Count > 0);
        var local = LocalUsername();
        for (var i = 0; i < MAX_PLAYER_COUNT; i++)
        {
            var image = i < _playerImages.Count ? _playerImages[i] : null;
            var plate = i < _playerNamePlates.Count ? _playerNamePlates[i] : null;
            var name = i < _playerUsernames.Count ? _playerUsernames[i] : null;
            if (i < members.Count)
            {
                var member = members[i];
                if (image is not null) { image.Sprite = _playerConnectedSprite; image.Color = Color.White; }
                if (name is not null)
                {
                    if (member.IsGuest)
                    {
                        name.Value = string.Empty;
                        name.Localized(_guestRabbitCMSKey, ScreenKit.Say("Lapin invité", "Guest rabbit"));
                        // The user name is added behind the localised words, so these must be in
                        // place first; with the English fallback, Zoe becomes "Guest rabbit Zoe".
                        name.Value += " " + member.Username;
                    }
                    else name.Value = member.Username ?? string.Empty;
                }
                // The player's own plate is found by exact name, capitals included, and not by
                // position in the list.
                if (plate is not null) plate.Color = string.Equals(member.Username, local, StringComparison.Ordinal) ? _localPlayerTint : Color.White;
            }
            else
            {
                if (image is not null) { image.Sprite = _playerDisconnectedSprite; image.Color = new Color(255, 255, 255, 140); }
                if (plate is not null) plate.Color = Color.White;
                if (name is not null)
                {
                    name.Value = string.Empty;
                    name.Localized(_playerDisconnectedCMSKey, ScreenKit.Say("En attente d'un joueur…", "Waiting for a player…"));
                }
            }
        }
    }
}
