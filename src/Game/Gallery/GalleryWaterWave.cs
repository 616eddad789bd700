using Engine;

namespace Game.Gallery;

/// <summary>A grey screen with a water ripple started at its centre: the ring around the centre shows brighter than the far corners.</summary>
public sealed class GalleryWaterWave : Behaviour
{
    public override void Awake()
    {
        var wave = GalleryStage.EffectCamera<WaterWaveEffect>(new Color(0.5f, 0.5f, 0.5f, 1f), EffectPrograms.WaterWaveName, w =>
        {
            w.waveLifeTime = 60f;
            w.waveSpeed = 0.05f;
        });
        wave.Wave(Vector3.zero, true);
    }
}
