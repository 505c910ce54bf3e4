/*
 * Holds the serialisable data that describes the five worlds: the music loop, the character
 * template, the scrolling background with its line pictures, and a table of asset references
 * leading to such data. The small data classes keep nullable private fields that the JSON
 * serializer fills, or that a constructor sets in code, and expose them through read-only
 * properties. The reference table is looked up by world number from 1 to 5 and hands back a
 * reference without loading anything itself. A reference can be null, so callers have to handle
 * that before using the result.
 */
using System.Text.Json.Serialization;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Rendering;

namespace MathRace.Race;

/// <summary>The music loop of a world.</summary>
public sealed class AudioThemeData
{
    /// <summary>
    /// JsonInclude lets the serializer reach this private field, so renaming the field changes the
    /// key that stored JSON must carry.
    /// </summary>
    [JsonInclude] private AudioClip? _audioTheme;

    /// <summary>
    /// With several public constructors and no JsonConstructor attribute, the serializer picks the
    /// parameterless one and then fills the field; until then the clip is null.
    /// </summary>
    public AudioThemeData() { }
    public AudioThemeData(AudioClip? audioTheme) => _audioTheme = audioTheme;

    public AudioClip? AudioTheme => _audioTheme;
}

/// <summary>The character to place in a race: a template carrying one <see cref="CharacterBase"/> subclass.</summary>
public sealed class CharacterData
{
    [JsonInclude] private Template? _characterTemplate;

    public CharacterData() { }
    public CharacterData(Template? characterTemplate) => _characterTemplate = characterTemplate;

    public Template? CharacterTemplate => _characterTemplate;
}

/// <summary>A world's scrolling background and the pictures of its start, finish and tug-of-war lines.</summary>
public sealed class ParallaxData
{
    [JsonInclude] private Template? _parallaxTemplate;
    [JsonInclude] private Sprite? _startLine;
    [JsonInclude] private Sprite? _finishLine;
    [JsonInclude] private Sprite? _tugOfWarLines;

    public ParallaxData() { }

    /// <summary>
    /// Nulls are accepted here without complaint; CheckReferences is what reports them.
    /// </summary>
    public ParallaxData(Template? parallaxTemplate, Sprite? startLine, Sprite? finishLine, Sprite? tugOfWarLines)
    {
        _parallaxTemplate = parallaxTemplate;
        _startLine = startLine;
        _finishLine = finishLine;
        _tugOfWarLines = tugOfWarLines;
    }

    public Template? ParallaxTemplate => _parallaxTemplate;
    public Sprite? StartLine => _startLine;
    public Sprite? FinishLine => _finishLine;
    public Sprite? TugOfWarLines => _tugOfWarLines;

    /// <summary>Logs each missing reference, naming the asset; true when nothing is missing.</summary>
    public bool CheckReferences(string assetName)
    {
        // The four checks run independently instead of stopping at the first failure, so one call
        // reports every gap. With the start line and the tug-of-war picture missing, it logs two
        // errors and returns false.
        var ok = true;
        if (_parallaxTemplate is null) { Log.Error("ParallaxTemplate is null in " + assetName); ok = false; }
        if (_startLine is null) { Log.Error("StartLine is null in " + assetName); ok = false; }
        if (_finishLine is null) { Log.Error("FinishLine is null in " + assetName); ok = false; }
        if (_tugOfWarLines is null) { Log.Error("TugOfWarLines is null in " + assetName); ok = false; }
        return ok;
    }
}

