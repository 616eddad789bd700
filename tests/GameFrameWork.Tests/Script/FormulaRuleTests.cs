/*
 * Checks that FormulaRule passes a formula text to a script function and returns its number. The
 * interpreter must be started before Function can turn script code into a LuaFunction for init.
 */
using Lunex;

namespace GameFrameWork.Tests.Script;

public sealed class FormulaRuleTests : IDisposable
{
    private readonly ScriptHostScope _host = new();

    public void Dispose() => _host.Dispose();

    private LuaFunction Function(string code) => (LuaFunction)_host.Eval("return " + code)!;

    [Fact]
    public void A_formula_text_is_evaluated_by_the_script_function_with_the_text_alone()
    {
        _host.StartInterpreter();
        // The function measures the text instead of computing it: "2+21" has 4 characters, and 4 *
        // 1.5 is 6. The assert fails the call if a second argument is passed.
        FormulaRule.instance.init(Function("function(text, extra) assert(extra == nil) return #text * 1.5 end"));

        Assert.Equal(6.0, FormulaRule.instance.formulaByString("2+21"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("function() return 'x' end")]
    [InlineData("function() end")]
    [InlineData("function() error('formula failed') end")]
    public void No_function_or_a_result_that_is_not_a_number_is_an_error(string? code)
    {
        _host.StartInterpreter();
        // The null row covers a rule without a function; the others return a text, return nothing,
        // or raise.
        FormulaRule.instance.init(code == null ? null : Function(code));

        Assert.Throws<InvalidOperationException>(() => FormulaRule.instance.formulaByString("1"));
    }

    [Fact]
    public void The_function_set_by_the_scripts_is_used_from_then_on()
    {
        _host.StartInterpreter();
        _host.Eval("FormulaRule.instance:init(function(text) return 99 end)");

        Assert.Equal(99.0, FormulaRule.instance.formulaByString("anything"));
    }
}
