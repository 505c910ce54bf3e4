/*
 * Runs the accessory shop: a tab fills a pool of item widgets, and their clicks come back to the
 * shop as callbacks. ShopManager gives each CustomizationItem its index and three callbacks (buy,
 * equipped, preview); a buy request opens PurchaseConfirmationPopup, whose answer returns through
 * two more. A widget that finds its item already equipped reports it while the list is being
 * filled, and that is how the shop learns which index is worn. Initialize comes first, then
 * Register; Unregister and Cleanup undo the listeners.
 */
using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Screens;

/// <summary>
/// The store's shop: six tabs, one per body part, listing that part's items (widgets reused between tabs), the
/// rabbit dressed with the equipped items (an item can be tried on without buying), the coin total and the
/// purchase confirmation. Buying spends coins, marks the item bought and puts it on at once.
/// </summary>
public sealed class ShopManager : Behaviour
{
    public QLToggle? _fullBodyToggle, _eyesToggle, _mouthToggle, _headgearToggle, _chestToggle, _feetToggle;
    /// <summary>Makes one item widget under the given parent.</summary>
    public Func<Transform, CustomizationItem>? _customizationItemTemplate;
    public RectTransform? _contentContainer;
    public ScrollRect? _contentScrollRect;
    public CurrencyWidget? _currencyWidget;
    public AnimatedComponent? _insufficientFundsAnimation;
    public CharacterBodyLayout? _characterBodyLayout;
    public QLButton? _clickCatcher;
    public PurchaseConfirmationPopup? _purchaseConfirmationPopup;
    public AnimatedComponent? _purchasePopupAnimation;
    /// <summary>
    /// Index of the worn item in the shown list, or -1 when none has been reported. Widget i shows
    /// item i, so it indexes both _shownItems and _customizationItems.
    /// </summary>
    private int _currentlyEquippedItemIndex = -1;
    /// <summary>
    /// The widget pool: it grows to the longest list shown, and spare widgets are hidden rather
    /// than removed.
    /// </summary>
    private readonly List<CustomizationItem> _customizationItems = new(10);
    private IReadOnlyList<CharacterCustomizationObject> _shownItems = Array.Empty<CharacterCustomizationObject>();
    /// <summary>
    /// Keeps each handler's delegate, because a lambda can be detached from ToggleOn only through
    /// the same instance.
    /// </summary>
    private readonly List<(QLToggle Toggle, Action<IToggleEventHandler> Handler)> _tabs = new();

    public int CurrentlyEquippedItemIndex => _currentlyEquippedItemIndex;
    public IReadOnlyList<CustomizationItem> CustomizationItems => _customizationItems;
    /// <summary>
    /// Stays true while the hide animation plays, since the pop-up is switched off when that
    /// animation completes.
    /// </summary>
    public bool IsPurchasePopupShown => _purchaseConfirmationPopup is { GameObject.ActiveSelf: true };

    public void Initialize()
    {
        _currencyWidget?.Initialize();
        _characterBodyLayout?.Initialize();
        _clickCatcher?.GameObject.SetActive(false);
        _purchaseConfirmationPopup?.GameObject.SetActive(false);
    }

    public void Register()
    {
        _currencyWidget?.Register();
        _purchaseConfirmationPopup?.Register();
        // This forgets the handlers without detaching them, so a second Register must come after
        // an Unregister; otherwise each tab would fill its list twice.
        _tabs.Clear();
        AddTab(_fullBodyToggle, CharacterCustomizationType.FullBody);
        AddTab(_eyesToggle, CharacterCustomizationType.Eyes);
        AddTab(_mouthToggle, CharacterCustomizationType.Mouth);
        AddTab(_headgearToggle, CharacterCustomizationType.HeadGear);
        AddTab(_chestToggle, CharacterCustomizationType.Chest);
        AddTab(_feetToggle, CharacterCustomizationType.Feet);
        // Done last, with the handlers attached, so that a ToggleOn raised by this call reaches
        // the full-body tab's handler.
        _fullBodyToggle?.SetIsOnWithoutSound(true);
    }

