namespace RuvoFramework;

/// <summary>Severity of a log record, in the order every threshold test uses.</summary>
public enum LogLevel
{
    LOG = 0,
    WARNING = 1,
    ERROR = 2,
    ASSERT = 3,
    EXCEPTION = 4,
    LUALOG = 5,
    MAX = 6,
}
