namespace Hopdown.Game.Collections;

/// <summary>A screen that may ask for attention: a hub tab button shows its badge exactly while this answers true.</summary>
public interface IExclamationHighlightable
{
    bool GetShouldHighlight();
}
