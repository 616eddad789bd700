/*
 * Runs cameras whose objects override OnRenderImage and reads back which steps ran, with which
 * textures, and what was blitted. Step copies its source to its destination and writes to
 * Probe.Log, so order and resulting pixels can both be checked. The scenes hold nothing to draw,
 * so a camera's image is its background colour and one pixel is enough to judge it.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Per-camera image steps, before-render steps and full-screen passes, as the headless backend keeps them.</summary>
public sealed class ImageStepTests : EngineTest
{
    /// <summary>Copies its source to its destination through a material (when set), logging its name.</summary>
    private sealed class Step : Behaviour
    {
        public Material? material;

        public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // A null destination stands for the screen and gets its own suffix in the log.
            Probe.Log.Add(gameObject.name + ":" + GetType().Name + (destination == null ? " to screen" : ""));
            // Without a material the pass is -1; with one, its pass 0 is used.
            Graphics.Blit(source, destination, material, material == null ? -1 : 0);
        }
    }

    private sealed class PreRender : Behaviour
    {
        public override void OnPreRender() => Probe.Log.Add("pre:" + Camera.current?.name);
    }

    private static Camera Cam(string name, RenderTexture? target = null)
    {
        Camera c = new GameObject(name).AddComponent<Camera>();
        // A null target leaves the camera drawing to the screen.
        c.targetTexture = target;
        c.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        return c;
    }

    [Fact]
    public void Steps_run_in_order_each_handed_the_last_image()
    {
        var target = new RenderTexture(64, 32, 0);
        Camera c = Cam("cam", target);
        Step first = c.gameObject.AddComponent<Step>();
        Step second = c.gameObject.AddComponent<Step>();
        c.gameObject.AddComponent<PreRender>();
        Frames();
        CameraPass pass = Backend.Inner.lastFrame!.passes[0];
        Assert.Equal(new Behaviour[] { first, second }, pass.imageStepCalls.Select(x => x.step));
        ImageStepCall a = pass.imageStepCalls[0], b = pass.imageStepCalls[1];
        Assert.Equal((64, 32), (a.source.width, a.source.height));
        // The first step writes to an image in between, which becomes the second step's source;
        // the last step alone writes to the camera's target.
        Assert.NotSame(target, a.destination);
        Assert.Same(a.destination, b.source);
        Assert.Same(target, b.destination);
        // PreRender was added last but logs first, since OnPreRender comes before the image steps.
        Assert.Equal(new[] { "pre:cam", "cam:Step", "cam:Step" }, Log);
        // The camera's clear colour went through both copies into its target.
        Assert.Equal((Color32)c.backgroundColor, target.pixels![0]);
    }

    [Fact]
    public void A_screen_camera_step_writes_the_screen_and_a_disabled_step_is_skipped()
    {
        Camera c = Cam("cam");
        c.gameObject.AddComponent<Step>();
        Step off = c.gameObject.AddComponent<Step>();
        off.enabled = false;
        Frames();
        Assert.Equal(new[] { "cam:Step to screen" }, Log);
        // The enabled step is the last one left, so it gets the screen itself as its destination.
        Assert.Null(Assert.Single(Backend.Inner.lastFrame!.passes[0].imageStepCalls).destination);
    }

    [Fact]
    public void A_camera_without_steps_draws_straight_into_its_target()
    {
        var target = new RenderTexture(8, 8, 0);
        Cam("cam", target);
        Frames();
        Assert.Empty(Backend.Inner.lastFrame!.passes[0].imageStepCalls);
        // With no step there is no copy either, so the clear colour below reached the target
        // directly.
        Assert.Empty(Backend.Inner.blits);
        Assert.Equal((Color32)new Color(0.2f, 0.4f, 0.6f, 1f), target.pixels![0]);
    }

    [Fact]
    public void A_pass_through_a_material_keeps_its_program_pass_and_values()
    {
        Camera c = Cam("cam");
        var blur = new Material(Shader.Find("Custom/RapidBlurEffect"));
        blur.SetFloat("_DownSampleValue", 2f);
        c.gameObject.AddComponent<Step>().material = blur;
        Frames();
        DrawRecord d = Assert.Single(Backend.Inner.blitDraws);
        Assert.Equal(("Custom/RapidBlurEffect", 0), (d.program, d.pass));
        // The record holds the value set on the material, and beside it the source image that Blit
        // bound as _MainTex.
        Assert.Equal(2f, d.uniforms["_DownSampleValue"]);
        Assert.IsType<RenderTexture>(d.uniforms["_MainTex"]);
    }
}
