using MathRace.Engine;

namespace MathRace.QLFramework.UI;

/// <summary>What a <see cref="QLInfiniteScrollRect"/> needs of the component that shows one data item.</summary>
public interface IScrollRectRenderer
{
    /// <summary>The renderer's height in the content's units, valid once <see cref="SetupAndEnable"/> has run.</summary>
    float Height { get; }

    /// <summary>The renderer's object (the list activates, deactivates and reorders it).</summary>
    GameObject GameObject { get; }

    /// <summary>The type of the data items this renderer shows.</summary>
    Type ScrollRectDataType { get; }

    /// <summary>Fills the renderer from one data item and activates it.</summary>
    void SetupAndEnable(object data);
}
