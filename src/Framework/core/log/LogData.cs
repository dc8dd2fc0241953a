namespace RuvoFramework;

public partial class LogManager
{
    /// <summary>One log message. Made once by the log manager, then shared by the outputs.</summary>
    public class LogData
    {
        public string Log { get; set; } = "";

        /// <summary>The stack trace delivered with the message (often empty).</summary>
        public string Track { get; set; } = "";

        public LogLevel Level { get; set; }

        /// <summary>Local date and time the record was made, to the second.</summary>
        public string recordTime { get; set; } = "";
    }
}
