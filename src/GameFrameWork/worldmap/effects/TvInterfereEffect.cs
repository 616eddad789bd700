using Engine;

/// <summary>A television-interference flicker over the screen that rises, holds and falls over <see cref="effectLifeTime"/> seconds of real time.</summary>
public class TvInterfereEffect : PostEffectBase
{
    public float effectLifeTime = 5f;
    public float smoothTime = 0.5f;
    public float _effectStartTime = -99999f;
    public float _gain;
    public Camera? _myCamera;

    protected override void CreateMaterial()
    {
        base.CreateMaterial();
        _myCamera = GetComponent<Camera>();
    }

    public void Interfere()
    {
        _effectStartTime = Time.unscaledTime;
        enabled = true;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        float t = Time.unscaledTime - _effectStartTime;
        if (PassThrough(source, destination, t, effectLifeTime))
        {
            return;
        }
        _gain = Gain(t);
        _runUseMaterial!.SetFloat("_Gain", _gain);
        Graphics.Blit(source, destination, _runUseMaterial);
    }

    /// <summary>The interference strength <paramref name="t"/> seconds after the start.</summary>
    internal float Gain(float t)
    {
        if (t < smoothTime && t < effectLifeTime / 2f)
        {
            return t / smoothTime;
        }
        if (t > effectLifeTime - smoothTime)
        {
            return (effectLifeTime - t) / smoothTime;
        }
        return 1f;
    }
}
