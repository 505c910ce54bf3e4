/*
 * Names the channels that logging calls pass and that Global.InitLogger opens; a message on a
 * channel that is not open is queued but not printed.
 */
namespace MathRace.BrevantaSDK;

/// <summary>The program's log channels. Each constant's value is its own name.</summary>
public static class LoggerChannels
{
    /// <summary>
    /// Keep values upper-case: ConfigureFilter stores new names upper-cased but look-ups respect
    /// case.
    /// </summary>
    public const string BOOT = "BOOT";
    public const string CLEANUP = "CLEANUP";
    public const string SCENE_MANAGEMENT = "SCENE_MANAGEMENT";
    public const string GAME = "GAME";
    public const string UTILS = "UTILS";
    public const string PROGRESSION = "PROGRESSION";
    public const string PREFS = "PREFS";
    public const string ACCOUNT = "ACCOUNT";
    public const string REQUEST = "REQUEST";
    public const string INPUT = "INPUT";
    public const string ADDRESSABLES = "ADDRESSABLES";
    public const string NETWORK = "NETWORK";
    public const string NULLREF = "NULLREF";
    public const string RESSOURCES = "RESSOURCES";
    public const string ANALYTICS = "ANALYTICS";
    public const string NOT_IMPLEMENTED = "NOT_IMPLEMENTED";
}
