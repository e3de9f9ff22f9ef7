using System.Globalization;
using HexMerge.Engine.Logging;
using HexMerge.Game.Tracking;
using MoonSharp.Interpreter;

namespace HexMerge.Game.Config;

/// <summary>
/// Evaluates the small yes/no rules of the remote configuration as Lua. The rules come from outside, so
/// each runs in a fresh interpreter that has only the basic functions and the string, table and math
/// libraries (no files, no operating system, no loading of code), sees the caller's values as plain
/// globals, and is stopped after a fixed number of instructions so a rule that never ends cannot
/// freeze the game.
/// </summary>
public static class EvalUtils
{
    /// <summary>Instructions a rule may run; real rules need a few dozen.</summary>
    public const int InstructionBudget = 100_000;

    /// <summary>Longest text a rule may build with one call (string.rep would otherwise allocate without bound).</summary>
    private const int MaxBuiltText = 1 << 16;

    /// <summary>Instructions between checks of the budgets; small, so a text doubling in a loop is caught early.</summary>
    private const int Slice = 10;

    /// <summary>Bytes a rule may allocate; real rules allocate a few kilobytes.</summary>
    private const long MemoryBudget = 16L << 20;

    private const CoreModules SandboxModules =
        CoreModules.Basic | CoreModules.GlobalConsts | CoreModules.TableIterators
        | CoreModules.String | CoreModules.Table | CoreModules.Math;

    /// <summary>
    /// Runs "return" followed directly by <paramref name="expression"/> (so it is written with a leading space
    /// or parenthesis). True when it returns true or a non-zero number; any error is tracked as
    /// "EvalExpression2Error" and answers false.
    /// </summary>
    public static bool EvalExpression2(string expression, IReadOnlyDictionary<string, object?>? values)
    {
        try
        {
            var result = Run("return" + expression, values);
            return result.Type switch
            {
                DataType.Boolean => result.Boolean,
                DataType.Number => result.Number != 0,
                _ => false,
            };
        }
        catch (Exception e)
        {
            var error = e is InterpreterException ie ? ie.DecoratedMessage ?? ie.Message : e.Message;
            Report(error);
            return false;
        }
    }

    private static DynValue Run(string chunk, IReadOnlyDictionary<string, object?>? values)
    {
        var script = new Script(SandboxModules);
        script.Options.DebugPrint = static _ => { };
        Harden(script);
        if (values is not null)
        {
            foreach (var (name, value) in values)
            {
                script.Globals.Set(name, ToLua(value));
            }
        }

        var function = script.LoadString(chunk, null, "expression");
        var coroutine = script.CreateCoroutine(function).Coroutine;

        // The rule runs in short slices; between them the instruction and memory budgets are checked, so
        // neither an endless loop nor a text that doubles itself can hold or exhaust the game.
        coroutine.AutoYieldCounter = Slice;
        var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        var result = coroutine.Resume();
        for (var used = Slice; coroutine.State != CoroutineState.Dead; used += Slice)
        {
            if (used >= InstructionBudget)
            {
                throw new InvalidOperationException($"the expression ran past its budget of {InstructionBudget} instructions");
            }

            if (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart > MemoryBudget)
            {
                throw new InvalidOperationException($"the expression allocated more than {MemoryBudget >> 20} MB");
            }

            result = coroutine.Resume();
        }

        return result.Type == DataType.Tuple ? (result.Tuple.Length > 0 ? result.Tuple[0] : DynValue.Nil) : result;
    }

    private static void Harden(Script script)
    {
        foreach (var name in new[] { "load", "loadstring", "loadfile", "dofile", "require", "collectgarbage", "print" })
        {
            script.Globals.Remove(name);
        }

        if (script.Globals.Get("string").Table is { } strings)
        {
            strings.Remove("dump");
            var rep = strings.Get("rep");
            strings.Set("rep", DynValue.NewCallback((context, args) =>
            {
                var text = args[0].CastToString() ?? "";
                var count = args[1].CastToNumber() ?? 0;
                var separator = args.Count > 2 ? args[2].CastToString()?.Length ?? 0 : 0;
                if (count > 0 && (text.Length + separator) * count > MaxBuiltText)
                {
                    throw new ScriptRuntimeException("string.rep: result too long");
                }

                return context.GetScript().Call(rep, args.GetArray());
            }));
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
