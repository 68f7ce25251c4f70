namespace CapChain.Engine.Visuals;

// The names the game sets on its visual components and the renderer switches on. Typed, so that a
// misspelt model, clip or look does not compile instead of silently drawing nothing.

/// <summary>The models a <see cref="MeshRenderer"/> can draw.</summary>
public enum ModelId { Cube, Sphere, Cylinder, Quad, Cap, Crate, Can, Bomb, Tile }

/// <summary>The procedural clips an <see cref="Animator"/> can play; <see cref="None"/> leaves the pose alone.</summary>
public enum ClipId { None, Wobble, Pulse, Bounce }

/// <summary>The looks of a <see cref="ParticleEffect"/>: sparks, or flat falling pieces.</summary>
public enum EffectStyle { Burst, Confetti }
