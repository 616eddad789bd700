using Engine;
using Game.Gallery;

namespace EndToEnd.Tests;

/// <summary>
/// The city's walking figures turn to face their way on every leg of a walk there and back (the
/// figures are baked, so the walk turns them through the animator they carry).
/// </summary>
public sealed class CityFigureFacingTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock(), new NullBackend());

    public void Dispose() => _loop.Dispose();

    public static TheoryData<float, float, float> Walks => new()
    {
        // start x, end x, the facing's x on the way out (the way back faces the other way)
        { -100f, 100f, 1f },
        { 100f, -100f, -1f },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_figure_faces_along_each_leg_of_its_walk(float fromX, float toX, float outward)
    {
        var a = new Vector3(fromX, 0f, 0f);
        var b = new Vector3(toX, 0f, 0f);
        DynamicBakeMesh baker = GalleryCityFigures.Walker("soldier", ContentBuilder.FigureModels.Build("soldier"), new Material(Shader.UnlitTextureName), a, b);
        CityNpcMoveTaskList walk = baker.GetComponentInParent<CityNpcMoveTaskList>()!;
        walk.m_MyItemList = new[] { walk.m_MyItemList[0], GalleryCityFigures.Leg(b, a) };
        Transform figure = baker.transform;
        Assert.Equal(outward, figure.forward.x, 3);
        // 200 units at 160 a second: the first leg ends after 1.25 s, well before the 3 s walk that pauses.
        _loop.RunFrames(50, 0.02);
        Assert.Equal(0, walk._currTaskIndex);
        Assert.Equal(outward, figure.forward.x, 3);
        _loop.RunFrames(30, 0.02);
        Assert.Equal(1, walk._currTaskIndex);
        _loop.RunFrames(1, 0.02);
        Assert.Equal(-outward, figure.forward.x, 3);
        Assert.Equal(0f, figure.forward.z, 3);
    }
}
