using Lunex;

/// <summary>
/// Evaluates formula texts through one script function: the main table's "FormulaByString", set at
/// start-up, or one the scripts give through <see cref="init"/>. Main thread only.
/// </summary>
public class FormulaRule
{
    public static readonly FormulaRule instance = new();

    /// <summary>The script function that evaluates formula texts.</summary>
    public LuaFunction? _formulaFun;

    /// <summary>Sets the function that evaluates formula texts.</summary>
    public void init(LuaFunction? formulaFun)
    {
        if (!ReferenceEquals(_formulaFun, formulaFun))
        {
            _formulaFun?.Dispose();
        }
        _formulaFun = formulaFun;
    }

    /// <summary>The number the formula function gives for the text; no function, or a result that is not a number, is an error.</summary>
    public double formulaByString(string formulaStr)
    {
        LuaFunction function = _formulaFun ?? throw new InvalidOperationException("FormulaRule: no formula function is set");
        object? result = function.call(formulaStr);
        if (result is double value)
        {
            return value;
        }
        (result as LuaVar)?.Dispose();
        throw new InvalidOperationException("FormulaRule: the formula \"" + formulaStr + "\" gave no number");
    }
}