    private void AddTab(QLToggle? toggle, CharacterCustomizationType type)
    {
        if (toggle is null) return;
        Action<IToggleEventHandler> handler = _ => DisplayInventoryItemsOfType(type);
        toggle.ToggleOn += handler;
        _tabs.Add((toggle, handler));
    }

    public void Unregister()
    {
        _currencyWidget?.Unregister();
        _purchaseConfirmationPopup?.Unregister();
        foreach (var (toggle, handler) in _tabs) toggle.ToggleOn -= handler;
        _tabs.Clear();
    }

    /// <summary>
    /// Meant for the end of the shop's use: pooled widgets get Initialize only when they are made,
    /// so after this they no longer answer clicks.
    /// </summary>
    public void Cleanup()
    {
        _currencyWidget?.StopCurrencyAnimation();
        foreach (var item in _customizationItems) item.Cleanup();
    }

    /// <summary>A tab: undoes a try-on of the list left, then lists the items of <paramref name="type"/>.</summary>
    public void DisplayInventoryItemsOfType(CharacterCustomizationType type)
    {
        // Must run before the index and the list change, because EquippedOfList reads both for the
        // tab being left.
        if (EquippedOfList() is { } equipped) Dress(equipped.CharacterCustomizationData);
        // Forgets the old index before the widgets are reused. If 2 were kept and the new list's
        // worn item were 4, OnItemEquippedCallback would call UnequipItem on widget 2, which by
        // then shows an item of the new list, and give it a wear button even if it is still for
        // sale.
        _currentlyEquippedItemIndex = -1;
        var objects = CharacterCustomizationManager.Instance.CharacterCustomizationObjects;
        // A type without an entry gives an empty list, which hides all the widgets.
        SetupCustomizationItems(objects.TryGetValue(type, out var list) ? list : Array.Empty<CharacterCustomizationObject>());
    }

    /// <summary>
    /// Null when nothing worn has been reported for this list, or when the index lies outside it.
    /// </summary>
    private CharacterCustomizationObject? EquippedOfList() =>
        _currentlyEquippedItemIndex >= 0 && _currentlyEquippedItemIndex < _shownItems.Count ? _shownItems[_currentlyEquippedItemIndex] : null;

