/*
 * Builds the landscape shop scene in code and runs it. StoreScreen.Build puts the scene controller
 * and the shop manager on the canvas object, and its helpers create the world picture, coin total,
 * tabs, list and purchase pop-up, storing each reference in the manager's fields. Item rows are
 * not made during the build: the manager receives BuildItem as a delegate to call. At run time the
 * controller forwards start-up, listener registration and cleanup to the manager, and turns the
 * back button or Escape into a load of the scene the player came from.
 */
using System.Collections;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Engine.World;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>The store scene: the shop, its music and the back button to the scene the player came from.</summary>
public sealed class StoreSceneController : QLSceneController
{
    public ShopManager? _shopManager;
    public QLButton? _backButton;
    public AudioClip? _storeThemeAudio;
    /// <summary>
    /// Starts as the main menu so that Back has a target even when the transition context names no
    /// previous scene.
    /// </summary>
    private string _previousSceneName = SceneNames.MainMenu;

    public override IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        // A null context, or one with an empty name, leaves the default in place.
        if (!string.IsNullOrEmpty(context?.PreviousSceneName)) _previousSceneName = context.PreviousSceneName;
        // Has to come before the manager's Initialize, so that the reward flags are already worked
        // out when the shop starts up.
        RefreshWorldRewards();
        _shopManager?.Initialize();
        AudioManager.Instance?.PlayTrack(_storeThemeAudio, true, true, 0.5f);
        // The base start-up is created and yielded last, so the shop and its music are set up
        // before it begins.
        yield return base.SceneInitHandler(context);
    }

    /// <summary>
    /// The shop shows a world's reward as won from the customization manager's in-memory flags, which the story
    /// statistics set: they are worked out for every save slot first, so that entering the store before anything
    /// else looked at the statistics does not lock a won reward again.
    /// </summary>
    private static void RefreshWorldRewards()
    {
        // HasInstance is tested first, so Instance is only read when there is one. Without
        // initialised story progression there are no statistics to work out and the flags stay as
        // they are.
        if (!StoryModeProgression.HasInstance || !StoryModeProgression.Instance.IsInit) return;
        // The returned statistics are dropped; the calls are made only for the flags they set on
        // the way.
        foreach (var slot in new[] { SaveGameSlot.FirstSlot, SaveGameSlot.SecondSlot, SaveGameSlot.ThirdSlot })
            StatisticsManager.Instance.GetWorldStatisticsFor(slot);
    }

    /// <summary>
    /// Paired with Unregister. Back is passed as a method and not as a lambda, so RemoveListener
    /// later receives a delegate equal to the one added here.
    /// </summary>
    public override void Register()
    {
        _shopManager?.Register();
        _backButton?.OnClick.AddListener(Back);
    }

    public override void Unregister()
    {
        _shopManager?.Unregister();
        _backButton?.OnClick.RemoveListener(Back);
    }

    public override void SceneCleanupHandler() => _shopManager?.Cleanup();

    private void Back() => SceneNames.Load(_previousSceneName);

    /// <summary>Escape cancels the purchase pop-up, or leaves the store.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // One press does one thing: while the pop-up is shown, Escape goes to it and the store
        // stays open. Otherwise it leaves, unless a scene change is already running, which keeps
        // repeated presses from requesting a second load.
        if (_shopManager is { IsPurchasePopupShown: true }) _shopManager._purchaseConfirmationPopup?.OnCancel();
        else if (!QLSceneManager.IsInTransition) Back();
    }
}

/// <summary>
/// Builds "StoreScene" (landscape): the rabbit on its pedestal at the left (in the world, under the menus), the coin
/// total at the top right, and at the right the six tabs over the scrolling item list; the purchase pop-up on top.
/// </summary>
public static class StoreScreen
{
    /// <summary>
    /// The panel and tab widths are derived from ListSize. Rows are 40 narrower than the list,
    /// which leaves 20 on each side once they are centred.
    /// </summary>
    public static readonly Vector2 ListSize = new(700, 446), ItemSize = new(660, 120);

