/*
 * Feeds argument arrays to GameOptions.Parse and checks the seed or the error text that comes
 * back, then checks that the usage text names the option.
 */
using Game;

namespace EndToEnd.Tests;

/// <summary>The command line's seed of the siege battles' random numbers.</summary>
public sealed class SeedOptionTests
{
    /// <summary>
    /// The last case passes no seed: null must come back, not 0, and without an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "5" }, 5)]
    [InlineData(new[] { "--headless", "--seed", "-7" }, -7)]
    [InlineData(new[] { "--seed", "2147483647", "--frames", "3" }, int.MaxValue)]
    [InlineData(new[] { "--headless" }, null)]
    public void The_seed_is_read(string[] args, int? seed)
    {
        GameOptions? options = GameOptions.Parse(args, out string? error);

        Assert.Null(error);
        Assert.Equal(seed, options!.seed);
    }

    /// <summary>
    /// 99999999999 is above int.MaxValue (2147483647); in the last case another option follows, and
    /// it must not be consumed as the value.
    /// </summary>
    [Theory]
    [InlineData("--seed")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--seed", "--headless")]
    public void A_seed_that_is_not_a_32_bit_whole_number_is_refused(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out string? error));
        Assert.Equal("--seed needs a whole number (a 32-bit integer)", error);
    }

    [Fact]
    public void The_usage_names_the_seed() => Assert.Contains("--seed N", GameOptions.Usage);
}
