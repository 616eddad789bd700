/*
 * Gives soldiers MoveTo orders and steps frames through SiegeFixture, then compares the position
 * the worker step computed (myPos) with the one the scene shows (transform.position). The troops
 * stand at z = 1 or at the origin and the soldiers have no offset, so start points and distances
 * can be worked out by hand. Each test runs a frame before its first order. Where a frame count
 * matters, a very large moveSpeedDampTime takes the acceleration out of the sum.
 */
using Engine;

namespace GameFrameWork.Tests.Battle;

/// <summary>Soldier movement on the worker step, run synchronously: speeds, arrival, hand-off to the scene.</summary>
public sealed class SiegeSoldierMovementTests : IDisposable
{
    private readonly SiegeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The second row can be traced by hand: from (0, 0, 1) to (3, 0, 5) is 5 units, and 1000 /
    /// 1000 x 0.5 gives 0.5 units a frame, hence 10 frames. The other rows cover about 5.1 units at
    /// 1 a frame and 6.1 at 2 a frame. Ten spare frames are added, which would also expose a second
    /// arrival report.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1f, 5f, 0f, 5)]   // 1 unit a frame at full speed after smoothing
    [InlineData(1000f, 0.5f, 3f, 5f, 10)]
    [InlineData(2000f, 1f, -6f, 0f, 4)]
    public void A_soldier_walks_to_its_target_and_reports_arrival_once(float speed, float percent, float x, float z, int withinFrames)
    {
        SiegeNormalTroop troop = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 1), speed: speed);
        troop.moveSpeedPercent = percent;
        FakeBackEndArmy a = _f.Soldier(troop, Vector3.zero);
        a.moveSpeedDampTime = 999f;
        int ends = 0;
        a.onMoveEnd = (_, s) => ends++;
        _f.Frames(1);

        // The height of a target is dropped: y = 3 here ends at y = 0, and the next call with y =
        // 0 counts as the same target and is refused.
        Assert.True(a.MoveTo(new Vector3(x, 3f, z)));
        Assert.False(a.MoveTo(new Vector3(x, 0f, z)));
        _f.Frames(withinFrames + 10);

        Assert.Equal(1, ends);
        Assert.Equal(new Vector3(x, 0f, z), a.transform.position);
        Assert.Equal(SiegeMotionType.stand, a.playing);
        Assert.Equal((SiegeMotionType.stand, false), a.requests[^1]);
    }

    [Fact]
    public void Steps_are_per_frame_thousandths_times_the_time_scale_not_times_the_frame_time()
    {
        SiegeNormalTroop troop = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 1), speed: 100f);
        FakeBackEndArmy a = _f.Soldier(troop, Vector3.zero);
        a.moveSpeedDampTime = 999f;
        _f.Frames(1);
        a.MoveTo(new Vector3(0, 0, 100));
        TimeUtil.timeScale = 0.5f;
        // The frame lengths differ fifty-fold, so a step that used the frame time could not give
        // equal strides. The scene trails the worker by one step: 1.15 shown against 1.2 computed.
        _f.Frames(3, 0.5);
        _f.Frames(1, 0.01);
        // Four worker steps of 0.05 each (100 / 1000 x 0.5) whatever the frame time; the scene shows three.
        Assert.Equal(1f + 3 * 0.05f, a.transform.position.z, 3);
        Assert.Equal(1f + 4 * 0.05f, a.myPos.z, 3);
    }

    [Fact]
    public void A_soldier_hesitates_once_before_its_first_move_after_an_arrival()
    {
        SiegeNormalTroop troop = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 1));
        FakeBackEndArmy a = _f.Soldier(troop, Vector3.zero);
        // Set directly so that the length of the wait is known. The soldier must not have moved
        // after four frames and must have moved after six, which brackets the end of the
        // hesitation.
        a._curStupidTime = 0.35f;
        a.moveSpeedDampTime = 999f;
        _f.Frames(1);
        a.MoveTo(new Vector3(0, 0, 50));
        _f.Frames(4);
        Assert.Equal(1f, a.transform.position.z);
        _f.Frames(2);
        Assert.True(a.transform.position.z > 1f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]   // top speed 0
    [InlineData(1000f, 0f, 0f)] // speed factor 0: the arrival radius would be 0 as well
    [InlineData(1000f, 1f, 0f)] // normal speed 0 when the top speed is written
    public void A_troop_speed_of_zero_divides_by_nothing_and_the_soldier_still_arrives(float speed, float percent, float normal)
    {
        SiegeNormalTroop troop = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 1), speed: speed);
        // The order of these writes matters: normalMoveSpeed is already 0 when maxMoveSpeed is
        // assigned, so a ratio of the two taken at that moment would divide by zero.
        troop.normalMoveSpeed = normal;
        troop.maxMoveSpeed = speed;
        troop.moveSpeedPercent = percent;
        FakeBackEndArmy a = _f.Soldier(troop, Vector3.zero);
        int ends = 0;
        a.onMoveEnd = (_, _) => ends++;
        _f.Frames(1);
        a.MoveTo(new Vector3(2, 0, 2));
        _f.Frames(2000);
        Assert.Equal(1, ends);
        Assert.Equal(new Vector3(2, 0, 2), a.transform.position);
        // A NaN or infinite run factor could leave the position correct, so it is checked on its
        // own.
        Assert.False(float.IsNaN(a.lastRunFactor) || float.IsInfinity(a.lastRunFactor));
    }

    [Fact]
    public void The_world_origin_is_no_move_target_and_a_troop_that_cannot_move_ignores_orders()
    {
        SiegeNormalTroop troop = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 0));
        FakeBackEndArmy a = _f.Soldier(troop, Vector3.zero);
        _f.Frames(1);
        // Without its height this target is (0, 0, 0), the value _moveTargetPos also holds when
        // there is no target, so a soldier can't be sent to the exact origin.
        a.MoveTo(new Vector3(0, 5, 0));
        Assert.Equal(Vector3.zero, a._moveTargetPos);
        troop.isCanMove = false;
        Assert.False(a.MoveTo(new Vector3(3, 0, 3)));
        // The same refusal is checked through the troop's own order; the frames that follow would
        // reveal a move that was only postponed.
        troop.MoveTo(new Vector3(3, 0, 3));
        _f.Frames(5);
        Assert.Equal(Vector3.zero, a.transform.position);
    }
}
