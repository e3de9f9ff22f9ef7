namespace HexMerge.Engine.Logging;

/// <summary>Static access to the current world's logger (or the shared one when no world is current).</summary>
public static class Log
{
    public static Logger Current => World.CurrentOrNull?.Logger ?? Logger.Shared;

    public static void Debug(string message) => Current.Debug(message);

    public static void Info(string message) => Current.Info(message);

    public static void Warning(string message) => Current.Warning(message);

    public static void Error(string message) => Current.Error(message);

    public static void Exception(Exception exception, string? context = null) => Current.Exception(exception, context);
}
