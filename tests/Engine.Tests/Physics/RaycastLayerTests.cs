/*
 * Checks ray casts and sphere overlaps against each collider shape, together with the layer names
 * and masks that filter them. Row lays four shapes on four layers along the z axis, and the mask
 * and overlap tests query that scene, while the capsule and inside tests build a single shape of
 * their own. Expected distances are measured to the surface a ray meets first, not to the centre
 * of the object.
 */
using Engine;

namespace Engine.Tests;

public sealed class RaycastLayerTests : EngineTest
{
    /// <summary>Along +z from the origin: a sphere (monsters, z 5), a capsule (players, z 10), a box (wall, z 15) and a mesh quad (camera fade, z 20).</summary>
    private static void Row()
    {
        // The object names are what the expected strings in the tests refer to.
        var sphere = new GameObject("sphere") { layer = LayerMask.NameToLayer("ShootingMonsters") };
        sphere.transform.position = new Vector3(0f, 0f, 5f);
        sphere.AddComponent<SphereCollider>();
        var capsule = new GameObject("capsule") { layer = LayerMask.NameToLayer("ShootingPlayers") };
        capsule.transform.position = new Vector3(0f, 0f, 10f);
        capsule.AddComponent<CapsuleCollider>();
        var box = new GameObject("box") { layer = LayerMask.NameToLayer("ShootingWall") };
        box.transform.position = new Vector3(0f, 0f, 15f);
        box.AddComponent<BoxCollider>();
        var quad = new GameObject("quad") { layer = LayerMask.NameToLayer("ShootingCameraFade") };
        quad.transform.position = new Vector3(0f, 0f, 20f);
        // The corners run clockwise as seen from the origin, so the quad faces the ray and its
        // normal points to -z, as the ray test requires of each first hit.
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        quad.AddComponent<MeshCollider>().sharedMesh = mesh;
    }