    private void SetupCustomizationItems(IReadOnlyList<CharacterCustomizationObject> items)
    {
        _shownItems = items;
        for (var i = 0; i < items.Count; i++)
        {
            CustomizationItem widget;
            if (i < _customizationItems.Count)
            {
                widget = _customizationItems[i];
                widget.GameObject.SetActive(true);
            }
            else
            {
                // With no template or container no widget can be made, so the list stops at the
                // widgets that already exist.
                if (_customizationItemTemplate is null || _contentContainer is null) break;
                widget = _customizationItemTemplate(_contentContainer);
                // Called once per widget, at creation, so that reuse does not add its click
                // listeners again.
                widget.Initialize();
                _customizationItems.Add(widget);
            }
            // For the equipped item this calls OnItemEquippedCallback before it returns, which
            // sets the worn index again after a tab change.
            widget.SetupItem(i, items[i], OnPurchaseRequestButtonClickedCallback, OnItemEquippedCallback, OnPreviewItemCallback);
        }
        // Hides what a longer list left behind: after 8 items, a list of 5 switches off widgets 5
        // to 7.
        for (var i = items.Count; i < _customizationItems.Count; i++) _customizationItems[i].GameObject.SetActive(false);
        if (_contentScrollRect is not null)
        {
            // Stops leftover scrolling first, so the old movement does not carry the new list away
            // from its starting position.
            _contentScrollRect.StopMovement();
            _contentScrollRect.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>
    /// Reached from a tap on the wear button, from a purchase, and from filling a list that holds
    /// the equipped item.
    /// </summary>
    public void OnItemEquippedCallback(int index, CharacterCustomizationObject item)
    {
        // The previous widget gets its wear button back. The same index is skipped, because that
        // widget is the one being put on.
        if (_currentlyEquippedItemIndex != -1 && _currentlyEquippedItemIndex < _customizationItems.Count && _currentlyEquippedItemIndex != index)
            _customizationItems[_currentlyEquippedItemIndex].UnequipItem();
        _currentlyEquippedItemIndex = index;
        // The item is recorded as equipped only if Dress knows its kind.
        if (Dress(item.CharacterCustomizationData)) CharacterCustomizationManager.Instance.EquipItem(item.CharacterCustomizationData);
    }

    /// <summary>Tries the item on the rabbit, without buying or saving anything.</summary>
    public void OnPreviewItemCallback(CharacterCustomizationObject item) => Dress(item.CharacterCustomizationData);

    /// <summary>
    /// Sends the data to the layout's setter for its body part. The result tells whether the kind
    /// is known, not whether a layout was there: without one, a known kind still returns true.
    /// </summary>
    private bool Dress(CharacterCustomizationData data)
    {
        var layout = _characterBodyLayout;
        switch (data)
        {
            case HeadGearCustomizationData headGear: layout?.SetHeadGearData(headGear); return true;
            case EyesCustomizationData eyes: layout?.SetEyesData(eyes); return true;
            case MouthCustomizationData mouth: layout?.SetMouthData(mouth); return true;
            case ChestCustomizationData chest: layout?.SetChestData(chest); return true;
            case FeetCustomizationData feet: layout?.SetFeetData(feet); return true;
            case FullBodyCustomizationData fullBody: layout?.SetFullBodyData(fullBody); return true;
            default:
                EngineLog.Error("An unknown CharacterCustomizationType was detected with id " + data.Id);
                return false;
        }
    }

    /// <summary>A buy button: the confirmation when the coins cover the price, else the "not enough" feedback.</summary>
    public void OnPurchaseRequestButtonClickedCallback(CustomizationItem item)
    {
        // Also ignores buy buttons while the pop-up is closing.
        if (IsPurchasePopupShown) return;
        var price = item.CharacterCustomizationObject?.CharacterCustomizationData.Price ?? 0;
        // A check only; the coins are taken in OnPurchaseItemConfirmedCallback.
        if (PlayerCurrencyManager.Instance.IsPurchasableFor(price))
        {
            // Filled in before it is shown, which also brings back the buy button hidden by an
            // earlier purchase.
            _purchaseConfirmationPopup?.SetupPopupData(item, OnPurchaseItemConfirmedCallback, OnCancelPurchaseCallback);
            _clickCatcher?.GameObject.SetActive(true);
            _purchaseConfirmationPopup?.GameObject.SetActive(true);
            _purchasePopupAnimation?.PlayAnimation(StandardAnimations.ShowPopupName);
        }
        else
        {
            item.ShowInsufficientFundsFeedback();
            _insufficientFundsAnimation?.PlayAnimation(StandardAnimations.WiggleName);
        }
    }

    public void OnPurchaseItemConfirmedCallback(CustomizationItem item)
    {
        // TryPurchaseFor decides whether the price can be paid, so the item changes hands only
        // when it succeeds. Whatever the result, the pop-up closes.
        if (item.CharacterCustomizationObject is { } bought && PlayerCurrencyManager.Instance.TryPurchaseFor(bought.CharacterCustomizationData.Price))
        {
            // Set before the item is put on, because UnequipItem logs an error for a worn item
            // that is not Purchased.
            bought.ItemStatus = ItemStatus.Purchased;
            CharacterCustomizationManager.Instance.IncrementAcquiredAccessoryIfNeeded(bought);
            item.EquipItem();
            AudioManager.Instance?.PlaySFX(SFXSound.ITEM_BOUGHT);
            // EquipItem sends no analytics itself, so the equip event is sent here beside the
            // purchase event, after the accessory they concern is set.
            AnalyticsController.InteractedAccessory = bought.CharacterCustomizationData;
            AnalyticsController.SendAnalytics(AnalyticsEvents.accessoire_achete);
            AnalyticsController.SendAnalytics(AnalyticsEvents.accessoire_equipe);
        }
        HidePurchasePopup();
    }

    /// <summary>
    /// Dresses the rabbit again in this list's worn item, if there is one, which takes off a
    /// tried-on item of the same part.
    /// </summary>
    public void OnCancelPurchaseCallback()
    {
        if (EquippedOfList() is { } equipped) Dress(equipped.CharacterCustomizationData);
        HidePurchasePopup();
    }

    private void HidePurchasePopup()
    {
        // With no animation, or one that does not start, no completion would follow, so the pop-up
        // is hidden at once.
        if (_purchasePopupAnimation is null || !_purchasePopupAnimation.PlayAnimation(StandardAnimations.HidePopupName))
        {
            Hidden();
            return;
        }
        _purchasePopupAnimation.OnAnimationCompleted += Hidden;

        void Hidden()
        {
            // Detaches itself so that it runs once per closing; left attached, it would hide the
            // pop-up when the next show animation completes.
            if (_purchasePopupAnimation is not null) _purchasePopupAnimation.OnAnimationCompleted -= Hidden;
            _clickCatcher?.GameObject.SetActive(false);
            _purchaseConfirmationPopup?.GameObject.SetActive(false);
        }
    }
}

/// <summary>
/// One item of the shop list: its picture (tap to try it on), its price, and exactly one of: the buy button (for
/// sale), the padlock (locked), the wear button (bought) or the "worn" mark (equipped).
/// </summary>
public sealed class CustomizationItem : Behaviour
{
    public const float INSUFFICIENT_FUNDS_DURATION = 1f;

    public QLButton? _purchaseButton, _equipButton, _previewButton;
    public Image? _storeIcon;
    public Text? _purchasePrice;
    public Image? _lockedIcon, _currentlyEquippedIcon;
    public GameObject? _insufficientFundsIcon;
    /// <summary>
    /// The widget's position in the shop's list, handed back when its item is put on.
    /// </summary>
    private int _index;
    private CharacterCustomizationObject? _characterCustomizationObject;
    private Routine? _insufficientFundsRoutine;
    private Action<CustomizationItem>? _onPurchaseButtonClickedEvent;
    private Action<int, CharacterCustomizationObject>? _onItemEquippedEvent;
    private Action<CharacterCustomizationObject>? _onPreviewButtonClickedEvent;

    public CharacterCustomizationObject? CharacterCustomizationObject => _characterCustomizationObject;
    public int Index => _index;
    public bool IsShowingInsufficientFunds => _insufficientFundsRoutine is { IsRunning: true };

    /// <summary>Which of the four marks the item shows now.</summary>
    public string State =>
        _purchaseButton is { GameObject.ActiveSelf: true } ? "buy" :
        _lockedIcon is { GameObject.ActiveSelf: true } ? "locked" :
        _equipButton is { GameObject.ActiveSelf: true } ? "wear" :
        _currentlyEquippedIcon is { GameObject.ActiveSelf: true } ? "worn" : "none";

    public void Initialize()
    {
        _insufficientFundsIcon?.SetActive(false);
        _purchaseButton?.OnClick.AddListener(OnPurchase);
        _equipButton?.OnClick.AddListener(OnEquip);
        _previewButton?.OnClick.AddListener(OnPreview);
    }

    public void Cleanup()
    {
        _purchaseButton?.OnClick.RemoveListener(OnPurchase);
        _equipButton?.OnClick.RemoveListener(OnEquip);
        _previewButton?.OnClick.RemoveListener(OnPreview);
        StopInsufficientFunds();
    }

    /// <summary>
    /// Gives a new or reused widget its item. The callbacks must be stored before
    /// UpdateButtonState, which may invoke the equipped one straight away.
    /// </summary>
    public void SetupItem(int index, CharacterCustomizationObject item, Action<CustomizationItem> purchase,
        Action<int, CharacterCustomizationObject> equipped, Action<CharacterCustomizationObject> preview)
    {
        // A "not enough coins" mark still showing belongs to the widget's previous item.
        StopInsufficientFunds();
        _index = index;
        _characterCustomizationObject = item;
        _onPurchaseButtonClickedEvent = purchase;
        _onItemEquippedEvent = equipped;
        _onPreviewButtonClickedEvent = preview;
        var data = item.CharacterCustomizationData;
        if (_storeIcon is not null)
        {
            _storeIcon.Sprite = data.StoreIcon;
            // An item without a picture shows as a plain grey image.
            _storeIcon.Color = data.StoreIcon is null ? ScreenKit.Grey : Color.White;
        }
        if (_purchasePrice is not null) _purchasePrice.Value = data.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Refreshes the reward statuses from the world flags before the lines below read this
        // item's status. The list refreshed is the Feet one.
        if (data.IsAchievable) UpdateLockedItems(CharacterCustomizationType.Feet);
        _previewButton?.GameObject.SetActive(item.ItemStatus != ItemStatus.Locked);
        // Must come before UpdateButtonState, so that such an item offers the wear button rather
        // than the buy button.
        if (item.ItemStatus != ItemStatus.Purchased && data.IsAlwaysPurchased) item.ItemStatus = ItemStatus.Purchased;
        UpdateButtonState();
    }

    /// <summary>
    /// The world rewards: with the per-world flags, item w + 1 of the type's list is bought when world w + 1 is
    /// won and locked otherwise (the first item is never touched).
    /// </summary>
    public void UpdateLockedItems(CharacterCustomizationType type)
    {
        var manager = CharacterCustomizationManager.Instance;
        if (!manager.CharacterCustomizationObjects.TryGetValue(type, out var list)) return;
        var flags = manager.AcquiredAchievableAccessoriesUnlockedArray;
        // Stops at the shorter of the two. With 3 flags and 3 items, flags 0 and 1 set items 1 and
        // 2, and flag 2 has no item to set.
        for (var w = 0; w < flags.Length && w + 1 < list.Count; w++)
        {
            var reward = list[w + 1];
            var status = flags[w] ? ItemStatus.Purchased : ItemStatus.Locked;
            if (reward.ItemStatus != status) reward.ItemStatus = status;
        }
    }

    public void UpdateButtonState()
    {
        if (_characterCustomizationObject is not { } item) return;
        // Being equipped comes before the status. Going through EquipItem rather than just showing
        // the mark also reports the index to the shop.
        if (CharacterCustomizationManager.Instance.IsItemEquipped(item))
        {
            EquipItem();
            return;
        }
        switch (item.ItemStatus)
        {
            case ItemStatus.Locked: Show(_lockedIcon); break;
            case ItemStatus.Unlocked: Show(_purchaseButton); break;
            case ItemStatus.Purchased: Show(_equipButton); break;
            default: EngineLog.Error("An unknown ItemStatus was detected."); break;
        }
    }

    /// <summary>
    /// Sends no analytics, because filling a list passes here too; OnEquip and the purchase
    /// callback send the event for a player's action.
    /// </summary>
    public void EquipItem()
    {
        if (_characterCustomizationObject is not { } item) return;
        _onItemEquippedEvent?.Invoke(_index, item);
        Show(_currentlyEquippedIcon);
    }

    public void UnequipItem()
    {
        // A wrong status is logged, but the widget still changes to the wear button.
        if (_characterCustomizationObject is { ItemStatus: not ItemStatus.Purchased } item)
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Item Status should be Purchased on {0} and it is {1} instead.", item.CharacterCustomizationData.Id, item.ItemStatus));
        Show(_equipButton);
    }

    /// <summary>
    /// Keeps at most one of the four marks active. A null argument matches no existing mark, so all
    /// of them are hidden.
    /// </summary>
    private void Show(Component? shown)
    {
        foreach (var mark in new Component?[] { _purchaseButton, _lockedIcon, _equipButton, _currentlyEquippedIcon })
            mark?.GameObject.SetActive(ReferenceEquals(mark, shown));
    }

    private void OnPurchase() => _onPurchaseButtonClickedEvent?.Invoke(this);

    private void OnEquip()
    {
        if (_characterCustomizationObject is null) return;
        AnalyticsController.InteractedAccessory = _characterCustomizationObject.CharacterCustomizationData;
        AnalyticsController.SendAnalytics(AnalyticsEvents.accessoire_equipe);
        EquipItem();
    }

    private void OnPreview()
    {
        if (_characterCustomizationObject is { } item) _onPreviewButtonClickedEvent?.Invoke(item);
    }

    /// <summary>Shows the "not enough coins" mark for a second of game time (a second request meanwhile is ignored).</summary>
    public void ShowInsufficientFundsFeedback()
    {
        if (IsShowingInsufficientFunds) return;
        _insufficientFundsRoutine = StartRoutine(InsufficientFunds());
    }

    private IEnumerator InsufficientFunds()
    {
        _insufficientFundsIcon?.SetActive(true);
        yield return new WaitForSeconds(INSUFFICIENT_FUNDS_DURATION);
        _insufficientFundsIcon?.SetActive(false);
        // Cleared at the natural end; an early stop is handled by StopInsufficientFunds.
        _insufficientFundsRoutine = null;
    }

    private void StopInsufficientFunds()
    {
        if (_insufficientFundsRoutine is not null) StopRoutine(_insufficientFundsRoutine);
        _insufficientFundsRoutine = null;
        // A stopped routine never reaches its own line that hides the icon, so it is hidden here.
        _insufficientFundsIcon?.SetActive(false);
    }
}

/// <summary>The purchase confirmation: the item's picture and price, buy and cancel (the background cancels too).</summary>
public sealed class PurchaseConfirmationPopup : Behaviour
{
    public Text? _priceText;
    public Image? _customizationItemImage;
    public QLButton? _cancelButton, _purchaseButton, _clickCatcher;
    public GameObject? _equippedIcon;
    public AnimatedComponent? _popupAnimation;
    private CustomizationItem? _customizationItem;
    private Action<CustomizationItem>? _onPurchaseConfirmedEvent;
    private Action? _onPurchaseCancelledEvent;

    /// <summary>
    /// Clicks are ignored while the pop-up's animation plays, so a tap during opening or closing
    /// neither buys nor cancels.
    /// </summary>
    private bool IsAnimating => _popupAnimation is { IsPlaying: true };

    public void Register()
    {
        _purchaseButton?.OnClick.AddListener(OnPurchase);
        _cancelButton?.OnClick.AddListener(OnCancel);
        _clickCatcher?.OnClick.AddListener(OnCancel);
    }

    public void Unregister()
    {
        _purchaseButton?.OnClick.RemoveListener(OnPurchase);
        _cancelButton?.OnClick.RemoveListener(OnCancel);
        _clickCatcher?.OnClick.RemoveListener(OnCancel);
    }

    public void SetupPopupData(CustomizationItem item, Action<CustomizationItem> confirmed, Action cancelled)
    {
        // Undoes the swap made by OnPurchase, since the same pop-up serves each item in turn.
        _equippedIcon?.SetActive(false);
        _purchaseButton?.GameObject.SetActive(true);
        _customizationItem = item;
        var data = item.CharacterCustomizationObject?.CharacterCustomizationData;
        // An item without data shows a price of 0, the same fallback the shop uses for its coin
        // check.
        if (_priceText is not null) _priceText.Value = (data?.Price ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_customizationItemImage is not null) _customizationItemImage.Sprite = data?.StoreIcon;
        _onPurchaseConfirmedEvent = confirmed;
        _onPurchaseCancelledEvent = cancelled;
        if (_purchaseButton is not null) EventSystem.Current?.SetSelectedGameObject(_purchaseButton.GameObject);
    }

    /// <summary>Buys once per showing: the button turns into the "worn" mark at the first tap.</summary>
    private void OnPurchase()
    {
        // The hidden buy button doubles as the "already bought" flag, for OnCancel as well.
        if (IsAnimating || _customizationItem is not { } item || _purchaseButton is { GameObject.ActiveSelf: false }) return;
        // Hidden before the callback runs, so that another tap returns early and the purchase is
        // not requested twice.
        _purchaseButton?.GameObject.SetActive(false);
        _equippedIcon?.SetActive(true);
        _onPurchaseConfirmedEvent?.Invoke(item);
    }

    public void OnCancel()
    {
        // Once the purchase has been tapped, a late cancel is dropped, and the shop's cancel
        // callback does not run for it.
        if (IsAnimating || _purchaseButton is { GameObject.ActiveSelf: false }) return;
        _onPurchaseCancelledEvent?.Invoke();
    }
}
