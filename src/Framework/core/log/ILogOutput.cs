namespace RuvoFramework;

/// <summary>Somewhere log records go; each output applies its own threshold.</summary>
public interface ILogOutput
{
    void Log(LogManager.LogData data);

    /// <summary>The number of error records the output holds.</summary>
    int GetErrorNum();

    /// <summary>Releases what the output holds (window, file, thread).</summary>
    void Close();
}