    /// <summary>
    /// Each row holds the layers, the ray length, the first hit with its distance, and all hits.
    /// Sphere, capsule and box reach 0.5 towards the origin, giving 4.5, 9.5 and 14.5, while the
    /// flat quad is met at 20. With a length of 14 the ray ends before the box at 14.5.
    /// </summary>
    [Theory]
    [InlineData("", 100f, "sphere", 4.5f, "sphere,capsule,box,quad")]
    [InlineData("ShootingPlayers", 100f, "capsule", 9.5f, "capsule")]
    [InlineData("ShootingWall,ShootingCameraFade", 100f, "box", 14.5f, "box,quad")]
    [InlineData("ShootingCameraFade", 100f, "quad", 20f, "quad")]
    [InlineData("ShootingWall", 14f, "", 0f, "")]
    [InlineData("ShootingFloor", 100f, "", 0f, "")]
    public void Rays_hit_every_shape_on_the_layers_of_the_mask_within_the_distance(string layers, float distance, string first, float firstDistance, string all)
    {
        Row();
        // An empty string in a row stands for all layers, not for a mask that matches nothing.
        int mask = layers.Length == 0 ? Physics.AllLayers : LayerMask.GetMask(layers.Split(','));
        var ray = new Ray(Vector3.zero, Vector3.forward);
        bool hit = Physics.Raycast(ray, out RaycastHit info, distance, mask);
        Assert.Equal(first.Length > 0, hit);
        if (hit)
        {
            Assert.Equal(first, info.collider!.name);
            Assert.Equal(firstDistance, info.distance, 3);
            Assert.Equal(-1f, info.normal.z, 3);
        }
        // Joining the names checks the order as well: hits must come back from near to far.
        Assert.Equal(all, string.Join(",", Physics.RaycastAll(ray, distance, mask).Select(h => h.collider!.name)));
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.4f, true)]
    [InlineData(1.1f, false)]
    public void A_ray_across_a_lying_capsule_hits_its_body_or_caps(float offsetX, bool hits)
    {
        var go = new GameObject("cap");
        CapsuleCollider cap = go.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along x, so its ends are at x -1 and 1.
        cap.direction = 0;
        cap.height = 2f;
        cap.radius = 0.5f;
        // Segment from x -0.5 to 0.5: x 0.9 only meets the cap sphere.
        bool hit = Physics.Raycast(new Vector3(offsetX, 5f, 0f), Vector3.down, out RaycastHit info);
        Assert.Equal(hits, hit);
        if (hits)
        {
            float dx = MathF.Max(0f, offsetX - 0.5f);
            // Beyond the straight part the surface falls away as a circle. At x 0.9, dx is 0.4 and
            // the height 0.3, so the distance is 4.7; at x 0.4 dx is 0 and it is 4.5. At 1.1 the
            // ray passes beyond the end, and no distance is worked out.
            Assert.Equal(5f - MathF.Sqrt(0.25f - dx * dx), info.distance, 3);
        }
    }

    /// <summary>A ray starting inside a shape passes out of it without a hit, whatever the shape; from outside it hits.</summary>
    [Theory]
    [InlineData("box", 0f, false)]
    [InlineData("sphere", 0f, false)]
    [InlineData("capsule", 0f, false)]
    [InlineData("box", -3f, true)]
    [InlineData("sphere", -3f, true)]
    [InlineData("capsule", -3f, true)]
    public void A_ray_from_inside_a_shape_does_not_hit_it(string shape, float startZ, bool hits)
    {
        var go = new GameObject(shape);
        switch (shape)
        {
            case "box":
                go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
                break;
            case "sphere":
                go.AddComponent<SphereCollider>().radius = 1f;
                break;
            default:
                CapsuleCollider cap = go.AddComponent<CapsuleCollider>();
                cap.direction = 2;
                // A height of twice the radius leaves no straight part. So all three shapes have
                // their near surface at z -1, and one expected distance of 2 from z -3 serves for
                // each.
                cap.height = 2f;
                cap.radius = 1f;
                break;
        }
        var ray = new Ray(new Vector3(0f, 0f, startZ), Vector3.forward);
        bool hit = Physics.Raycast(ray, out RaycastHit info, 100f);
        Assert.Equal(hits, hit);
        // The single and the collecting query have to agree on leaving out a shape that holds the
        // ray's start.
        Assert.Equal(hits ? 1 : 0, Physics.RaycastAll(ray, 100f).Length);
        if (hits)
        {
            Assert.Equal(2f, info.distance, 3);
        }
    }

    [Fact]
    public void The_shooting_layers_and_the_engine_layers_have_their_numbers()
    {
        string[] names =
        {
            "Default", "TransparentFX", "Ignore Raycast", "ShootingFloor", "ShootingMonsters", "ShootingPlayers", "ShootingPlayerBullets",
            "ShootingMonsterBullets", "ShootingWall", "ShootingItems", "ShootingDynamicObjs", "ShootingCameraFade",
        };
        int[] layers = names.Select(LayerMask.NameToLayer).ToArray();
        // Numbers 3 to 7 are not covered by these names; the shooting layers start at 8.
        Assert.Equal(new[] { 0, 1, 2, 8, 9, 10, 11, 12, 13, 14, 15, 16 }, layers);
        Assert.All(names, n => Assert.Equal(n, LayerMask.LayerToName(LayerMask.NameToLayer(n))));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal("", LayerMask.LayerToName(40));
        // The unknown name is skipped. Its number is -1, and in C# a shift by -1 would set bit 31
        // of the mask.
        Assert.Equal((1 << 13) | (1 << 16), LayerMask.GetMask("ShootingWall", "ShootingCameraFade", "NoSuchLayer"));
    }

    [Fact]
    public void Overlap_sphere_finds_the_shapes_it_touches()
    {
        Row();
        // The centres are 1 apart and the radii add up to 1.1, so the spheres just touch.
        Assert.Equal(new[] { "sphere" }, Physics.OverlapSphere(new Vector3(0f, 0f, 6f), 0.6f).Select(c => c.name));
        // The sphere spans z 10.4 to 14.6 and reaches the capsule's back at 10.5 and the box's
        // face at 14.5. The names are sorted so that the check does not depend on the order of the
        // results.
        Assert.Equal(new[] { "box", "capsule" }, Physics.OverlapSphere(new Vector3(0f, 0f, 12.5f), 2.1f).Select(c => c.name).OrderBy(n => n));
    }
}
