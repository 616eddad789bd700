using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's shooting features scene run headless: the scripted finger on the virtual stick moves the hero,
/// the follower ends near it, the homing bullet bends toward its aim and the path dots are laid.
/// </summary>
public sealed class ShootingFeaturesTests
{
    /// <summary>Frames the scene runs: it stops its game time by itself once everything is done.</summary>
    public const int Frames = 300;

    [Fact]
    public async Task The_stick_moves_the_hero_the_follower_keeps_up_and_the_homing_bullet_bends()
    {
        await using GameProcess game = GameProcess.Start("--no-dev-server", "--content", GalleryWindowTest.GalleryContent(), "--scene", "ShootingFeatures",
            "--frames", Frames.ToString(CultureInfo.InvariantCulture));
        string output = await game.WaitForSuccessAsync();
        Assert.DoesNotContain("error", output, StringComparison.OrdinalIgnoreCase);
        var p = new Points(output);

        (int cx, int cy) = p.At("stickCenter");
        (int kx, int ky) = p.At("stickKnob");
        Assert.Equal((cx + p.Number("stickRadius") * 0.8, (double)cy), (kx, (double)ky));
        // At least 6 world units to the right (it slows down after) at about 21 pixels a unit, seen from straight above.
        Assert.InRange(p.At("hero").x - p.At("heroStart").x, 110, 220);
        Assert.InRange(p.At("hero").y - p.At("heroStart").y, -4, 4);
        Assert.InRange(p.Number("followerDistance"), 0.5, 2.5);
        // 0.7 s at 8 units a second, turning 1.5 radians a second to the right: about 2.3 units right, 4.9 up.
        Assert.InRange(p.At("bullet").x - p.At("bulletStart").x, 25, 75);
        Assert.InRange(p.At("bullet").y - p.At("bulletStart").y, 70, 120);
        Assert.True(p.Number("dots") >= 3, "the dotted path has dots:\n" + output);
    }

    /// <summary>The "[ShootingFeatures] name ..." lines of a run.</summary>
    internal sealed class Points
    {
        private readonly string _output;

        public Points(string output) => _output = output;

        public (int x, int y) At(string name)
        {
            Match m = Regex.Match(_output, @"\[ShootingFeatures\] " + name + @" (-?\d+) (-?\d+)");
            Assert.True(m.Success, "no screen point of " + name + " was logged:\n" + _output);
            return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }

        public double Number(string name)
        {
            Match m = Regex.Match(_output, @"\[ShootingFeatures\] " + name + @" (-?[\d.]+)\s");
            Assert.True(m.Success, "no " + name + " was logged:\n" + _output);
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
    }
}
