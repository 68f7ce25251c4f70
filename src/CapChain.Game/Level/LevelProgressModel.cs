/*
 * Holds one counter per target kind and tests them to tell when a wave is done.
 * SetStartLevelValues stores the level and loads the targets of the wave that currentWave names,
 * ChangeTargetsAmount then lowers the counters piece by piece, and the two checks read the result.
 * No method here changes currentWave, and moves is only set at the start, so callers keep both up
 * to date and set currentWave before loading a wave.
 */
namespace CapChain.Game.Level;

/// <summary>
/// The running counters of the level in play: what the current wave still asks for, which wave is
/// current, and the moves left. Target counters may go below zero.
/// </summary>
public sealed class LevelProgressModel
{
    public int allTilesAmount;
    public int pepsiCapsAmount;
    public int fantaCapsAmount;
    public int spriteCapsAmount;
    public int redBullCapsAmount;
    public int colaCapsAmount;
    public int coronaCansAmount;

    public int currentWave;
    public int moves;
    public LevelModel? levelModel;

    public void SetStartLevelValues(LevelModel levelModel)
    {
        this.levelModel = levelModel;
        UpdateNewWaveValues();
        moves = levelModel.moves;
    }

    public void UpdateNewWaveValues()
    {
        // Past the last wave, or without a level, the counters stay as they are.
        if (levelModel is null || currentWave >= levelModel.targets.Count) return;
        foreach (var target in levelModel.targets[currentWave].levelTargetModels)
        {
            // Assigns rather than adds: a kind listed twice keeps its last amount, and a kind the
            // wave omits keeps its old count.
            SetCounter(target.targetType, target.targetAmount);
        }
    }

    public void ChangeTargetsAmount(GameplayElementType levelTargetType)
    {
        if (levelTargetType.IsCap())
        {
            SetCounter(levelTargetType, GetTargetAmount(levelTargetType) - 1);
            // A cap counts twice: with 5 pepsi caps and 10 of any kind wanted, one pepsi cap
            // leaves 4 and 9.
            allTilesAmount--;
        }
        else if (levelTargetType == GameplayElementType.coronaCan)
        {
            coronaCansAmount--;
        }
    }

    /// <summary>
    /// A kind without a counter gives -1, which an overshot counter can also reach.
    /// </summary>
    public int GetTargetAmount(GameplayElementType type) => type switch
    {
        GameplayElementType.allCaps => allTilesAmount,
        GameplayElementType.pepsiCap => pepsiCapsAmount,
        GameplayElementType.fantaCap => fantaCapsAmount,
        GameplayElementType.spriteCap => spriteCapsAmount,
        GameplayElementType.redBullCap => redBullCapsAmount,
        GameplayElementType.colaCap => colaCapsAmount,
        GameplayElementType.coronaCan => coronaCansAmount,
        _ => -1,
    };

    public bool CheckIfAllTargetsAreClearedInCurrentWave() =>
        allTilesAmount <= 0 && pepsiCapsAmount <= 0 && fantaCapsAmount <= 0 && spriteCapsAmount <= 0 &&
        redBullCapsAmount <= 0 && colaCapsAmount <= 0 && coronaCansAmount <= 0;

    /// <summary>
    /// Looks only at the wave index, not the counters: with 3 waves it is true from currentWave 2,
    /// even while that wave still has targets.
    /// </summary>
    public bool CheckIfAllWavesAreCleared() => levelModel is not null && currentWave >= levelModel.targets.Count - 1;

    private void SetCounter(GameplayElementType type, int value)
    {
        switch (type)
        {
            case GameplayElementType.allCaps: allTilesAmount = value; break;
            case GameplayElementType.pepsiCap: pepsiCapsAmount = value; break;
            case GameplayElementType.fantaCap: fantaCapsAmount = value; break;
            case GameplayElementType.spriteCap: spriteCapsAmount = value; break;
            case GameplayElementType.redBullCap: redBullCapsAmount = value; break;
            case GameplayElementType.colaCap: colaCapsAmount = value; break;
            case GameplayElementType.coronaCan: coronaCansAmount = value; break;
        }
    }
}
