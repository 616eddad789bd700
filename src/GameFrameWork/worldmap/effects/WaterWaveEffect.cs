/*
 * Wave records where and when a ripple begins and enables the component; each image pass then
 * derives the ripple's radius from the elapsed time and draws with the effect material. Once the
 * life time is over, the shared PassThrough step disables the component until the next Wave. There
 * is one start point and one start time, so a new ripple replaces the running one.
 */
using Engine;

/// <summary>A water ripple spreading over the screen from the screen point of a world position, for <see cref="waveLifeTime"/> seconds.</summary>
public class WaterWaveEffect : PostEffectBase
{
    public float waveLifeTime = 3f;
    public bool isIgnoreTimeScale = true;
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 1f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.3f;
    /// <summary>
    /// The far past value makes the effect count as expired, so it draws no ripple before the first
    /// Wave.
    /// </summary>
    public float waveStartTime = -99999f;
    public Vector4 startPos = new(0.5f, 0.5f, 0, 0);
    public Camera? _myCamera;

    protected override void CreateMaterial()
    {
        base.CreateMaterial();
        _myCamera = GetComponent<Camera>();
    }

    private float now => isIgnoreTimeScale ? Time.unscaledTime : Time.time;

    /// <summary>Starts a ripple at <paramref name="worldPos"/>; a point off screen is ignored when <paramref name="isIgnoreOutCamera"/>.</summary>
    public void Wave(Vector3 worldPos, bool isIgnoreOutCamera)
    {
        if (_myCamera == null)
        {
            return;
        }
        Vector3 p = _myCamera.WorldToScreenPoint(worldPos);
        float width = _myCamera.pixelWidth, height = _myCamera.pixelHeight;
        if (isIgnoreOutCamera && (p.x < 0 || p.y < 0 || p.x > width || p.y > height))
        {
            return;
        }
        // Pixels become fractions of the view: (960, 270) in a 1920 x 1080 view gives (0.5, 0.25).
        startPos = new Vector4(p.x / width, p.y / height, 0, 0);
        waveStartTime = now;
        enabled = true;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        float t = now - waveStartTime;
        if (PassThrough(source, destination, t, waveLifeTime))
        {
            return;
        }
        _runUseMaterial!.SetFloat("_distanceFactor", distanceFactor);
        _runUseMaterial.SetFloat("_timeFactor", timeFactor);
        _runUseMaterial.SetFloat("_totalFactor", totalFactor);
        _runUseMaterial.SetFloat("_waveWidth", waveWidth);
        // The radius grows linearly: at speed 0.3 it is 0.6 after 2 seconds.
        _runUseMaterial.SetFloat("_curWaveDis", t * waveSpeed);
        _runUseMaterial.SetVector("_startPos", startPos);
        Graphics.Blit(source, destination, _runUseMaterial);
    }
}
