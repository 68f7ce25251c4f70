namespace CapChain.Game.Core;

/// <summary>
/// The player's lasting state. Field order is the order of the keys in the save file; the two currency
/// counts are carried along untouched.
/// </summary>
public sealed class GameModel
{
    public int softCurrencyAmount;
    public int hardCurrencyAmount;
    public int currentlevelIndex;
    public bool isSoundOn = true;
    public bool isMusicOn = true;
    public bool isVibroOn = true;
}
