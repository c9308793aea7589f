/*
 * Passes messages of the records classes to the shared Core log by level; a level other than
 * information or warning is logged as an error, so none is dropped.
 */
namespace Orbisdale.Records;

internal static class RecordsLog
{
    /// <summary>Default log of the records classes: the shared Core log.</summary>
    public static void Core(CoreLogLevel level, string message)
    {
        switch (level)
        {
            case CoreLogLevel.Information:
                CoreLog.Info(message);
                break;
            case CoreLogLevel.Warning:
                CoreLog.Warning(message);
                break;
            default:
                CoreLog.Error(message);
                break;
        }
    }
}
