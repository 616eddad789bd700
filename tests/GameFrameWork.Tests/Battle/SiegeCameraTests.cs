/*
 * Checks the siege camera rig by building one over a look-at target and stepping frames.
 * PointToPos sets a goal for the target, the target glides there, and the rig follows at an offset
 * scaled by zoom. The offset is taken when the component wakes, so Rig places everything before
 * activating the object.
 */
using Engine;

namespace GameFrameWork.Tests.Battle;

/// <summary>The siege camera rig: glide, follow and zoom on unscaled time, neck turns.</summary>
public sealed class SiegeCameraTests : IDisposable
{
    private readonly SiegeFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (SiegeCameraControler Cam, Transform Target) Rig(bool withTarget = true)
    {
        var target = new GameObject("target");
        target.transform.position = new Vector3(0, 1, 0);
        var go = new GameObject("rig");
        // Kept inactive until the neck child and lookAtTarget are in place, because activation is
        // when the component reads its surroundings. The rig then stands (0, 10, -10) away from
        // the target at (0, 1, 0).
        go.SetActive(false);
        go.transform.position = new Vector3(0, 11, -10);
        new GameObject("CameraNeck").transform.SetParent(go.transform, false);
        SiegeCameraControler cam = go.AddComponent<SiegeCameraControler>();
        cam.lookAtTarget = withTarget ? target.transform : null;
        go.SetActive(true);
        return (cam, target.transform);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game does not stop the camera
    public void The_target_glides_a_share_of_the_rest_per_frame_keeping_its_height_and_snaps_when_close(float timeScale)
    {
        (SiegeCameraControler cam, Transform target) = Rig();
        Time.timeScale = timeScale;
        cam.PointToPos(new Vector3(0, 50, 100));
        _f.Frames(1, 1.0 / 30);
        // One frame covers 0.005 of the remaining 100 units, so z is 0.5. The goal's height of 50
        // is ignored and y stays 1.
        Assert.Equal(100f * 0.005f, target.position.z, 3);
        Assert.Equal(1f, target.position.y);
        _f.Frames(3000, 1.0 / 30);
        Assert.Equal(new Vector3(0, 1, 100), target.position);
        // OUT_POINT marks that no move is pending; the rest shrinks by a share each frame, so only
        // the snap can end the glide.
        Assert.Equal(SiegeCameraControler.OUT_POINT, cam._moveToTarget);
        Assert.True((cam.transform.position - new Vector3(0, 11, 90)).magnitude < 1e-3f);
    }

    [Fact]
    public void With_only_look_the_target_glides_but_the_rig_neither_follows_nor_zooms()
    {
        (SiegeCameraControler cam, Transform target) = Rig();
        cam.isOnlyLook = true;
        cam.zoom = 2f;
        cam.PointToPos(new Vector3(0, 0, 10));
        _f.Frames(30, 0.1);
        Assert.True(target.position.z > 1f);
        Assert.Equal(new Vector3(0, 11, -10), cam.transform.position);
        Assert.Equal(1f, cam._curZoom);
    }

    [Fact]
    public void SetLookAtDir_with_the_object_already_set_changes_nothing()
    {
        (SiegeCameraControler cam, Transform target) = Rig();
        cam.SetLookAtDir(target, 3f, 0.5f);
        // 7 is a marker value: a call that repeats the current object must leave it alone, while
        // changing the object to null puts dirSmooth back to 1.
        cam.dirSmooth = 7f;
        cam.SetLookAtDir(target, true);
        Assert.Equal(7f, cam.dirSmooth);
        cam.SetLookAtDir(null, true);
        Assert.Equal(1f, cam.dirSmooth);
    }

    [Fact]
    public void Without_a_look_at_target_the_rig_does_nothing_and_logs()
    {
        (SiegeCameraControler cam, _) = Rig(withTarget: false);
        cam.PointToPos(new Vector3(1, 0, 1));
        cam.ForceUpdatePosition();
        _f.Frames(3, 0.1);
        Assert.Equal(new Vector3(0, 11, -10), cam.transform.position);
        Assert.Contains(_f.engine.Lines, l => l.Contains("no look-at target"));
    }

    [Fact]
    public void Zoom_scales_the_offset_taken_at_creation()
    {
        (SiegeCameraControler cam, Transform target) = Rig();
        cam.zoom = 2f;
        cam.ForceUpdatePosition();
        // The creation offset (0, 10, -10) doubles to (0, 20, -20) and is added to the target at
        // (0, 1, 0).
        Assert.Equal(new Vector3(0, 21, -20), cam.transform.position);
    }
}
