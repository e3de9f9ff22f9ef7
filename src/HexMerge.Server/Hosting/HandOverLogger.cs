namespace HexMerge.Server.Hosting;

/// <summary>
/// A logger for a part that starts before the host's logging exists (the database opens beside the building
/// of the host): what it logs before <see cref="HandOver"/> is kept, in order, and written to the host's
/// logger then; from then on every line goes straight through.
/// </summary>
internal sealed class HandOverLogger : ILogger
{
    private readonly Lock gate = new();
    private List<Action<ILogger>>? kept = [];
    private ILogger? target;

    /// <summary>Writes the kept lines to <paramref name="logger"/> and sends every later one there.</summary>
    public void HandOver(ILogger logger)
    {
        lock (gate)
        {
            foreach (var line in kept ?? [])
                line(logger);
            kept = null;
            target = logger;
        }
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => target?.BeginScope(state);

    // Before the hand-over nothing is known of the host's levels: everything is kept, and the host's logger
    // filters it as it would have.
    public bool IsEnabled(LogLevel logLevel) => target?.IsEnabled(logLevel) ?? logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (target is { } direct)
        {
            direct.Log(logLevel, eventId, state, exception, formatter);
            return;
        }

        lock (gate)
        {
            if (kept is null)
            {
                target!.Log(logLevel, eventId, state, exception, formatter);
                return;
            }

            kept.Add(l => l.Log(logLevel, eventId, state, exception, formatter));
        }
    }
}
