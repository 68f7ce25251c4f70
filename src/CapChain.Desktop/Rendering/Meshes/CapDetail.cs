namespace CapChain.Desktop.Rendering.Meshes;

/// <summary>
/// How finely a cap is drawn, chosen by how many pixels across it stands so that no pixel could tell a
/// finer mesh from it (see <see cref="ModelMeshes.BuildCap(CapChain.Engine.Visuals.EmblemId, CapDetail)"/>).
/// </summary>
public enum CapDetail
{
    /// <summary>Under <see cref="ModelMeshes.SmallCapPixels"/> (in a box on the conveyor, late in a flight).</summary>
    Small,

    /// <summary>Under <see cref="ModelMeshes.LargeCapPixels"/>: the board on most windows.</summary>
    Medium,

    /// <summary>Every point of the cap.</summary>
    Large,
}
