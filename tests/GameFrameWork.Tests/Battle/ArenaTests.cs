/*
 * Builds the shooting arena in code and checks it from three sides: navigation and ray casts, wall
 * materials, and physics against a moving hero. Every test calls ShootingArena.Build first, inside
 * its own engine scope, and then reads the result from the returned root or from global state such
 * as NavMesh, ShaderPrograms and Physics. Pillar counts and areas come from DefaultPillars, while
 * the probe points are fixed numbers that fit the present layout.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

public sealed class ArenaTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_sample_arena_has_one_walkable_region_around_its_pillars_and_see_through_walls()
    {
        // The returned root is not needed here: the navigation mesh and the colliders are reached
        // through NavMesh and Physics.
        ShootingArena.Build();
        NavMeshData mesh = NavMesh.data!;
        Assert.Equal(1, mesh.regionCount);
        // One polygon per free cell: 900 cells less w × d for each pillar. A 2 × 3 pillar, for
        // example, takes away 6. The sum holds only while pillars stay on the grid and don't
        // overlap.
        Assert.Equal(30 * 30 - ShootingArena.DefaultPillars.Sum(p => p.w * p.d), mesh.polygonCount);
        Assert.False(NavMesh.IsOnMesh(new Vector3(11f, 0f, 11f)));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(59f, 0f, 59f), NavMesh.AllAreas, path));
        // Needed besides the return value, which is also true for a path that stops short of the
        // goal.
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // A ray down onto a pillar meets its wall collider; one along the floor meets the fade piece of the south wall.
        Assert.True(Physics.Raycast(new Vector3(12f, 10f, 12f), Vector3.down, out RaycastHit top, 20f, ShootingLayerAndTags.MaskOf(ShootingLayerAndTags.layerWall)));
        Assert.Equal("pillar1_collider", top.collider!.name);
        Assert.True(Physics.Raycast(new Vector3(30f, 1f, 10f), Vector3.back, out RaycastHit fade, 50f, ShootingLayerAndTags.MaskOf(ShootingLayerAndTags.layerCameraFade)));
        // The collider that was hit is a child of the drawn wall, so the renderer is looked up on
        // its parent.
        Assert.NotNull(fade.transform!.parent!.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void Walls_and_pillars_draw_with_a_material_of_their_own_of_the_registered_see_through_program()
    {
        GameObject root = ShootingArena.Build();
        ShaderProgram? program = ShaderPrograms.Find(ShootingWallProgram.Name);
        Assert.NotNull(program);
        Assert.Contains(ShootingCameraControl.CLIPMASK_KEYWORD, program!.keywords);
        // The name prefixes also fit collider objects such as "pillar1_collider", so the count
        // below relies on only the drawn walls and pillars having a MeshRenderer.
        MeshRenderer[] walls = root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.name.StartsWith("wall", StringComparison.Ordinal) || r.name.StartsWith("pillar", StringComparison.Ordinal)).ToArray();
        // Four outer walls plus one renderer for each pillar.
        Assert.Equal(4 + ShootingArena.DefaultPillars.Length, walls.Length);
        Assert.All(walls, r => Assert.Equal(ShootingWallProgram.Name, r.sharedMaterial!.shader.name));
        // One material a wall: making one see-through leaves the others solid.
        Assert.Equal(walls.Length, walls.Select(r => r.sharedMaterial).Distinct().Count());
        // Sets the keyword on one wall only; the next two checks compare its variant with that of
        // a wall left alone.
        walls[0].sharedMaterial!.EnableKeyword(ShootingCameraControl.CLIPMASK_KEYWORD);
        Assert.Equal(ShootingCameraControl.CLIPMASK_KEYWORD, program.VariantOf(walls[0].sharedMaterial));
        Assert.Equal("", program.VariantOf(walls[1].sharedMaterial));
        Assert.NotEqual(ShootingWallProgram.Name, root.transform.Find("floor")!.GetComponent<MeshRenderer>()!.sharedMaterial!.shader.name);
    }

    [Fact]
    public void A_hero_walking_into_the_outer_wall_is_held_inside_the_arena()
    {
        ShootingArena.Build();
        var go = new GameObject("hero") { layer = ShootingLayerAndTags.layerPlayers };
        go.transform.position = new Vector3(30f, 1f, 3f);
        // Kept inactive until the body, collider and hero script are all added, so that start-up
        // callbacks find the object complete.
        go.SetActive(false);
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        go.AddComponent<CapsuleCollider>();
        HeroBase hero = go.AddComponent<HeroBase>();
        go.SetActive(true);
        hero.MoveDirect(Vector3.back, 6f);
        _engine.Frames(100, 0.02);
        // The hero starts 3 units from z = 0 and gets 100 frames of 0.02 s, or 2 s, to reach the
        // wall. With a capsule radius of 0.5 its centre should rest near z = 0.5, and the range
        // leaves room for slight overlap or gap.
        Assert.InRange(go.transform.position.z, 0.45f, 0.6f);
        Assert.Equal(1, hero.touchedWallCount);
    }
}
