/*
 * Pins down the rotation conventions: a left-handed frame, angles in degrees, and Euler turns
 * applied about z, then x, then y. Rotations are compared either with the quaternion's own
 * equality or by turning a vector and measuring how far it lands from the expected one. Code that
 * builds or reads Euler angles relies on these conventions, so a sign or order changed in one
 * place shows up here.
 */
using Engine;

namespace Engine.Tests;

public sealed class RotationTests
{
    /// <summary>
    /// Compares by the length of the difference, since turned vectors carry rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds the three Euler angles, the vector to turn and the expected vector.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw right: forward turns to +x
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch down: forward turns to -y
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll: right turns to +y
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    public void Euler_rotations_turn_vectors_in_the_left_handed_frame(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        Near(new Vector3(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        Quaternion combined = Quaternion.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this turns 50 about z, then
        // 30 about x, then 40 about y.
        Quaternion manual = Quaternion.AngleAxis(40, Vector3.up) * Quaternion.AngleAxis(30, Vector3.right) * Quaternion.AngleAxis(50, Vector3.forward);
        Assert.True(combined == manual);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 5)]
    [InlineData(45, 270, 180)]
    [InlineData(0, 0, 0)]
    [InlineData(89, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Vector3 back = Quaternion.Euler(x, y, z).eulerAngles;
        // One rotation can be written with several angle triples, so the angles read back are
        // turned into a quaternion again and not compared with the inputs.
        Assert.True(Quaternion.Euler(back) == Quaternion.Euler(x, y, z), $"{back}");
        Assert.InRange(back.x, 0f, 360f);
        Assert.InRange(back.y, 0f, 360f);
    }

    [Fact]
    public void Euler_angles_at_the_pole_keep_the_rotation()
    {
        // At a pitch of 90 yaw and roll turn about the same axis, so the split between them is not
        // unique. Only the rotation as a whole can be required to survive.
        Quaternion q = Quaternion.Euler(90, 30, 0);
        Assert.True(Quaternion.Euler(q.eulerAngles) == q);
    }

    [Fact]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_up()
    {
        Quaternion q = Quaternion.LookRotation(new Vector3(1, 0, 1), Vector3.up);
        Near(new Vector3(1, 0, 1).normalized, q * Vector3.forward);
        // The direction is level, so up can stay exactly up. With a slanted direction it would
        // have to tilt.
        Near(Vector3.up, q * Vector3.up);
        Assert.Equal(45f, q.eulerAngles.y, 3);
    }

    [Fact]
    public void Inverse_slerp_angle_and_from_to()
    {
        Quaternion q = Quaternion.Euler(10, 70, 20);
        Assert.True(q * Quaternion.Inverse(q) == Quaternion.identity);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 90, 0)), 3);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5f)), 2);
        Near(Vector3.up, Quaternion.FromToRotation(Vector3.right, Vector3.up) * Vector3.right);
        // Opposite vectors have a zero cross product and so give no turning axis. Some
        // perpendicular axis must be picked for the half turn, and only the place where right
        // lands is checked.
        Near(Vector3.left, Quaternion.FromToRotation(Vector3.right, Vector3.left) * Vector3.right);
    }

    [Fact]
    public void Cross_of_right_and_up_is_forward()
    {
        Near(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Assert.Equal(90f, Vector3.Angle(Vector3.right, Vector3.forward), 3);
        // The sign follows the axis: a positive turn about up takes forward to the right, so left
        // is at -90.
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 3);
    }
}
