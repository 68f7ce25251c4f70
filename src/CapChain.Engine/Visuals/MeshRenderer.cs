using CapChain.Engine.Scene;

namespace CapChain.Engine.Visuals;

/// <summary>Draws a model with the object's world matrix, tinted.</summary>
public sealed class MeshRenderer : Component
{
    public bool Enabled { get; set; } = true;
    public ModelId Model { get; set; } = ModelId.Cube;
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }

    /// <summary>A raised mark on the model's top (caps have one per kind), in a pale shade of the tint.</summary>
    public EmblemId Emblem { get; set; }

    /// <summary>The tint the renderer uses: the material's colour when one is set.</summary>
    public Color Tint => Material?.Color ?? Color;
}

/// <summary>The models a <see cref="MeshRenderer"/> can draw; typed, so a misspelt model does not compile.</summary>
public enum ModelId { Cube, Sphere, Cylinder, Quad, Cap, Crate, Can, Bomb, Tile }
