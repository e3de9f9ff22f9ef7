using System.Runtime.CompilerServices;
using MoonSharp.Interpreter;
using MoonSharp.Interpreter.Debugging;

namespace HexMerge.Game.Config;

/// <summary>
/// Holds one rule to its budgets of instructions, memory and stack. It sits in the interpreter's
/// per-instruction debugger hook rather than in a coroutine's auto-yield, because the hook is also called
/// for the instructions of Lua functions that a library function calls back (a gsub replacement, a sort
/// comparator, a metamethod), where a coroutine cannot yield. The library wrappers of
/// <see cref="RuleLibrary"/> charge their own loops here and count how deeply callbacks nest.
/// </summary>
internal sealed class RuleBudget : IDebugger
{
    /// <summary>Callbacks nested inside callbacks; a rule has no use for more than a couple.</summary>
    internal const int MaxCallbackDepth = 8;

    /// <summary>
    /// Stack a rule may use below its start. Each nested library call costs native stack, and a sort that
    /// is left by an error rethrows at every level, so the rule stops long before the thread runs out.
    /// </summary>
    private const long MaxStackBytes = 256 << 10;

    private readonly long instructionBudget;
    private readonly long memoryBudget;
    private long used;
    private long allocatedAtStart;
    private nint stackAtStart;
    private int callbackDepth;

    /// <summary>Why the rule was stopped, once it was: the interpreter may hand the error on wrapped in its own.</summary>
    public RuleLimitException? Stopped { get; private set; }

    public RuleBudget(long instructionBudget, long memoryBudget)
    {
        this.instructionBudget = instructionBudget;
        this.memoryBudget = memoryBudget;
    }

    /// <summary>Starts counting from here: memory allocated and stack used before this call are not the rule's.</summary>
    public void Start()
    {
        used = 0;
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        stackAtStart = StackPosition();
    }

    /// <summary>Counts <paramref name="steps"/> units of work and stops the rule when any budget is spent.</summary>
    public void Charge(long steps)
    {
        used += steps;
        if (used > instructionBudget)
        {
            throw Stop(new RuleLimitException($"the expression ran past its budget of {instructionBudget} instructions"));
        }

        if (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart > memoryBudget)
        {
            throw Stop(new RuleLimitException($"the expression allocated more than {memoryBudget >> 20} MB"));
        }

        // The stack grows downwards; the runtime's own check is the last resort should this thread be short.
        if (stackAtStart - StackPosition() > MaxStackBytes || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw Stop(new RuleLimitException("the expression nested its calls too deeply"));
        }
    }

    /// <summary>Runs a callback into the rule one level deeper, refusing to go past <see cref="MaxCallbackDepth"/>.</summary>
    public DynValue Nested(Func<DynValue> call)
    {
        if (callbackDepth >= MaxCallbackDepth)
        {
            throw Stop(new RuleLimitException("the expression nested its calls too deeply"));
        }

        callbackDepth++;
        try
        {
            Charge(1);
            return call();
        }
        finally
        {
            callbackDepth--;
        }
    }

    private RuleLimitException Stop(RuleLimitException reason)
    {
        Stopped ??= reason;
        return reason;
    }

    // Where this thread's stack is now, as a plain number; only differences between two readings are used.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static nint StackPosition()
    {
        byte here = 0;
        return Unsafe.ByteOffset(ref Unsafe.NullRef<byte>(), ref here);
    }

    // The interpreter asks this before every instruction, in every nested call of the rule.
    bool IDebugger.IsPauseRequested()
    {
        Charge(1);
        return false;
    }

    DebuggerCaps IDebugger.GetDebuggerCaps() => 0;

    void IDebugger.SetDebugService(DebugService debugService)
    {
    }

    void IDebugger.SetSourceCode(SourceCode sourceCode)
    {
    }

    void IDebugger.SetByteCode(string[] byteCode)
    {
    }

    bool IDebugger.SignalRuntimeException(ScriptRuntimeException ex) => false;

    DebuggerAction IDebugger.GetAction(int ip, SourceRef sourceref) => new() { Action = DebuggerAction.ActionType.Run };

    void IDebugger.SignalExecutionEnded()
    {
    }

    void IDebugger.Update(WatchType watchType, IEnumerable<WatchItem> items)
    {
    }

    List<DynamicExpression> IDebugger.GetWatchItems() => [];

    void IDebugger.RefreshBreakpoints(IEnumerable<SourceRef> refs)
    {
    }
}

/// <summary>
/// A rule spent one of its budgets. Deliberately not an interpreter exception, so nothing inside the
/// interpreter turns it into a Lua error that the rule itself could catch and carry on after.
/// </summary>
internal sealed class RuleLimitException(string message) : Exception(message);
