using CapChain.Game.Level;

namespace CapChain.Game.Elements;

/// <summary>A board element's template together with the kind its element carries.</summary>
public sealed record ElementTemplate(GameplayElementType gameplayElementType, Template Template);
