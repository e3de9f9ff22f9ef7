using System.Text;
using MoonSharp.Interpreter;

namespace HexMerge.Game.Config;

/// <summary>
/// Puts checked versions of the library functions that can work without bound inside one call in a rule's
/// globals. The interpreter's own functions build their whole result before anything can look at it, so
/// the sizes are checked before the call; functions that call back into the rule count how deeply they
/// nest, and gsub's loop is charged to the rule's budget match by match.
/// </summary>
internal static class RuleLibrary
{
    /// <summary>Longest text a rule may build with one call; real rules work on texts of a few hundred characters.</summary>
    internal const int MaxBuiltText = 1 << 16;

    /// <summary>Most values one call may hand back (unpack, string.byte); every one of them sits on the stack.</summary>
    internal const int MaxResults = 4096;

    // Room for one formatted number or padded field: the width and precision of a format are at most two digits.
    private const int FormattedFieldSlack = 512;

    public static void Install(Script script, RuleBudget budget)
    {
        if (script.Globals.Get("string").Table is { } strings)
        {
            strings.Remove("dump");
            Wrap(strings, "rep", CheckRep);
            Wrap(strings, "format", CheckFormat);
            Wrap(strings, "byte", CheckByte);
            var find = strings.Get("find");
            strings.Set("gsub", DynValue.NewCallback((context, args) => Gsub(context, args, find, budget), "gsub"));
        }

        if (script.Globals.Get("table").Table is { } tables)
        {
            Wrap(tables, "concat", CheckConcat);
            Wrap(tables, "unpack", CheckUnpack);
            var sort = tables.Get("sort");
            if (sort.Type == DataType.ClrFunction)
            {
                tables.Set("sort", DynValue.NewCallback(
                    (context, args) => budget.Nested(() => sort.Callback.Invoke(context, args.GetArray())), "sort"));
            }
        }

        if (script.Globals.Get("unpack").Type == DataType.ClrFunction)
        {
            Wrap(script.Globals, "unpack", CheckUnpack);
        }
    }

    // Replaces table[name] with a function that runs check on the arguments and then the original.
    private static void Wrap(Table table, string name, Action<CallbackArguments> check)
    {
        var original = table.Get(name);
        if (original.Type != DataType.ClrFunction)
        {
            return;
        }

        table.Set(name, DynValue.NewCallback((context, args) =>
        {
            check(args);
            return original.Callback.Invoke(context, args.GetArray());
        }, name));
    }

    private static void CheckRep(CallbackArguments args)
    {
        var text = args[0].CastToString() ?? "";
        var count = args[1].CastToNumber() ?? 0;
        var separator = args.Count > 2 ? args[2].CastToString()?.Length ?? 0 : 0;

        // An empty text repeated a billion times builds nothing but still loops a billion times.
        if (count > MaxBuiltText || (count > 0 && (text.Length + separator) * count > MaxBuiltText))
        {
            throw new ScriptRuntimeException("string.rep: result too long");
        }
    }

    private static void CheckFormat(CallbackArguments args)
    {
        if (args[0].CastToString() is not { } format)
        {
            return;
        }

        // %s takes only strings and numbers here, so the result is bounded by the arguments; %q may write a
        // character as four.
        var perChar = format.Contains('q', StringComparison.Ordinal) ? 4L : 1L;
        long bound = format.Length;
        for (var i = 1; i < args.Count && bound <= MaxBuiltText; i++)
        {
            bound += FormattedFieldSlack + (args[i].Type == DataType.String ? args[i].String.Length * perChar : 0);
        }

        if (bound > MaxBuiltText)
        {
            throw new ScriptRuntimeException("string.format: result too long");
        }
    }

    private static void CheckByte(CallbackArguments args)
    {
        if (args[0].CastToString() is not { } text)
        {
            return;
        }

        var first = RelativePosition(args[1].CastToNumber() ?? 1, text.Length);
        var last = RelativePosition(args[2].IsNil() ? first : args[2].CastToNumber() ?? first, text.Length);
        if (Math.Min(last, text.Length) - Math.Max(first, 1) + 1 > MaxResults)
        {
            throw new ScriptRuntimeException("string.byte: string slice too long");
        }
    }

    private static double RelativePosition(double position, int length) => position < 0 ? length + position + 1 : position;

    private static void CheckUnpack(CallbackArguments args)
    {
        var list = args[0];
        var first = args[1].IsNil() ? 1 : args[1].CastToNumber() ?? 1;
        var last = args[2].IsNil() ? (list.Type == DataType.Table ? list.Table.Length : 0) : args[2].CastToNumber() ?? 0;
        if (last - first + 1 > MaxResults)
        {
            throw new ScriptRuntimeException("too many results to unpack");
        }
    }

    private static void CheckConcat(CallbackArguments args)
    {
        if (args[0].Type != DataType.Table)
        {
            return;
        }

        var list = args[0].Table;
        var separator = args[1].CastToString()?.Length ?? 0;
        var first = args[2].IsNil() ? 1 : args[2].CastToNumber() ?? 1;
        var last = args[3].IsNil() ? list.Length : args[3].CastToNumber() ?? list.Length;
        long length = 0;

        // Stops at the first entry that is not text; the original then reports it as it always has.
        for (var i = first; i <= last && length <= MaxBuiltText; i++)
        {
            var part = list.Get(i);
            if (part.Type is not (DataType.String or DataType.Number))
            {
                break;
            }

            length += part.CastToString().Length + (i > first ? separator : 0);
        }

        if (length > MaxBuiltText)
        {
            throw new ScriptRuntimeException("table.concat: result too long");
        }
    }

