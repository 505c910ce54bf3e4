using System.Globalization;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Platform;
using MathRace.Engine.Testing;
using MathRace.GameChild;
using MathRace.Multiplayer;
using MathRace.Progress;
using MathRace.Screens;
using Log = MathRace.Engine.Log;

// A headless game process driven as a player would drive it, for the tests that need the game to end and start
// again, or two games at once. It boots the real game (scenes, services kit, saved data in --data-dir) against the
// services at --services, walks it through its widgets and prints one plain line per fact on standard output; the
// game's log goes to standard error. Subcommands:
//   earn   (e-mail and password on standard input) signs in with "remember me", races in the story and in quick
//          play until the coins pay for an item, buys and wears an item, prints what the player has, quits through the ordered quit
//          (with --player guest: plays without an account instead of signing in)
//   check  continues the remembered session (a guest plays without an account again), prints what the player has, then what the store shows ("store coins N",
//          "store bought ID…", "store worn ID…") and the stars the map shows for level 1 ("map FirstSlot_1 N")
//   lead   [--grade NAME] creates a room, prints "room CODE", waits for a second member, picks the grade, starts,
//          races to the result
//   join   --code CODE joins the room and races to the result
//   shots  --lang fr|en --out DIR (needs a display; no --services: it starts its own, in --data-dir) walks every screen
//          and pop-up in a window and writes a PNG of each in DIR
// The race subcommands print, once the countdown has ended, "start-instant MS" (the common start on the room
// service's clock) and "rabbits NAME…" (the other members' rabbits on the track); at the result,
// "operations A ; B ; …" (those answered, in order), "rank N", one
// "member NAME answers N rank N" line per member and one "saw NAME answers N" line per other member (the good
// answers the room reported during the race).
const string usage = "usage: MathRace.GameChild earn|check|lead|join --services URL --data-dir DIR [--player account|guest] [--grade NAME] [--code CODE]"
    + " | shots --lang fr|en --out DIR --data-dir DIR";
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 1; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
if (args.Length > 0 && args[0] == "shots")
{
    if (args.Length % 2 == 0 || options.GetValueOrDefault("--lang") is not ("fr" or "en") || !options.ContainsKey("--out") || !options.ContainsKey("--data-dir"))
    {
        Console.Error.WriteLine(usage);
        return 2;
    }
    return ShotsRun.Run(options["--lang"], options["--out"], options["--data-dir"]);
}
if (args.Length == 0 || args[0] is not ("earn" or "check" or "lead" or "join") || args.Length % 2 == 0
    || !options.TryGetValue("--services", out var servicesText) || !Uri.TryCreate(servicesText, UriKind.Absolute, out var services)
    || !options.TryGetValue("--data-dir", out var dataDir) || (args[0] == "join" && !options.ContainsKey("--code")))
{
    Console.Error.WriteLine(usage);
    return 2;
}

var guest = options.GetValueOrDefault("--player", "account") == "guest";
Log.SetConsole(false);
Log.AddSink((type, message) => Console.Error.WriteLine(type + ": " + message));
DataFolder.Override(dataDir);
using var host = new HeadlessHost();
AudioSystem.Install(host.Host, null); // silent, as the executable runs without a window
var walk = new PlayerWalk(host, UiDriver.Install(host, createEventSystem: false));
Global.UseServicesBase(services);
try
{
    walk.Boot();
    switch (args[0])
    {
        case "earn":
            if (guest) walk.PlayWithoutAccount();
            else
            {
                var email = Console.ReadLine() ?? "";
                var password = Console.ReadLine() ?? "";
                walk.SignInScreenReady();
                walk.SignIn(email, password, remember: true);
            }
            walk.StoryLevelOne(1);
            // Quick-play races until the coins pay for something in the store (a race won pays a fifth of the cheapest).
            for (var race = 0; race == 0 || (race < 10 && PlayerCurrencyManager.Instance.PlayerCurrency < PlayerFacts.CheapestForSale()); race++)
                walk.QuickPlayRace();
            Say("bought " + walk.BuyAndWearCheapestItem());
            SayFacts();
            break;
        case "check":
            if (guest) walk.PlayWithoutAccount();
            else walk.ContinueRestoredSession();
            SayFacts();
            foreach (var line in walk.ReadStore()) Say("store " + line);
            Say("map FirstSlot_1 " + N(walk.ReadLevelOneStars()));
            break;
        case "lead":
            walk.PlayWithoutAccount();
            var lobby = walk.OpenLobby();
            walk.Click("Create Room");
            walk.WaitFor(() => lobby._shareCodePopup!.IsShown && !lobby._shareCodePopup.IsAnimating, "no room code to share");
            Say("room " + OnlineMultiplayerManager.Instance.RoomData.RoomCode);
            walk.Click("Continue");
            walk.WaitFor(() => OnlineMultiplayerManager.Instance.RoomData.UsersData.Count == 2, "nobody joined", 90);
            walk.Click(options.GetValueOrDefault("--grade", "SecondGrade"));
            walk.WaitFor(() => lobby._playButton!.Interactable, "play stays unusable");
            walk.Ui.Click(lobby._playButton!);
            Race();
            break;
        case "join":
            walk.PlayWithoutAccount();
            var join = walk.OpenLobby();
            walk.Click("Join Room");
            walk.WaitFor(() => join._multiplayerJoinRoomPopup!.IsShown && !join._multiplayerJoinRoomPopup.IsAnimating, "no join pop-up");
            walk.Ui.Click(join._multiplayerJoinRoomPopup!._roomCodeInput!);
            walk.Ui.Type(options["--code"].ToUpperInvariant());
            host.Frames(2);
            walk.Click("Confirm Join");
            walk.WaitFor(() => OnlineMultiplayerManager.Instance.IsInRoom, "the room was not joined");
            Race();
            break;
    }
    walk.Quit();
    Say("quit");
    return 0;
}
catch (WalkFailure e)
{
    Console.Error.WriteLine("walk failed: " + e.Message);
    Say("failed " + e.Message);
    return 1;
}

void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}

void SayFacts()
{
    walk.Settle(20); // the last writes answered
    foreach (var line in PlayerFacts.Lines()) Say(line);
}

// From the lobby's start to the result pop-up, counting the other members' good answers as the room reports them.
void Race()
{
    var manager = OnlineMultiplayerManager.Instance;
    var seen = new Dictionary<string, int>(StringComparer.Ordinal);
    manager.OnOnlineUserGoodAnswer += (name, delta) => seen[name] = seen.GetValueOrDefault(name) + delta;
    walk.RaceToResult(started: scene =>
    {
        Say("start-instant " + manager.RaceStartServerTime.ToString(CultureInfo.InvariantCulture));
        var race = (OnlineMultiplayerRaceController)scene._gameMode!.ActivityController!;
        Say("rabbits " + string.Join(' ', race.OnlinePlayers.Keys.Order(StringComparer.Ordinal)));
    });
    var room = manager.RoomData;
    Say("operations " + string.Join(" ; ", walk.Answered));
    Say("rank " + N(room.GetPlayerRank(manager.Username)));
    foreach (var member in room.UsersData)
        Say($"member {member.Username} answers {N(member.AnswerCount)} rank {N(room.GetPlayerRank(member.Username ?? ""))}{(member.Username == manager.Username ? " me" : "")}");
    foreach (var member in room.UsersData.Where(m => m.Username != manager.Username))
        Say($"saw {member.Username} answers {N(seen.GetValueOrDefault(member.Username ?? ""))}");
}

static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
