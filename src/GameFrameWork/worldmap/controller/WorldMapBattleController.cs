/// <summary>Keeps the battle layer 10 units behind the map camera.</summary>
public class WorldMapBattleController : CameraFollowLayer
{
    protected override float FollowOffset => 10;
}
