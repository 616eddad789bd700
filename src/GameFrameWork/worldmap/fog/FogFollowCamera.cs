/// <summary>Keeps the fog layer <see cref="zOffset"/> units behind the map camera.</summary>
public class FogFollowCamera : CameraFollowLayer
{
    public int zOffset = 10;

    protected override float FollowOffset => zOffset;
}
