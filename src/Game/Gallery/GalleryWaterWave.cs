using Engine;

namespace Game.Gallery;

/// <summary>A grey screen with a water ripple started at its centre: the ring around the centre shows brighter than the far corners.</summary>
public sealed class GalleryWaterWave : Behaviour
{
    public override void Awake()
    {
        Camera cam = GalleryStage.PixelCamera("Camera", new Color(0.5f, 0.5f, 0.5f, 1f));
        cam.gameObject.SetActive(false);
        var wave = cam.gameObject.AddComponent<WaterWaveEffect>();
        wave.shader = Shader.Find(EffectPrograms.WaterWaveName);
        wave.waveLifeTime = 60f;
        wave.waveSpeed = 0.05f;
        cam.gameObject.SetActive(true);
        wave.Wave(Vector3.zero, true);
    }
}
