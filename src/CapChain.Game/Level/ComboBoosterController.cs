namespace CapChain.Game.Level;

/// <summary>
/// The combo booster: follows the length of the chain being drawn up to <see cref="boosterMaxAmount"/>;
/// a full booster turns the move's last cell into a bomb.
/// </summary>
public sealed class ComboBoosterController : Behaviour
{
    public event Action<int>? OnBoosterCounterUpdated;

    public int boosterCounter;
    public int boosterMaxAmount = 8;

    public void UpdateBoosterCounter(int counter)
    {
        if (counter > boosterMaxAmount) return;
        boosterCounter = counter;
        OnBoosterCounterUpdated?.Invoke(counter);
    }

    public bool IsCanCreateBooster() => boosterCounter >= boosterMaxAmount;
}
