using MathRace.BrevantaSDK;
using MathRace.Engine;
using Log = MathRace.Engine.Log;
using MathRace.Engine.Platform;
using MathRace.Progress;

// A headless game process for the saved-progress crash tests: "write DIR" plays a guest player who keeps earning
// coins and stars (each change saved at once, as in the game) and prints "saved N" after each; "read DIR" starts
// afresh on the same data folder and prints what it finds. The test kills the writer in the middle of its saves.
if (args.Length != 2 || args[0] is not ("write" or "read"))
{
    Console.Error.WriteLine("usage: MathRace.SaveChild write|read DATA_DIR");
    return 2;
}
Log.SetConsole(false);
DataFolder.Override(args[1]);
using var host = new HeadlessHost();
Global.ResetSession(); // a guest: records go to the device's preferences under "online_" keys

if (args[0] == "read")
{
    var currency = FBPlayerCurrency.GetData().PlayerCurrency;
    var level = FBLevelInfo.GetData("FirstSlot_1");
    var entry = FBProgressionEntry.GetData("ProgressionEntry_FirstSlot");
    Console.WriteLine($"currency {currency} stars {level.NbStarsObtained} rank {level.BestRanking} mastery {entry.AdditionMasterCount.Count}");
    return 0;
}

var story = new[] { "FirstSlot_1", "FirstSlot_2", "FirstSlot_3" };
var start = FBPlayerCurrency.GetData().PlayerCurrency + 1; // go on from what the last run kept
for (var n = start; n <= 1_000_000; n++)
{
    FBPlayerCurrency.GetData().PlayerCurrency = n;
    FBLevelInfo.GetData(story[n % 3]).NbStarsObtained = n % 4;
    FBLevelInfo.GetData("FirstSlot_1").BestRanking = 1 + n % 4;
    FBProgressionEntry.GetData("ProgressionEntry_FirstSlot").AdditionMasterCount = new MasterCountData(n, n > 15);
    Console.WriteLine("saved " + n);
}
return 0;
