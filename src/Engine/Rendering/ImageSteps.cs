namespace Engine;

/// <summary>
/// Runs a camera pass through its image steps, for every backend alike: without steps the pass draws
/// into its own target; with steps it draws into a temporary texture of its pixel size, each step gets
/// the last image and a new temporary destination, and the last step writes the camera's own target
/// (null: the screen). Temporaries go back to the pool after use; the calls are kept on the pass.
/// </summary>
internal static class ImageSteps
{
    /// <param name="pass">The pass to draw.</param>
    /// <param name="draw">Draws the pass into a target (null: the screen); a temporary target is filled whole.</param>
    public static void Run(CameraPass pass, Action<CameraPass, RenderTexture?> draw)
    {
        if (pass.imageSteps.Count == 0)
        {
            draw(pass, pass.target);
            return;
        }
        int w = Math.Max(1, (int)pass.pixelRect.width), h = Math.Max(1, (int)pass.pixelRect.height);
        RenderTexture source = RenderTexture.GetTemporary(w, h, 24);
        draw(pass, source);
        for (int i = 0; i < pass.imageSteps.Count; i++)
        {
            bool last = i == pass.imageSteps.Count - 1;
            RenderTexture? destination = last ? pass.target : RenderTexture.GetTemporary(w, h, 0);
            Behaviour step = pass.imageSteps[i];
            pass.imageStepCalls.Add(new ImageStepCall(pass.camera, step, source, destination));
            try
            {
                step.OnRenderImage(source, destination);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            RenderTexture.ReleaseTemporary(source);
            if (destination != null && !last)
            {
                source = destination;
            }
        }
    }
}
