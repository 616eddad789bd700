/// <summary>Keeps the march-line layer 5 units behind the map camera.</summary>
public class LineSegmentController : CameraFollowLayer
{
    protected override float FollowOffset => 5;
}