    /// <summary>
    /// One row per tab, in order from left to right: the item type, the icon's file name without
    /// folder or extension, the text id, and the French and English wordings. A new row makes all
    /// tabs narrower and needs its own case in the switch of BuildTabs, where an unlisted type ends
    /// up in the feet field.
    /// </summary>
    private static readonly (CharacterCustomizationType Type, string Icon, string TextId, string Fr, string En)[] Tabs =
    [
        (CharacterCustomizationType.FullBody, "tab_fullbody", "Text_Shop_FullBody", "Pelage", "Fur"),
        (CharacterCustomizationType.Eyes, "tab_eyes", "Text_Shop_Eyes", "Yeux", "Eyes"),
        (CharacterCustomizationType.Mouth, "tab_mouth", "Text_Shop_Mouth", "Bouche", "Mouth"),
        (CharacterCustomizationType.HeadGear, "tab_headgear", "Text_Shop_HeadGear", "Coiffure", "Headwear"),
        (CharacterCustomizationType.Chest, "tab_chest", "Text_Shop_Chest", "Tenue", "Outfit"),
        (CharacterCustomizationType.Feet, "tab_feet", "Text_Shop_Feet", "Chaussures", "Shoes"),
    ];

    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.LandscapeCanvas("Store");
        var root = canvas.RectTransform;
        var controller = canvas.GameObject.AddComponent<StoreSceneController>();
        // The manager sits on the same object as the controller. The calls below fill its fields
        // one by one, so the manager is complete only when Build returns.
        var shop = canvas.GameObject.AddComponent<ShopManager>();
        controller._shopManager = shop;
        controller._storeThemeAudio = RaceArt.Clip("audio/music/shop.ogg");
        // The manager gets the layout of the very rabbit standing in the world, so what it does to
        // that layout shows on the pedestal.
        shop._characterBodyLayout = BuildWorld();

        controller._backButton = ScreenKit.IconButton("Back", root, "back").Pin(0f, 1f, ScreenKit.Margin, -ScreenKit.Margin);
        ScreenKit.Label("Title", root, "", ScreenKit.TitleText, new Vector2(420, 70), bold: true).Pin(0f, 1f, 130, -28)
            .Localized("Text_Shop_Title", ScreenKit.Say("Boutique", "Shop")).Alignment = TextAnchor.MiddleLeft;
        BuildCurrency(root, shop);

        // The height of 576 is the sum of 14 above the tabs, 96 for the tabs, 446 for the list and
        // 20 below it. Changing ListSize.Y or the tab height means changing this number too.
        var panel = ScreenKit.Panel("Items Panel", root, new Vector2(ListSize.X + 40, 576)).Pin(1f, 0f, -ScreenKit.Margin, ScreenKit.Margin);
        BuildTabs(panel.RectTransform, shop);
        var scroll = UiBuild.ScrollView("Items", panel.RectTransform, ListSize, 12, ScreenKit.Cream).Pin(0.5f, 0f, 0, 20);
        scroll.MovementType = MovementType.Clamped;
        // The scroll view's content must carry a vertical layout group; without one the next line
        // fails with a null reference.
        var column = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        column.ChildAlignment = TextAnchor.UpperCenter;
        // The group only places the rows and does not resize them, so they keep the size given by
        // ItemSize.
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.Padding = new RectOffset(0, 0, 10, 10);
        shop._contentContainer = scroll.Content;
        shop._contentScrollRect = scroll;
        // The template is a method, not a hidden sample row: each call builds a fresh row under
        // the transform it is given.
        shop._customizationItemTemplate = BuildItem;

