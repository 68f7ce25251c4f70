namespace CapChain.Game.UI;

/// <summary>The screens the screen manager knows; only Victory, Defeat, PopUp and Settings have templates.</summary>
public enum ScreenType
{
    Victory = 0,
    Defeat = 1,
    AfterDefeat = 2,
    AfterVictory = 3,
    Level = 4,
    ShopView = 5,
    BuyBoosters = 6,
    HeaderView = 7,
    Loading = 8,
    PopUp = 9,
    Settings = 10,
}
