namespace MathRace.BrevantaSDK;

/// <summary>How verbose the logger is. A larger value is more verbose: a message of level L passes a threshold T when T ≥ L.</summary>
public enum LogLevel
{
    LOG_NONE = 0,
    LOG_ERROR = 1,
    LOG_WARNING = 2,
    LOG_INFO = 3,
    LOG_DEBUG = 4,
    LOG_PRIVATE = 5,
    LOG_ALL = 255,
}
