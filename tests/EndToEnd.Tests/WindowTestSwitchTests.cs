using System.Reflection;

namespace EndToEnd.Tests;

/// <summary>When the window tests run, and that every one of them says so when it does not.</summary>
public sealed class WindowTestSwitchTests
{
    [Theory]
    [InlineData("1", null, true)]
    [InlineData("1", ":15", true)]
    [InlineData(null, ":15", true)]
    [InlineData("", ":0", true)]
    [InlineData("0", ":15", false)]
    [InlineData(null, null, false)]
    [InlineData(null, "", false)]
    [InlineData("yes", null, false)]
    public void The_window_tests_run_with_WINDOW_SMOKE_1_or_a_display_and_are_skipped_with_a_reason_otherwise(string? smoke, string? display, bool run)
    {
        string? reason = WindowTestSwitch.SkipReason(smoke, display);

        Assert.Equal(run, reason == null);
        if (!run)
        {
            Assert.Contains(smoke == "0" ? "WINDOW_SMOKE=0" : "DISPLAY", reason);
        }
    }

    /// <summary>
    /// A test of the category "Window" that were a plain fact would pass without a window; a window
    /// fact without the category would run in the test runs that leave the window tests out.
    /// </summary>
    [Fact]
    public void Every_test_of_the_window_category_is_a_window_fact_or_theory_and_the_other_way_round()
    {
        var wrong = new List<string>();
        foreach (MethodInfo method in typeof(WindowTestSwitchTests).Assembly.GetTypes().SelectMany(t => t.GetMethods()))
        {
            bool windowCategory = method.GetCustomAttributesData().Any(a => a.AttributeType == typeof(TraitAttribute)
                && a.ConstructorArguments.Select(c => c.Value as string).SequenceEqual(["Category", "Window"]));
            bool windowAttribute = method.GetCustomAttribute<WindowFactAttribute>() != null || method.GetCustomAttribute<WindowTheoryAttribute>() != null;
            if (method.GetCustomAttribute<FactAttribute>() != null && windowCategory != windowAttribute)
            {
                wrong.Add(method.DeclaringType!.Name + "." + method.Name);
            }
        }

        Assert.Empty(wrong);
        Assert.NotNull(typeof(WindowSmokeTest).GetMethod(nameof(WindowSmokeTest.The_window_shows_the_start_scene))!.GetCustomAttribute<WindowFactAttribute>());
    }
}
