using System.Globalization;
using System.Text;
using Engine;

namespace RuvoFramework;

/// <summary>
/// Appends records to a text file in the persistent data folder, "Log/Q{year}_{month}_{day}_{hour}.txt"
/// after the hour the output was made, on a writer thread of its own.
/// </summary>
public class FileLogOutput : ThreadedLogOutput
{
    public static string LogPath = "Log";

    static readonly string Rule = new('-', 117);

    readonly StreamWriter mLogWriter;

    public FileLogOutput() : base("FileLogOutput")
    {
        var now = WallClock.Now;
        var name = $"Q{now.Year}_{now.Month}_{now.Day}_{now.Hour}";
        var folder = $"{Application.persistentDataPath}/{LogPath}";
        Directory.CreateDirectory(folder);
        filePath = $"{folder}/{name}.txt";
        var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        mLogWriter = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        StartWorker();
    }

    /// <summary>The file this output appends to.</summary>
    public string filePath { get; }

    protected override LogLevel Threshold => LogManager.Instance.fileOutputLogLevel;

    protected override void Handle(LogManager.LogData data)
    {
        var time = WallClock.Now.ToString(CultureInfo.CurrentCulture);
        if (data.Level == LogLevel.ERROR)
        {
            mLogWriter.WriteLine(Rule);
            mLogWriter.WriteLine(time + "\t" + data.Log + "\n");
            mLogWriter.WriteLine(data.Track);
            mLogWriter.WriteLine(Rule);
        }
        else
        {
            mLogWriter.WriteLine(time + "\t" + data.Log);
        }
    }

    protected override void Finish() => mLogWriter.Dispose();
}
