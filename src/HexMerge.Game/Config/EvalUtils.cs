using System.Globalization;
using HexMerge.Engine.Logging;
using HexMerge.Game.Tracking;
using MoonSharp.Interpreter;

namespace HexMerge.Game.Config;

/// <summary>
/// Evaluates the small yes/no rules of the remote configuration as Lua. The rules come from outside, so
/// each runs in a fresh interpreter that has only the basic functions and the string, table and math
/// libraries (no files, no operating system, no loading of code), sees the caller's values as plain
/// globals, and is stopped when it runs past its budget of instructions, memory or call depth, so a
/// rule that never ends or grows without bound answers false instead of freezing or ending the game.
/// </summary>
public static class EvalUtils
{
    /// <summary>Instructions a rule may run; real rules need a few dozen.</summary>
    public const int InstructionBudget = 100_000;

    /// <summary>Bytes a rule may allocate; real rules allocate a few kilobytes.</summary>
    private const long MemoryBudget = 16L << 20;

    private const CoreModules SandboxModules =
        CoreModules.Basic | CoreModules.GlobalConsts | CoreModules.TableIterators
        | CoreModules.String | CoreModules.Table | CoreModules.Math;

    /// <summary>A fresh interpreter made ahead for the next rule (see <see cref="TakeInterpreter"/>).</summary>
    private static Script? s_spare;

    /// <summary>
    /// Runs "return" followed directly by <paramref name="expression"/> (so it is written with a leading space
    /// or parenthesis). True when it returns true or a non-zero number; any error is tracked as
    /// "EvalExpression2Error" and answers false.
    /// </summary>
    public static bool EvalExpression2(string expression, IReadOnlyDictionary<string, object?>? values)
    {
        var budget = new RuleBudget(InstructionBudget, MemoryBudget);
        try
        {
            var result = Run("return" + expression, values, budget);
            return result.Type switch
            {
                DataType.Boolean => result.Boolean,
                DataType.Number => result.Number != 0,
                _ => false,
            };
        }
        catch (Exception e)
        {
            // A sort, for one, hands an error in its comparator on as an error of its own; a spent budget
            // is the cause worth reporting.
            Report(budget.Stopped?.Message ?? (e is InterpreterException ie ? ie.DecoratedMessage ?? ie.Message : e.Message));
            return false;
        }
    }

    /// <summary>
    /// Runs one small rule through the whole path (sandbox, checked library, budget, the text globals a
    /// referrer rule sees) and throws its answer away, so the interpreter's code is loaded and compiled on a
    /// spare core during the start instead of inside the first frame that judges a rule. Nothing is tracked
    /// or logged, and no game state is read or written.
    /// </summary>
    public static void Prepare()
    {
        try
        {
            var values = new Dictionary<string, object?> { ["utmSource"] = "(not set)", ["utmMedium"] = "organic", ["level"] = 1 };
            _ = Run("return (string.find(utmSource, 'not') ~= nil and utmMedium == 'organic') or level > 2", values, new RuleBudget(InstructionBudget, MemoryBudget));

            // A configuration without a rule judges the empty one, which takes a path of its own.
            _ = Run("return", values, new RuleBudget(InstructionBudget, MemoryBudget));
        }
        catch (Exception)
        {
            // Only time is at stake: the first real rule compiles what this did not.
        }

        MakeSpare();
    }

    /// <summary>
    /// Takes the interpreter made ahead, or makes one now when none is ready. Making an interpreter with its
    /// libraries is most of a rule's cost (about a millisecond, inside the frame that judges it), so the next
    /// one is made on a spare core once this rule has run (see <see cref="MakeSpareLater"/>). A spare is a
    /// fresh interpreter that nothing has run in or changed, so a rule sees exactly what an interpreter made
    /// at its call would show it, and each is used once.
    /// </summary>
    private static Script TakeInterpreter() => Interlocked.Exchange(ref s_spare, null) ?? new Script(SandboxModules);

    // Started after the rule, so making the next interpreter does not compete with the one in use.
    private static void MakeSpareLater()
    {
        if (Volatile.Read(ref s_spare) is null)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => MakeSpare(), null);
        }
    }

    private static void MakeSpare()
    {
        if (Volatile.Read(ref s_spare) is not null)
        {
            return;
        }

        try
        {
            Interlocked.CompareExchange(ref s_spare, new Script(SandboxModules), null);
        }
        catch (Exception)
        {
            // Only time is at stake: the next rule makes its interpreter itself.
        }
    }

    private static DynValue Run(string chunk, IReadOnlyDictionary<string, object?>? values, RuleBudget budget)
    {
        var script = TakeInterpreter();
        try
        {
            script.Options.DebugPrint = static _ => { };
            foreach (var name in new[] { "load", "loadstring", "loadfile", "dofile", "require", "collectgarbage", "print" })
            {
                script.Globals.Remove(name);
            }

            RuleLibrary.Install(script, budget);
            if (values is not null)
            {
                foreach (var (name, value) in values)
                {
                    script.Globals.Set(name, ToLua(value));
                }
            }

            var function = script.LoadString(chunk, null, "expression");

            // The budget watches every instruction, also those of functions a library function calls back, and
            // stops the rule by throwing out of the interpreter.
            script.AttachDebugger(budget);
            budget.Start();
            var result = script.Call(function);
            return result.Type == DataType.Tuple ? (result.Tuple.Length > 0 ? result.Tuple[0] : DynValue.Nil) : result;
        }
        finally
        {
            MakeSpareLater();
        }
    }

    private static DynValue ToLua(object? value) => value switch
    {
        null => DynValue.Nil,
        string s => DynValue.NewString(s),
        bool b => DynValue.NewBoolean(b),
        int i => DynValue.NewNumber(i),
        long l => DynValue.NewNumber(l),
        short s => DynValue.NewNumber(s),
        byte b => DynValue.NewNumber(b),
        uint u => DynValue.NewNumber(u),
        ulong u => DynValue.NewNumber(u),
        float f => DynValue.NewNumber(f),
        double d => DynValue.NewNumber(d),
        decimal m => DynValue.NewNumber((double)m),

        // Anything else reaches a rule as its text, never as a live object it could call into.
        _ => DynValue.NewString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };

    private static void Report(string error)
    {
        try
        {
            DataTrackingManager.Instance?.trackEvent("EvalExpression2Error", new Dictionary<string, string> { ["error"] = error });
        }
        catch (Exception e)
        {
            Log.Exception(e, "EvalExpression2Error tracking");
        }

        Log.Error("EvalExpression2Error==" + error);
    }
}
