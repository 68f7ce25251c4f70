namespace CapChain.Game.Elements;

/// <summary>Keeps the object turned the way the main camera looks, so its face stays parallel to the screen.</summary>
public sealed class FacingCameraWorldCanvas : Behaviour
{
    protected override void Update()
    {
        if (World.MainCamera is not { IsDestroyed: false } camera) return;
        var position = Transform.Position;
        Transform.LookAt(position + camera.Transform.Forward, camera.Transform.Up);
    }
}
