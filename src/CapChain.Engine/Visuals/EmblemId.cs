namespace CapChain.Engine.Visuals;

/// <summary>
/// A raised mark that tells a piece apart by shape as well as colour, so players who do not see the colours
/// apart can still read it: on a cap's top, on an icon, along a line.
/// </summary>
public enum EmblemId { None, Ring, Star, Drop, Leaf, Bolt }
