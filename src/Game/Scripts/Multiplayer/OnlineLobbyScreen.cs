/*
 * Builds the whole lobby in code and hands the finished parts to the scene controller through its
 * fields. Build makes the main canvas first and then a second one for the click catcher, the
 * pop-ups and the loading icon. The private helpers each make one block: Card gives the pop-ups
 * their common frame, and the methods above it add the component, texts and buttons. No listeners
 * for the buttons are attached here; that is left to the controller's Register. The order of
 * creation matters, since later steps need objects made earlier.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Multiplayer;

/// <summary>Builds the online lobby ("OnlineLobbyScene", landscape): the players, the grade, play, and the room pop-ups.</summary>
public static class OnlineLobbyScreen
{
    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.LandscapeCanvas("Online Lobby");
        var root = canvas.RectTransform;
        ScreenKit.Background(root, "ui/menu/menu_background.png", ScreenKit.Cream);
        var controller = canvas.GameObject.AddComponent<OnlineLobbySceneController>();
        controller._lobbyMusic = RaceArt.Clip("audio/music/lobby.ogg");

        // Pin takes the anchor first and then the offset from it: (0, 1) is the top left corner,
        // so a positive x and a negative y move the button inwards.
        controller._backButton = ScreenKit.IconButton("Back", root, "back").Pin(0f, 1f, ScreenKit.Margin, -ScreenKit.Margin);
        ScreenKit.Label("Title", root, "", ScreenKit.TitleText, new Vector2(600, 70), bold: true).Pin(0.5f, 1f, 0, -22)
            .Localized("Text_Menu_Multiplayer", ScreenKit.Say("En ligne", "Online"));

        var codePanel = ScreenKit.Panel("Room Code Panel", root, new Vector2(300, 90), "panel_white").Pin(1f, 1f, -ScreenKit.Margin, -ScreenKit.Margin);
        ScreenKit.Label("Room Code Title", codePanel.Transform, "", ScreenKit.SmallText, new Vector2(280, 30)).Pin(0.5f, 1f, 0, -8)
            .Localized("Text_Room_Code", ScreenKit.Say("Code de la salle", "Room code"));
        // Stays empty until the controller writes a room's code into it.
        controller._roomCodeText = ScreenKit.Label("Room Code", codePanel.Transform, "", 40, new Vector2(280, 50), ScreenKit.Blue, bold: true).Pin(0.5f, 0f, 0, 6);

        controller._onlinePlayerDisplay = Players(root);

        var gradePanel = ScreenKit.Panel("Grade Panel", root, new Vector2(720, 370)).Pin(0f, 0f, ScreenKit.Margin, ScreenKit.Margin);
        // The grade window is the one quick play builds, so a change made there shows up in the
        // lobby too.
        controller._filterPresetWindow = QuickPlayScreen.GradeWindow(gradePanel.RectTransform);

        var play = ScreenKit.Button("Play", root, "", new Vector2(420, 130)).Pin(1f, 0f, -ScreenKit.Margin - 40, ScreenKit.Margin + 120);
        play.Text?.Localized("Text_Play", ScreenKit.Say("Jouer", "Play"));
        controller._playButton = play;
        ScreenKit.Label("Play Hint", root, ScreenKit.Say("Le chef de la salle choisit la classe et lance la course.", "The room's leader picks the grade and starts the race."),
            ScreenKit.SmallText, new Vector2(440, 90)).Pin(1f, 0f, -ScreenKit.Margin - 30, ScreenKit.Margin + 10);

        var overlays = RaceUi.ScreenCanvas("Lobby Popups", 20).RectTransform;
        // Made before the pop-ups under the same parent, so that it covers the lobby while the
        // pop-ups lie over it. It starts off, or the lobby could not be tapped.
        var catcher = ScreenKit.ClickCatcher(overlays).GameObject;
        catcher.SetActive(false);
        controller._clickCatcher = catcher;

        var (createOrJoin, join) = CreateOrJoin(overlays);
        controller._multiplayerCreateOrJoinPopup = createOrJoin;
        controller._multiplayerJoinRoomPopup = join;
        // The share pop-up receives the controller's own catcher, so both switch one object and
        // the last call decides.
        controller._shareCodePopup = ShareCode(overlays, catcher);
        // Needs the create-or-join pop-up to exist already, because the warning's button and
        // object are stored on it.
        createOrJoin._delayWarningPopupAnimation = DelayWarning(overlays, createOrJoin);

        // Added last so that it lies over the pop-ups. It is no raycast target, so taps at the
        // centre of the screen still reach what is beneath it.
        var loading = UiBuild.Image("Loading Icon", overlays, new Vector2(120, 120), Color.White).Pin(0.5f, 0.5f);
        loading.PreserveAspect = true;
        loading.RaycastTarget = false;
        FrameLoop.Add(loading, "ui/loading/loading_{0}.png", 8);
        loading.GameObject.SetActive(false);
        controller._loadingIcon = loading.GameObject;
        // An EventSystem must exist by the time the lobby is built; without one this line throws.
        EventSystem.Current!.FirstSelected = play.GameObject;
    }

    private static OnlinePlayersDisplay Players(RectTransform root)
    {
        var panel = ScreenKit.Panel("Players", root, new Vector2(1232, 206), "panel_white").Pin(0.5f, 1f, 0, -108);
        var display = panel.GameObject.AddComponent<OnlinePlayersDisplay>();
        display._playerConnectedSprite = RaceArt.Sprite("ui/icons/profile.png");
        display._playerDisconnectedSprite = RaceArt.Sprite("ui/icons/lock.png");
        for (var i = 0; i < OnlinePlayersDisplay.MAX_PLAYER_COUNT; i++)
        {
            // Centres the four slots on the panel: i = 0 to 3 gives x = -450, -150, 150 and 450.
            // The 280 wide plates leave 20 between them, and the outer ones end at 590, inside the
            // panel's half width of 616.
            var x = (i - 1.5f) * 300;
            // Picture and plate just fit the panel's height: 12 above, 110 for the picture, 72 for
            // the plate and 10 below make 204 of 206.
            var picture = UiBuild.Image("Player " + (i + 1), panel.Transform, new Vector2(110, 110), Color.White).Pin(0.5f, 1f, x, -12);
            picture.PreserveAspect = true;
            var plate = RaceUi.Picture("Name Plate " + (i + 1), panel.Transform, "ui/panels/card.png", new Vector2(280, 72), new Vector4(36, 36, 36, 36)).Pin(0.5f, 0f, x, 10);
            // A free slot's two-line text ("a player left") shrinks to stay inside the plate's border.
            var name = ScreenKit.Label("Name", plate.Transform, "", 22, new Vector2(248, 54), bold: true).Pin(0.5f, 0.5f);
            name.AutoSize = true;
            name.MinFontSize = 14;
            name.MaxFontSize = 22;
            // The three lists grow together, so that one index means one slot;
            // OnlinePlayersDisplay relies on this.
            display._playerImages.Add(picture);
            display._playerNamePlates.Add(plate);
            display._playerUsernames.Add(name);
        }
        // Sits at the first slot's upper right corner: -450 + 66 = -384, and the picture's right
        // edge is at -395. It never moves, so whoever is first in the member list wears it.
        var crown = RaceUi.Picture("Host Crown", panel.Transform, "ui/rewards/trophy_rank1.png", new Vector2(52, 52)).Pin(0.5f, 1f, -1.5f * 300 + 66, -8);
        crown.GameObject.SetActive(false);
        display._hostCrown = crown.GameObject;
        return display;
    }

    /// <summary>A pop-up: a dim that takes the taps behind it and a card that slides in and out.</summary>
    private static (GameObject Root, Image Card, AnimatedRectTransform Animation) Card(string name, Transform parent, Vector2 size)
    {
        var root = UiBuild.Stretch(name, parent).GameObject;
        // The dim is added before the card, so the card lies over it and its buttons can be
        // tapped.
        ScreenKit.ClickCatcher(root.Transform, "Dim");
        var card = ScreenKit.Panel("Card", root.Transform, size).Pin(0.5f, 0.5f);
        var animation = StandardAnimations.AddPopupAnimations(card.GameObject);
        // Starts hidden. The pop-up component goes on this root and the animation on the card, so
        // showing and hiding switch the dim as well while only the card moves.
        root.SetActive(false);
        return (root, card, animation);
    }

    /// <summary>
    /// The width follows the card and leaves 30 on each side: a 640 wide card gets a 580 wide
    /// title.
    /// </summary>
    private static Text Title(Image card, string text) =>
        ScreenKit.Label("Title", card.Transform, text, 38, new Vector2(card.RectTransform.SizeDelta.X - 60, 56), bold: true).Pin(0.5f, 1f, 0, -28);

    /// <summary>
    /// Begins empty. The y offset comes from the caller, since each card has its free space at
    /// another height.
    /// </summary>
    private static Text Error(Image card, float y) =>
        ScreenKit.Label("Error", card.Transform, "", ScreenKit.SmallText, new Vector2(card.RectTransform.SizeDelta.X - 60, 64), ScreenKit.Red, bold: true).Pin(0.5f, 1f, 0, y);

    private static (MultiplayerCreateOrJoinPopup, MultiplayerJoinRoomPopup) CreateOrJoin(Transform overlays)
    {
        var (root, card, animation) = Card("Create Or Join Popup", overlays, new Vector2(640, 460));
        var popup = root.AddComponent<MultiplayerCreateOrJoinPopup>();
        popup._popupAnimation = animation;
        Title(card, ScreenKit.Say("Course en ligne", "Online race"));
        ScreenKit.Label("Hint", card.Transform, ScreenKit.Say("Crée une salle et partage son code, ou rejoins celle d'un ami.",
            "Create a room and share its code, or join a friend's room."), ScreenKit.SmallText, new Vector2(560, 70)).Pin(0.5f, 1f, 0, -90);
        var create = ScreenKit.Button("Create Room", card.Transform, "", ScreenKit.WideButton).Pin(0.5f, 1f, 0, -170);
        create.Text?.Localized("Text_Room_Create", ScreenKit.Say("Créer une salle", "Create a room"));
        popup._createRoomButton = create;
        popup._joinRoomButton = ScreenKit.Button("Join Room", card.Transform, ScreenKit.Say("Rejoindre une salle", "Join a room"), ScreenKit.WideButton, ButtonArt.Blue).Pin(0.5f, 1f, 0, -280);
        // The last line of the card: 380 down plus 64 high ends at 444 of 460.
        popup._errorText = Error(card, -380);

        var (joinRoot, joinCard, joinAnimation) = Card("Join Room Popup", overlays, new Vector2(600, 440));
        var join = joinRoot.AddComponent<MultiplayerJoinRoomPopup>();
        join._popupAnimation = joinAnimation;
        Title(joinCard, ScreenKit.Say("Rejoindre une salle", "Join a room"));
        ScreenKit.Label("Hint", joinCard.Transform, ScreenKit.Say("Tape le code à 4 signes de la salle :", "Type the room's 4-character code:"),
            ScreenKit.SmallText, new Vector2(540, 40)).Pin(0.5f, 1f, 0, -92);
        // The grey example has four characters, like a real code. The field ends 226 down and the
        // error line starts at 236.
        var field = UiBuild.InputField("Room Code Input", joinCard.Transform, new Vector2(260, 80), "ab12", 44).Pin(0.5f, 1f, 0, -146);
        // The field's background is styled only if it has an image.
        if (field.GetComponent<Image>() is { } bg) { bg.CornerRadius = 16; bg.Color = new Color(0xF2, 0xEE, 0xF8); }
        // Wider than CODE_LENGTH, so five to eight characters can be typed; confirm is off for
        // those, because the length must be exactly four.
        field.CharacterLimit = 8;
        field.LineType = InputLineType.SingleLine;
        join._roomCodeInput = field;
        join._errorText = Error(joinCard, -236);
        // Back and confirm mirror each other at -140 and 140; at 240 wide they leave 40 between
        // them. Their tops lie 314 down the 440 high card, just below the error line's end at 300.
        join._cancelJoinRoomButton = ScreenKit.Button("Cancel Join", joinCard.Transform, ScreenKit.Say("Retour", "Back"), new Vector2(240, 96), ButtonArt.Orange).Pin(0.5f, 0f, -140, 30);
        var confirm = ScreenKit.Button("Confirm Join", joinCard.Transform, "", new Vector2(240, 96)).Pin(0.5f, 0f, 140, 30);
        confirm.Text?.Localized("Text_Room_Join", ScreenKit.Say("Rejoindre", "Join"));
        join._joinRoomConfirmButton = confirm;
        // The two pop-ups are linked both ways once both exist: Cancel returns to the first one,
        // and its join button opens the second.
        join._createOrJoinPopup = popup;
        popup._joinRoomPopup = join;
        return (popup, join);
    }

    private static ShareCodePopup ShareCode(Transform overlays, GameObject catcher)
    {
        var (root, card, animation) = Card("Share Code Popup", overlays, new Vector2(600, 420));
        var popup = root.AddComponent<ShareCodePopup>();
        popup._popupAnimation = animation;
        // Lets the pop-up block the lobby when it opens and free it again when the player
        // continues.
        popup._clickcatcher = catcher;
        Title(card, ScreenKit.Say("Ta salle est prête !", "Your room is ready!"));
        ScreenKit.Label("Hint", card.Transform, ScreenKit.Say("Donne ce code à tes amis pour qu'ils te rejoignent :", "Give this code to your friends so they can join you:"),
            ScreenKit.SmallText, new Vector2(540, 70)).Pin(0.5f, 1f, 0, -84);
        // Filled by FillCodeAndShowPopup, in capitals, each time a room has been created.
        popup._codeText = ScreenKit.Label("Code", card.Transform, "", 80, new Vector2(400, 100), ScreenKit.Blue, bold: true).Pin(0.5f, 1f, 0, -170);
        popup._continueButton = ScreenKit.Button("Continue", card.Transform, ScreenKit.Say("Continuer", "Continue"), new Vector2(300, 96)).Pin(0.5f, 0f, 0, 30);
        return popup;
    }

    /// <summary>
    /// Unlike the other cards this one has no LobbyPopup of its own. The create-or-join pop-up owns
    /// its object, close button and animation, and shows it when the room was left with code "403".
    /// </summary>
    private static AnimatedRectTransform DelayWarning(Transform overlays, MultiplayerCreateOrJoinPopup popup)
    {
        var (root, card, animation) = Card("Delay Warning Popup", overlays, new Vector2(600, 360));
        root.SetActive(true);
        Title(card, ScreenKit.Say("Tu as quitté la salle", "You left the room"));
        ScreenKit.Label("Text", card.Transform, ScreenKit.Say("Le jeu a été mis de côté trop longtemps : la salle a été quittée.",
            "The game was put aside for too long, so the room was left."), ScreenKit.SmallText, new Vector2(540, 110)).Pin(0.5f, 1f, 0, -96);
        popup._delayWarningCloseButton = ScreenKit.Button("Delay Warning Ok", card.Transform, "OK", new Vector2(240, 96)).Pin(0.5f, 0f, 0, 30);
        popup._delayWarningPopup = root;
        var hider = root.AddComponent<DelayWarningVisibility>();
        hider.Card = animation;
        // Off until the warning is needed; in that state HideDelayWarningPopup returns without
        // playing anything.
        root.SetActive(false);
        return animation;
    }
}

/// <summary>Keeps the delay warning's object on while its card is shown, and turns it off once "HidePopup" ends.</summary>
public sealed class DelayWarningVisibility : Behaviour
{
    public AnimatedRectTransform? Card;

    protected override void Awake()
    {
        // A show reports its end through the same event, so the name is tested; without that test
        // the warning would vanish as soon as it had slid in. Card is read only once, here.
        if (Card is not null) Card.OnAnimationInfoCompleted += name => { if (name == StandardAnimations.HidePopupName) GameObject.SetActive(false); };
    }
}