    /// <summary>
    /// string.gsub on top of the interpreter's string.find, so that every match is charged to the rule's
    /// budget, the result's length is checked as it grows, and a replacement function is one nested call
    /// of bounded depth. The semantics are the interpreter's own gsub: an empty match copies the next
    /// character, a pattern starting with ^ matches once, %0 to %9 and %% in a replacement text.
    /// </summary>
    private static DynValue Gsub(ScriptExecutionContext context, CallbackArguments args, DynValue find, RuleBudget budget)
    {
        var text = args[0].CastToString() ?? throw ScriptRuntimeException.BadArgument(0, "gsub", DataType.String, args[0].Type, false);
        var pattern = args[1].CastToString() ?? throw ScriptRuntimeException.BadArgument(1, "gsub", DataType.String, args[1].Type, false);
        var replacement = args[2];
        if (replacement.Type is not (DataType.String or DataType.Number or DataType.Table or DataType.Function or DataType.ClrFunction))
        {
            throw new ScriptRuntimeException("bad argument #3 to 'gsub' (string/function/table expected)");
        }

        var maxMatches = args[3].IsNil()
            ? long.MaxValue
            : (long)(args[3].CastToNumber() ?? throw ScriptRuntimeException.BadArgument(3, "gsub", DataType.Number, args[3].Type, true));
        var anchored = pattern.StartsWith('^');
        var result = new StringBuilder();
        var position = 1;
        long matches = 0;

        while (matches < maxMatches && position <= text.Length + 1)
        {
            budget.Charge(1);
            var found = find.Callback.Invoke(context, [DynValue.NewString(text), DynValue.NewString(pattern), DynValue.NewNumber(position)]);
            var values = found.Type == DataType.Tuple ? found.Tuple : [found];
            if (values.Length < 2 || values[0].Type != DataType.Number)
            {
                break;
            }

            var start = (int)values[0].Number;
            var end = (int)values[1].Number;
            var whole = text.Substring(start - 1, end - start + 1);
            var captures = values.Length > 2 ? values[2..] : [DynValue.NewString(whole)];
            Append(result, text.AsSpan(position - 1, start - position));
            Append(result, Replace(context, replacement, whole, captures, values.Length > 2, budget));
            matches++;

            if (end >= start)
            {
                position = end + 1;
            }
            else
            {
                // An empty match: keep the character after it and look again one further on.
                if (start <= text.Length)
                {
                    Append(result, text.AsSpan(start - 1, 1));
                }

                position = start + 1;
            }

            if (anchored)
            {
                break;
            }
        }

        if (position <= text.Length)
        {
            Append(result, text.AsSpan(position - 1));
        }

        return DynValue.NewTuple(DynValue.NewString(result.ToString()), DynValue.NewNumber(matches));
    }

    private static void Append(StringBuilder result, ReadOnlySpan<char> part)
    {
        if (result.Length + part.Length > MaxBuiltText)
        {
            throw new ScriptRuntimeException("string.gsub: result too long");
        }

        result.Append(part);
    }

    private static string Replace(
        ScriptExecutionContext context, DynValue replacement, string whole, DynValue[] captures, bool hasCaptures, RuleBudget budget)
    {
        if (replacement.Type is DataType.String or DataType.Number)
        {
            return Expand(replacement.CastToString(), whole, captures, hasCaptures);
        }

        var value = replacement.Type == DataType.Table
            ? replacement.Table.Get(captures[0])
            : budget.Nested(() => context.GetScript().Call(replacement, captures)).ToScalar();

        return value.Type switch
        {
            DataType.Nil or DataType.Void => whole,
            DataType.Boolean when !value.Boolean => whole,
            DataType.String or DataType.Number => value.CastToString(),
            _ => throw new ScriptRuntimeException($"invalid replacement value (a {value.Type.ToLuaTypeString()})"),
        };
    }

    // A replacement text: %0 is the whole match, %1 to %9 the captures (%1 is the whole match when there
    // are none), %% a percent sign; anything else after % is an error, as in the interpreter.
    private static string Expand(string template, string whole, DynValue[] captures, bool hasCaptures)
    {
        if (!template.Contains('%', StringComparison.Ordinal))
        {
            return template;
        }

        var expanded = new StringBuilder();
        for (var i = 0; i < template.Length; i++)
        {
            var c = template[i];
            if (c != '%')
            {
                expanded.Append(c);
                continue;
            }

            var next = ++i < template.Length ? template[i] : '\0';
            if (next == '%')
            {
                expanded.Append('%');
            }
            else if (next is >= '0' and <= '9')
            {
                var index = next - '0';
                if (index == 0)
                {
                    expanded.Append(whole);
                }
                else if (index <= (hasCaptures ? captures.Length : 1))
                {
                    expanded.Append(captures[index - 1].CastToString());
                }
                else
                {
                    throw new ScriptRuntimeException("invalid capture index");
                }
            }
            else
            {
                throw new ScriptRuntimeException("invalid use of '%' in replacement string");
            }

            if (expanded.Length > MaxBuiltText)
            {
                throw new ScriptRuntimeException("string.gsub: result too long");
            }
        }

        return expanded.ToString();
    }
}