/// <summary>References to the art, music and characters of the five worlds (loaded on demand by <see cref="LevelDataManager"/>).</summary>
public sealed class LoadableLevelData
{
    /// <summary>
    /// Each world has its own field for each kind of asset, so a sixth world would need three new
    /// fields, a case in SetWorld and an arm in each of the three lookups.
    /// </summary>
    [JsonInclude] private AssetReference? _level1ParallaxData;
    [JsonInclude] private AssetReference? _level2ParallaxData;
    [JsonInclude] private AssetReference? _level3ParallaxData;
    [JsonInclude] private AssetReference? _level4ParallaxData;
    [JsonInclude] private AssetReference? _level5ParallaxData;
    [JsonInclude] private AssetReference? _level1ChampionData;
    [JsonInclude] private AssetReference? _level2ChampionData;
    [JsonInclude] private AssetReference? _level3ChampionData;
    [JsonInclude] private AssetReference? _level4ChampionData;
    [JsonInclude] private AssetReference? _level5ChampionData;
    [JsonInclude] private AssetReference? _level1AudioThemeData;
    [JsonInclude] private AssetReference? _level2AudioThemeData;
    [JsonInclude] private AssetReference? _level3AudioThemeData;
    [JsonInclude] private AssetReference? _level4AudioThemeData;
    [JsonInclude] private AssetReference? _level5AudioThemeData;
    /// <summary>
    /// These five references do not depend on the world number; SetWorld leaves them alone, and
    /// code can set them only in an object initializer.
    /// </summary>
    [JsonInclude] private AssetReference? _opponentData;
    [JsonInclude] private AssetReference? _playerData;
    [JsonInclude] private AssetReference? _onlineOpponentData;
    [JsonInclude] private AssetReference? _tugOfWarPlayerData;
    [JsonInclude] private AssetReference? _tugOfWarOpponentData;

    public AssetReference? OpponentData { get => _opponentData; init => _opponentData = value; }
    public AssetReference? PlayerData { get => _playerData; init => _playerData = value; }
    public AssetReference? OnlineOpponentData { get => _onlineOpponentData; init => _onlineOpponentData = value; }
    public AssetReference? TugOfWarPlayerData { get => _tugOfWarPlayerData; init => _tugOfWarPlayerData = value; }
    public AssetReference? TugOfWarOpponentData { get => _tugOfWarOpponentData; init => _tugOfWarOpponentData = value; }

    /// <summary>Sets the three references of one world (code-built data: tests, tools).</summary>
    public void SetWorld(int level, AssetReference? parallax, AssetReference? champion, AssetReference? audioTheme)
    {
        // All three references are replaced together, so passing null clears the one already held.
        switch (level)
        {
            case 1: _level1ParallaxData = parallax; _level1ChampionData = champion; _level1AudioThemeData = audioTheme; break;
            case 2: _level2ParallaxData = parallax; _level2ChampionData = champion; _level2AudioThemeData = audioTheme; break;
            case 3: _level3ParallaxData = parallax; _level3ChampionData = champion; _level3AudioThemeData = audioTheme; break;
            case 4: _level4ParallaxData = parallax; _level4ChampionData = champion; _level4AudioThemeData = audioTheme; break;
            case 5: _level5ParallaxData = parallax; _level5ChampionData = champion; _level5AudioThemeData = audioTheme; break;
            // An unknown world throws before any field changes, whereas the lookups below log an
            // error and return null.
            default: throw new ArgumentOutOfRangeException(nameof(level), level, "worlds are 1 to 5");
        }
    }

    /// <summary>
    /// Null has two meanings: level 6 logs an error and gives null, while level 3 with an unset
    /// field gives null silently.
    /// </summary>
    public AssetReference? GetParallaxDataByLevel(int level) => level switch
    {
        1 => _level1ParallaxData, 2 => _level2ParallaxData, 3 => _level3ParallaxData, 4 => _level4ParallaxData, 5 => _level5ParallaxData,
        _ => Unsupported(level),
    };

    public AssetReference? GetAudioThemeDataByLevel(int level) => level switch
    {
        1 => _level1AudioThemeData, 2 => _level2AudioThemeData, 3 => _level3AudioThemeData, 4 => _level4AudioThemeData, 5 => _level5AudioThemeData,
        _ => Unsupported(level),
    };

    public AssetReference? GetChampionDataByLevel(int level) => level switch
    {
        1 => _level1ChampionData, 2 => _level2ChampionData, 3 => _level3ChampionData, 4 => _level4ChampionData, 5 => _level5ChampionData,
        _ => Unsupported(level),
    };

    /// <summary>
    /// Returning a null reference instead of void lets the lookups use this call as their default
    /// switch arm.
    /// </summary>
    private static AssetReference? Unsupported(int level)
    {
        Log.Error($"Level {level} is not supported.");
        return null;
    }
}
