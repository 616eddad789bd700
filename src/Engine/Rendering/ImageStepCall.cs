namespace Engine;

/// <summary>One image step a camera ran: the component, the image it was handed and where it wrote (null: the camera's own target).</summary>
public sealed record ImageStepCall(Camera camera, Behaviour step, RenderTexture source, RenderTexture? destination);
