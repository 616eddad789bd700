using ContentBuilder;
using Engine;

namespace Tools.Tests.ContentBuilderTests;

/// <summary>
/// The siege field's models: bundled beside the battle scene for content that has the battle's
/// scripts, with the scene depending on them; the wall runs across the field with an open gateway at
/// each gate (only the gate's wood there below the arch), towers on both sides of each gate; both
/// models carry their colours in their vertices.
/// </summary>
public sealed class SiegeFieldModelsTests
{
    private static Dictionary<string, string> WithBattle(Dictionary<string, string> files)
    {
        files[SiegeFieldModels.ScriptsFolder + "/SiegeArmies.lua"] = "return {}";
        files["Scenes/SiegeBattle.scene"] = "{\"name\": \"SiegeBattle\", \"objects\": [{\"name\": \"Wall\", \"template\": {\"asset\": \"Assets/ResourcesData/"
            + SiegeFieldModels.WallPath + "\"}}]}";
        return files;
    }

    private static Mesh MeshOf(GameObject model) =>
        Assert.Single(model.GetComponentsInChildren<MeshFilter>(true)).sharedMesh ?? throw new InvalidOperationException("no mesh");

    [Fact]
    public void The_wall_and_the_ground_are_bundled_beside_the_battle_scene_which_depends_on_them()
    {
        using var built = new BuiltContent(WithBattle(BuiltContent.DefaultFiles()));

        Mesh wall = MeshOf(built.BundledAsset<GameObject>("Assets/ResourcesData/" + SiegeFieldModels.WallPath));
        Mesh ground = MeshOf(built.BundledAsset<GameObject>("Assets/ResourcesData/" + SiegeFieldModels.GroundPath));
        Assert.InRange(wall.bounds.min.x, -SiegeFieldModels.WallHalfLength - 0.01f, -SiegeFieldModels.WallHalfLength + 0.01f);
        Assert.InRange(wall.bounds.max.x, SiegeFieldModels.WallHalfLength - 0.01f, SiegeFieldModels.WallHalfLength + 0.01f);
        Assert.True(wall.bounds.max.y > SiegeFieldModels.WallHeight, "the towers rise above the wall");
        Assert.Equal(SiegeFieldModels.GroundWidth, ground.bounds.size.x, 2);
        Assert.Equal(SiegeFieldModels.GroundDepth, ground.bounds.size.z, 2);
        // Read back the way round the builder wrote it (its z mirrored on the way in and out).
        Assert.Equal(SiegeFieldModels.GroundCenterZ, ground.bounds.center.z, 2);
        Assert.All(new[] { wall, ground }, m => Assert.Equal(m.vertices.Length, m.colors.Length));

        AssetBundleManifest manifest = built.Manifest();
        Assert.Contains(built.Download(SiegeFieldModels.Folder), manifest.GetAllDependencies(built.Download("Scenes/SiegeBattle.scene")));
    }

    [Fact]
    public void Each_gate_is_an_open_gateway_between_two_towers()
    {
        List<(System.Numerics.Vector3 c, System.Numerics.Vector3 s, System.Numerics.Vector4 col)> boxes = SiegeFieldModels.WallBoxes();
        float arch = SiegeFieldModels.WallHeight * 0.8f;
        foreach (float gate in SiegeFieldModels.GateX)
        {
            float half = SiegeFieldModels.GateWidth / 2f;
            // Below the arch, within the gateway, stands only the gate's wood.
            var inGateway = boxes.Where(b => b.c.X - b.s.X / 2 < gate + half - 0.01f && b.c.X + b.s.X / 2 > gate - half + 0.01f && b.c.Y - b.s.Y / 2 < arch - 0.01f).ToList();
            Assert.All(inGateway, b => Assert.Equal(SiegeFieldModels.GateWood, b.col));
            Assert.Single(inGateway);
            // A tower on each side, taller than the wall.
            foreach (float side in new[] { -1f, 1f })
            {
                Assert.Contains(boxes, b => b.col == SiegeFieldModels.TowerStone && Math.Sign(b.c.X - gate) == (int)side
                    && Math.Abs(b.c.X - gate) < half + 1.5f && b.c.Y + b.s.Y / 2 > SiegeFieldModels.WallHeight);
            }
        }
        // Stone runs from end to end apart from the gateways.
        float covered = boxes.Where(b => b.col == SiegeFieldModels.Stone && b.c.Y < SiegeFieldModels.WallHeight / 2 + 0.01f).Sum(b => b.s.X);
        Assert.Equal(2 * SiegeFieldModels.WallHalfLength - SiegeFieldModels.GateX.Length * (SiegeFieldModels.GateWidth), covered, 2);
    }

    [Fact]
    public void Content_without_the_battle_scripts_gets_none_of_it()
    {
        using var built = new BuiltContent();

        Assert.DoesNotContain(built.Bundles, b => b.pathName.Contains("SiegeBattle", StringComparison.Ordinal));
    }
}
