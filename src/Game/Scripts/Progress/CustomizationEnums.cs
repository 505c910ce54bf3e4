namespace MathRace.Progress;

/// <summary>A customization item's state for the player (stored as a number).</summary>
public enum ItemStatus
{
    Locked = 0,
    Unlocked = 1,
    Purchased = 2,
}

/// <summary>The six body parts that can be dressed.</summary>
public enum CharacterCustomizationType
{
    HeadGear = 0,
    Eyes = 1,
    Mouth = 2,
    Chest = 3,
    Feet = 4,
    FullBody = 5,
}

/// <summary>How a body layout dresses its rabbit when it is initialised.</summary>
public enum DressingMethod
{
    RandomSet = 0,
    PlayerSet = 1,
    OnlineSet = 2,
}

/// <summary>The three story save slots. The member names appear in saved record ids.</summary>
public enum SaveGameSlot
{
    FirstSlot = 1,
    SecondSlot = 2,
    ThirdSlot = 3,
    Count = 4,
}
