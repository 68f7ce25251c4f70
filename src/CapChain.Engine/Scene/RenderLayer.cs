namespace CapChain.Engine.Scene;

/// <summary>The render layers an object can be on; each camera lists the ones it draws.</summary>
public enum RenderLayer { Default, UI, FrontCamera }
