/*
 * Runs the physics world step by step and checks motion, contacts, triggers, layers and forces
 * against values worked out by hand. A test builds its bodies with Body and its fixed shapes with
 * Wall, adds a ContactRecorder where messages matter, and then calls Frames, each frame being one
 * step of 0.02 s. Velocities, forces and kinematic moves are set before the frame that should use
 * them.
 */
using Engine;

namespace Engine.Tests;

public sealed class PhysicsStepTests : EngineTest
{
    /// <summary>
    /// Gives a body without a shape, so a test that needs contacts adds its own collider.
    /// </summary>
    private static Rigidbody Body(string name, Vector3 at, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>
    /// Has no Rigidbody, so it stays where it is when hit. Tests also turn it into a trigger area.
    /// </summary>
    private static BoxCollider Wall(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(50)]
    public void A_falling_sphere_follows_the_fixed_step_integration(int steps)
    {
        Rigidbody rb = Body("ball", new Vector3(0f, 100f, 0f));
        rb.gameObject.AddComponent<SphereCollider>();
        Frames(steps);
        // Velocity first, then position, at 0.02 s a step.
        float expected = 100f - 9.81f * 0.02f * 0.02f * steps * (steps + 1) / 2f;
        // Since velocity changes first, step k moves the ball by k times 9.81 * 0.0004, and the
        // steps add up to n(n + 1) / 2 of these. Ten steps give 55, a fall of about 0.216. Moving
        // before changing the velocity would give 45.
        Assert.Equal(expected, rb.position.y, 3);
        Assert.Equal(-9.81f * 0.02f * steps, rb.velocity.y, 3);
    }

    [Fact]
    public void A_sphere_comes_to_rest_on_a_floor_and_keeps_touching_it()
    {
        Rigidbody rb = Body("ball", new Vector3(0f, 2f, 0f));
        rb.gameObject.AddComponent<SphereCollider>().radius = 0.5f;
        ContactRecorder rec = rb.gameObject.AddComponent<ContactRecorder>();
        Wall("floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        // The fall of 1.5 takes about 28 steps, so the rest of the 100 test the ball lying still.
        Frames(100);
        // The floor is 1 thick around y -0.5, so its top is at 0 and the ball rests with its
        // centre one radius above.
        Assert.Equal(0.5f, rb.position.y, 1);
        // A single enter and no exit show that the resting contact never breaks off between steps.
        Assert.Equal(1, rec.Lines.Count(l => l == "CollisionEnter:floor"));
        Assert.Equal("CollisionStay:floor", rec.Lines[^1]);
        Assert.DoesNotContain("CollisionExit:floor", rec.Lines);
    }

    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(2f, 5f)]
    [InlineData(1f, 12f)]
    public void A_capsule_is_stopped_by_a_wall_and_told_the_impulse(float mass, float speed)
    {
        Rigidbody rb = Body("hero", Vector3.zero, mass, gravity: false);
        CapsuleCollider cap = rb.gameObject.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 2f;
        ContactRecorder rec = rb.gameObject.AddComponent<ContactRecorder>();
        // The near face is at x 2.5, so a capsule of radius 0.5 has to stop with its centre at 2.
        Wall("wall", new Vector3(3f, 0f, 0f), new Vector3(1f, 4f, 4f));
        rb.velocity = new Vector3(speed, 0f, 0f);
        // At speed 5 the 2 units take about 20 steps, at 12 about 9, so 40 steps leave time to
        // settle.
        Frames(40);
        Assert.Contains("CollisionEnter:wall", rec.Lines);
        Assert.Equal(0f, rb.velocity.x, 3);
        Assert.Equal(2.5f - 0.5f, rb.position.x, 2);
        // The wall pushes back with the whole momentum the capsule brought.
        Assert.Equal(-mass * speed, rec.EnterImpulse.x, 2);
        // The impulse acts along the wall's normal only. For mass 2 and speed 5 it is -10 on x and
        // nothing on y.
        Assert.Equal(0f, rec.EnterImpulse.y, 3);
    }

    [Fact]
    public void A_body_kept_against_a_wall_slides_along_it()
    {
        Rigidbody rb = Body("hero", Vector3.zero, gravity: false);
        rb.gameObject.AddComponent<SphereCollider>();
        Wall("wall", new Vector3(1.5f, 0f, 0f), new Vector3(1f, 4f, 40f));
        for (int i = 0; i < 30; i++)
        {
            // The contact takes away the part of the velocity that points into the wall, so it is
            // set again before each step.
            rb.velocity = new Vector3(3f, 0f, 3f);
            Frames();
        }
        // The wall's face is at x 1, which holds the centre at 0.5. Along z the body covers the
        // full 30 * 0.06 = 1.8, so the contact must not slow it sideways.
        Assert.Equal(0.5f, rb.position.x, 2);
        Assert.Equal(30 * 0.02f * 3f, rb.position.z, 2);
    }

    [Fact]
    public void Two_dynamic_bodies_share_the_impulse_by_mass()
    {
        Rigidbody a = Body("a", Vector3.zero, 1f, gravity: false);
        a.gameObject.AddComponent<SphereCollider>();
        Rigidbody b = Body("b", new Vector3(2f, 0f, 0f), 3f, gravity: false);
        b.gameObject.AddComponent<SphereCollider>();
        a.velocity = new Vector3(4f, 0f, 0f);
        // The gap of 1 closes in about 13 steps at speed 4, well inside 30.
        Frames(30);
        // Inelastic: both move on at the common speed, momentum kept.
        Assert.Equal(1f, a.velocity.x, 2);
        Assert.Equal(1f, b.velocity.x, 2);
    }

    [Fact]
    public void Triggers_report_enter_then_stay_each_step_then_exit_to_both_sides()
    {
        Rigidbody mover = Body("mover", new Vector3(-3f, 0f, 0f), gravity: false);
        // Being kinematic, the mover goes exactly where MovePosition puts it.
        mover.isKinematic = true;
        mover.gameObject.AddComponent<SphereCollider>().radius = 0.25f;
        ContactRecorder moverRec = mover.gameObject.AddComponent<ContactRecorder>();
        BoxCollider area = Wall("area", Vector3.zero, new Vector3(1f, 1f, 1f));
        area.isTrigger = true;
        ContactRecorder areaRec = area.gameObject.AddComponent<ContactRecorder>();
        // The mover touches the area while its centre is within 0.5 + 0.25 = 0.75 of the middle.
        // So -2 is outside, -0.5 enters, 0 and 0.5 stay, 2 exits, and 3 must send nothing more.
        foreach (float x in new[] { -2f, -0.5f, 0f, 0.5f, 2f, 3f })
        {
            mover.MovePosition(new Vector3(x, 0f, 0f));
            Frames();
        }
        Assert.Equal(new[] { "TriggerEnter:area", "TriggerStay:area", "TriggerStay:area", "TriggerExit:area" }, moverRec.Lines);
        Assert.Equal(new[] { "TriggerEnter:mover", "TriggerStay:mover", "TriggerStay:mover", "TriggerExit:mover" }, areaRec.Lines);
    }

    [Fact]
    public void A_trigger_that_is_disabled_while_touched_sends_exit_and_pushes_nothing()
    {
        Rigidbody rb = Body("ball", Vector3.zero, gravity: false);
        rb.gameObject.AddComponent<SphereCollider>();
        ContactRecorder rec = rb.gameObject.AddComponent<ContactRecorder>();
        BoxCollider area = Wall("area", Vector3.zero, new Vector3(2f, 2f, 2f));
        area.isTrigger = true;
        Frames(2);
        // The first two frames give enter and stay. Disabling the collider must still send the
        // exit, once, and the second frame after it adds nothing.
        area.enabled = false;
        Frames(2);
        Assert.Equal(new[] { "TriggerEnter:area", "TriggerStay:area", "TriggerExit:area" }, rec.Lines);
        // The ball sat in the middle of the area the whole time, so an exact zero shows that it
        // was never pushed out.
        Assert.Equal(Vector3.zero, rb.position);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_neither_collide_nor_trigger()
    {
        Rigidbody rb = Body("ball", new Vector3(0f, 1f, 0f));
        rb.gameObject.layer = LayerMask.NameToLayer("ShootingMonsters");
        rb.gameObject.AddComponent<SphereCollider>();
        ContactRecorder rec = rb.gameObject.AddComponent<ContactRecorder>();
        BoxCollider floor = Wall("floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        floor.gameObject.layer = LayerMask.NameToLayer("ShootingFloor");
        // The pair is given as floor and ball here and asked for as ball and floor below, which
        // shows that the order does not matter.
        Physics.IgnoreLayerCollision(floor.gameObject.layer, rb.gameObject.layer);
        Frames(50);
        Assert.Empty(rec.Lines);
        // In 50 steps the ball falls about 5 units, from y 1 to about -4, right through the floor.
        Assert.True(rb.position.y < -1f);
        Assert.True(Physics.GetIgnoreLayerCollision(rb.gameObject.layer, floor.gameObject.layer));
        // 8 and 9 are the numbers of ShootingFloor and ShootingMonsters, so the floor's mask must
        // have the monsters' bit cleared.
        Assert.Equal(0, Physics.GetLayerCollisionMask(8) & (1 << 9));
    }

    /// <summary>
    /// With a push of 2, mass 2 and one step of 0.02 s: Impulse divides by the mass (1),
    /// VelocityChange does neither (2), Force divides by the mass and multiplies by the step
    /// (0.02), and Acceleration only multiplies by the step (0.04).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 2f, 0.02f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]
    public void Forces_change_the_velocity_by_their_mode(ForceMode mode, float mass, float expectedVelocity)
    {
        Rigidbody rb = Body("b", Vector3.zero, mass, gravity: false);
        rb.AddForce(new Vector3(2f, 0f, 0f), mode);
        Frames();
        Assert.Equal(expectedVelocity, rb.velocity.x, 4);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_gravity_and_push_dynamic_ones()
    {
        Rigidbody pusher = Body("pusher", Vector3.zero, gravity: true);
        pusher.isKinematic = true;
        pusher.gameObject.AddComponent<BoxCollider>();
        // Must have no effect. Together with gravity it would move the pusher off y 0, which the
        // exact position check below would show.
        pusher.AddForce(new Vector3(0f, 100f, 0f), ForceMode.Impulse);
        Rigidbody box = Body("box", new Vector3(1.2f, 0f, 0f), gravity: false);
        box.gameObject.AddComponent<SphereCollider>();
        for (int i = 1; i <= 10; i++)
        {
            pusher.MovePosition(new Vector3(0.1f * i, 0f, 0f));
            Frames();
        }
        Assert.Equal(new Vector3(1f, 0f, 0f), pusher.position);
        // The pusher ends at x 1 with its front face at 1.5, so a sphere of radius 0.5 has to be
        // at 2 or further.
        Assert.True(box.position.x >= 1.5f + 0.5f - 0.01f, $"box at {box.position.x}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_mass_at_or_below_zero_is_refused(float mass)
    {
        Rigidbody rb = Body("b", Vector3.zero, 3f);
        var errors = new List<string>();
        Debug.MessageLogged += (level, text) => errors.Add(text);
        rb.mass = mass;
        // A refused value leaves the earlier mass in place and is reported in the log, with no
        // exception thrown.
        Assert.Equal(3f, rb.mass);
        Assert.Contains(errors, e => e.Contains("mass", StringComparison.Ordinal));
    }
}