        // Built after the other children of the root, so that its layer lies over the panel, the
        // title and the back button.
        BuildPurchasePopup(UiBuild.Stretch("Popups", root), shop);
        // Must follow BuildTabs, which sets the full-body toggle. An event system must already
        // exist as well, since neither is checked for null.
        EventSystem.Current!.FirstSelected = shop._fullBodyToggle!.GameObject;
    }

    /// <summary>The camera, the shop's backdrop, the pedestal and the rabbit dressed with the equipped items.</summary>
    private static CharacterBodyLayout BuildWorld()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        // The orthographic size is half the visible height, so the view is 2 world units tall and
        // the backdrop's height of 2 fills it from top to bottom.
        camera.OrthographicSize = 1f;
        camera.BackgroundColor = ScreenKit.Cream;
        camera.IsMain = true;

        // The lower sorting order is drawn first: the backdrop at -200 lies behind the pedestal at
        // -100.
        WorldPicture("Backdrop", "ui/shop/shop_background.png", new Vector3(0, 0, 0), height: 2f, order: -200);
        WorldPicture("Pedestal", "ui/shop/pedestal.png", new Vector3(-1.12f, -0.72f, 0), height: 0.36f, order: -100);
        var rabbit = new GameObject("Rabbit");
        // Shares the pedestal's x of -1.12, with its origin 0.06 above the pedestal's position.
        // Move the two together, or the rabbit no longer stands on it.
        rabbit.Transform.LocalPosition = new Vector3(-1.12f, -0.66f, 0);
        rabbit.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1f);
        return RabbitBody.Build(rabbit, DressingMethod.PlayerSet);
    }

    private static void WorldPicture(string name, string address, Vector3 position, float height, int order)
    {
        // A picture that cannot be found creates no object at all, so the scene still opens
        // without it.
        if (RaceArt.Sprite(address) is not { } sprite) return;
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        // One factor for both axes keeps the picture's proportions. A sprite 4 units tall asked
        // for at height 2 gets 0.5, which halves its width too.
        var scale = height / sprite.WorldSize.Y;
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
    }

    private static void BuildCurrency(RectTransform root, ShopManager shop)
    {
        var box = ScreenKit.Panel("Coins", root, new Vector2(230, 84), "panel_white").Pin(1f, 1f, -ScreenKit.Margin, -ScreenKit.Margin);
        RaceUi.Picture("Coin", box.RectTransform, "ui/rewards/coin.png", new Vector2(60, 60)).Pin(0f, 0.5f, 16, 0);
        var widget = box.GameObject.AddComponent<CurrencyWidget>();
        // The "0" is only the text at build time; the label is handed to the currency widget just
        // below.
        var total = ScreenKit.Label("Total", box.RectTransform, "0", ScreenKit.TitleText, new Vector2(140, 70), bold: true).Pin(1f, 0.5f, -16, 0);
        total.Alignment = TextAnchor.MiddleRight;
        widget._totalCurrencyText = total;
        shop._currencyWidget = widget;
        // Added to the whole box, so the coin and the total shake together.
        shop._insufficientFundsAnimation = StandardAnimations.AddWiggle(box.GameObject);
    }

    private static void BuildTabs(RectTransform panel, ShopManager shop)
    {
        // Every tab joins this one group, which keeps at most one of them on.
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        // 704 / 6 gives a step of about 117.3 per tab. Each picture is 8 narrower than the step,
        // which makes the gap, so the tabs run from 18 to 714 across the 740-wide panel.
        var width = (ListSize.X + 4) / Tabs.Length;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var tab = Tabs[i];
            var image = UiBuild.Image(tab.Type.ToString(), panel, new Vector2(width - 8, 96), Color.White, RaceArt.Sprite("ui/tabs/tab_normal.png"))
                .Pin(0f, 1f, 18 + i * width, -14);
            var toggle = image.GameObject.AddComponent<QLToggle>();
            toggle.TargetGraphic = image;
            // Same size as the tab and created before the icon and the label, so it covers the
            // normal picture but stays beneath those two.
            var selected = UiBuild.Image("Selected", image.Transform, new Vector2(width - 8, 96), Color.White, RaceArt.Sprite("ui/tabs/tab_selected.png"));
            // Lets taps through to the tab picture underneath, which carries the toggle.
            selected.RaycastTarget = false;
            toggle.Graphic = selected;
            // The selected picture appears and vanishes at once, without a fade.
            toggle.ToggleTransition = ToggleTransition.None;
            toggle.Group = group;
            RaceUi.Picture("Icon", image.Transform, $"ui/icons/{tab.Icon}.png", new Vector2(50, 50)).Pin(0.5f, 1f, 0, -8);
            var label = ScreenKit.Label("Label", image.Transform, "", 18, new Vector2(width - 12, 30), bold: true).Pin(0.5f, 0f, 0, 6);
            label.Localized(tab.TextId, ScreenKit.Say(tab.Fr, tab.En));
            // A long translation shrinks from 18 down to 12 to fit the width of about 105.
            label.AutoSize = true;
            label.MinFontSize = 12;
            label.MaxFontSize = 18;
            FocusFrame.Add(toggle);
            // Set without notification, so building the tabs raises no change event and leaves
            // none of them selected.
            toggle.SetIsOnWithoutNotify(false);
            // Each toggle goes to its own field of the manager. The default case takes the feet
            // tab, the only type of the table not named above it.
            switch (tab.Type)
            {
                case CharacterCustomizationType.FullBody: shop._fullBodyToggle = toggle; break;
                case CharacterCustomizationType.Eyes: shop._eyesToggle = toggle; break;
                case CharacterCustomizationType.Mouth: shop._mouthToggle = toggle; break;
                case CharacterCustomizationType.HeadGear: shop._headgearToggle = toggle; break;
                case CharacterCustomizationType.Chest: shop._chestToggle = toggle; break;
                default: shop._feetToggle = toggle; break;
            }
        }
    }

    /// <summary>One row of the list: the picture (tap to try on), the price, and the four marks on the right.</summary>
    private static CustomizationItem BuildItem(Transform content)
    {
        var card = ScreenKit.Panel("Item", content, ItemSize, "card");
        var item = card.GameObject.AddComponent<CustomizationItem>();
        // Transparent, but it gives the button its tap area. At 104 it is 8 larger than the icon,
        // which sits 4 further in and is therefore centred on it.
        var preview = UiBuild.Image("Preview", card.RectTransform, new Vector2(104, 104), Color.Clear).Pin(0f, 0.5f, 14, 0);
        var previewButton = preview.GameObject.AddComponent<QLButton>();
        FocusFrame.Add(previewButton);
        item._previewButton = previewButton;
        item._storeIcon = UiBuild.Image("Icon", card.RectTransform, new Vector2(96, 96), Color.White).Pin(0f, 0.5f, 18, 0);
        item._storeIcon.PreserveAspect = true;
        // The icon lies over the preview button, so it must not catch the taps meant for it.
        item._storeIcon.RaycastTarget = false;

        RaceUi.Picture("Coin", card.RectTransform, "ui/rewards/coin.png", new Vector2(44, 44)).Pin(0f, 0.5f, 150, 0);
        item._purchasePrice = ScreenKit.Label("Price", card.RectTransform, "250", ScreenKit.ButtonText, new Vector2(110, 60), bold: true).Pin(0f, 0.5f, 202, 0);
        item._purchasePrice.Alignment = TextAnchor.MiddleLeft;

        // Buy and wear have the same size and position, and the lock and worn marks use the same
        // strip at the right. Nothing is hidden here; which of them a row shows is left to the
        // CustomizationItem that receives them.
        var buy = ScreenKit.Button("Buy", card.RectTransform, "", new Vector2(220, 84), ButtonArt.Green, ScreenKit.BodyText).Pin(1f, 0.5f, -16, 0);
        buy.Text?.Localized("Text_Shop_Buy", ScreenKit.Say("Acheter", "Buy"));
        item._purchaseButton = buy;
        var wear = ScreenKit.Button("Wear", card.RectTransform, "", new Vector2(220, 84), ButtonArt.Blue, ScreenKit.BodyText).Pin(1f, 0.5f, -16, 0);
        wear.Text?.Localized("Text_Shop_Equip", ScreenKit.Say("Porter", "Wear"));
        item._equipButton = wear;
        item._lockedIcon = RaceUi.Picture("Locked", card.RectTransform, "ui/icons/lock.png", new Vector2(72, 72)).Pin(1f, 0.5f, -90, 0);
        var worn = RaceUi.Picture("Worn", card.RectTransform, "ui/icons/equipped.png", new Vector2(64, 64)).Pin(1f, 0.5f, -170, 0);
        // A child of the worn mark, so switching off that mark's object takes the wording with it.
        ScreenKit.Label("Worn Label", worn.RectTransform, "", ScreenKit.BodyText, new Vector2(140, 60), ScreenKit.Green, bold: true).Pin(1f, 0.5f, 150, 0)
            .Localized("Text_Shop_Equipped", ScreenKit.Say("Porté", "Worn"));
        item._currentlyEquippedIcon = worn;

        // The buy button reaches 236 in from the right edge (220 wide plus 16), so at 250 this
        // mark stands just left of it with a gap of 14.
        var notEnough = RaceUi.Picture("Not Enough", card.RectTransform, "ui/icons/insufficient_funds.png", new Vector2(64, 64)).Pin(1f, 0.5f, -250, 0);
        item._insufficientFundsIcon = notEnough.GameObject;
        return item;
    }

    private static void BuildPurchasePopup(RectTransform layer, ShopManager shop)
    {
        // Created before the card so that it lies beneath it: taps on the card reach the card, and
        // only taps beside it land here.
        var catcher = ScreenKit.ClickCatcher(layer, "Purchase Catcher");
        var card = ScreenKit.Panel("Purchase", layer, new Vector2(560, 440)).Pin(0.5f, 0.5f);
        var popup = card.GameObject.AddComponent<PurchaseConfirmationPopup>();
        ScreenKit.Label("Question", card.RectTransform, "", ScreenKit.TitleText, new Vector2(500, 64), bold: true).Pin(0.5f, 1f, 0, -24)
            .Localized("Text_Shop_Confirm", ScreenKit.Say("Acheter cet objet ?", "Buy this item?"));
        popup._customizationItemImage = UiBuild.Image("Item", card.RectTransform, new Vector2(150, 150), Color.White).Pin(0.5f, 0.5f, -70, 20);
        popup._customizationItemImage.PreserveAspect = true;
        RaceUi.Picture("Coin", card.RectTransform, "ui/rewards/coin.png", new Vector2(52, 52)).Pin(0.5f, 0.5f, 50, 20);
        popup._priceText = ScreenKit.Label("Price", card.RectTransform, "", ScreenKit.TitleText, new Vector2(140, 64), bold: true).Pin(0.5f, 0.5f, 140, 20);
        popup._priceText.Alignment = TextAnchor.MiddleLeft;
        // Offsets of -125 and 125 with a width of 220 leave 30 between the two buttons.
        var cancel = ScreenKit.Button("Cancel", card.RectTransform, "", new Vector2(220, 90), ButtonArt.Red, ScreenKit.BodyText).Pin(0.5f, 0f, -125, 30);
        cancel.Text?.Localized("Text_Cancel", ScreenKit.Say("Annuler", "Cancel"));
        var buy = ScreenKit.Button("Confirm Buy", card.RectTransform, "", new Vector2(220, 90), ButtonArt.Green, ScreenKit.BodyText).Pin(0.5f, 0f, 125, 30);
        buy.Text?.Localized("Text_Shop_Buy", ScreenKit.Say("Acheter", "Buy"));
        // Placed over the confirm button's spot, so it can stand in that button's place; the two
        // are not meant to be read side by side.
        var equipped = RaceUi.Picture("Equipped", card.RectTransform, "ui/icons/equipped.png", new Vector2(84, 84)).Pin(0.5f, 0f, 125, 32);
        (popup._cancelButton, popup._purchaseButton, popup._clickCatcher, popup._equippedIcon) = (cancel, buy, catcher, equipped.GameObject);
        // The pop-up and the shop manager share this one animation and the same click catcher, so
        // a change made through either is seen by both.
        var animation = StandardAnimations.AddPopupAnimations(card.GameObject);
        popup._popupAnimation = animation;
        shop._purchaseConfirmationPopup = popup;
        shop._purchasePopupAnimation = animation;
        shop._clickCatcher = catcher;
    }
}
