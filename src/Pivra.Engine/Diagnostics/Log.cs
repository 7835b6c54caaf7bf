namespace Pivra.Engine;

/// <summary>
/// The log components write to. Entries go to the logger of the world running on this thread;
/// threads without a world (transfers, decoders) write to <see cref="Global"/>.
/// </summary>
public static class Log
{
    public static Logger Global { get; } = new();

    private static Logger Current => World.Current?.Logger ?? Global;

    public static void Info(string message) => Current.Write(LogLevel.Info, message);

    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);

    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Current.Write(LogLevel.Exception, exception.ToString());

    /// <summary>
    /// Runs one call of a component, handler or hook; what it throws is logged and the caller goes on,
    /// so one faulty piece of content cannot stop the frame.
    /// </summary>
    public static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Exception(e);
        }
    }

    /// <summary>As <see cref="Guard(Action)"/>, for a call that takes one argument, without a closure per call.</summary>
    public static void Guard<T>(Action<T> call, T argument)
    {
        try
        {
            call(argument);
        }
        catch (Exception e)
        {
            Exception(e);
        }
    }
}
