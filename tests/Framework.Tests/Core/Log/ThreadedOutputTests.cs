/*
 * Checks the two outputs that are made and closed on their own here: FileLogOutput, which appends
 * records to a text file named by the hour, and NetLogOutput, which turns records into LogRecord
 * objects for a sink. Both accept records through Log and finish pending ones in Close, so tests
 * close an output before they read its result. StartLog must come first because the manager holds
 * the level thresholds. The network output gets the player's facts from a function passed to its
 * constructor.
 */
using System.Globalization;
using RuvoFramework;

namespace Framework.Tests.Core.Log;

public class ThreadedOutputTests : LogTestBase
{
    static LogManager.LogData Record(string log, LogLevel level, string track = "") => new() { Log = log, Track = track, Level = level };

    [Fact]
    public void An_error_takes_four_lines_and_an_empty_one_and_any_other_record_one_line()
    {
        // The threshold is lowered so that the plain LOG record is written too; by default it
        // would be left out.
        StartLog().fileOutputLogLevel = LogLevel.LOG;
        var output = new FileLogOutput();
        output.Log(Record("boom", LogLevel.ERROR, "at Somewhere()"));
        output.Log(Record("hello", LogLevel.LOG));
        output.Close();

        var time = Now.Local.ToString(CultureInfo.CurrentCulture);
        var rule = new string('-', 117);
        // Month, day and hour are not padded: 5 March 2024 at 10 gives 2024_3_5_10.
        Assert.Equal(Path.Combine(DataFolder, "Log", "Q2024_3_5_10.txt"), Path.GetFullPath(output.filePath));
        // The error gives a rule, time and message, an empty line, the trace and a closing rule.
        // The plain record is a single line without rules.
        Assert.Equal(new[] { rule, time + "\tboom", "", "at Somewhere()", rule, time + "\thello" }, File.ReadAllLines(output.filePath));
        Assert.Equal(0, output.GetErrorNum());
    }

    [Fact]
    public void Records_below_the_threshold_and_after_closing_are_not_written()
    {
        StartLog();
        var output = new FileLogOutput();
        output.Log(Record("info", LogLevel.LOG));
        output.Log(Record("assert", LogLevel.ASSERT));
        output.Close();
        output.Log(Record("late", LogLevel.ASSERT));
        // Each line is time, tab, message, so field 1 is the message. "info" is below the default
        // threshold and "late" comes after Close, which ignores it without throwing.
        Assert.Equal(new[] { "assert" }, File.ReadAllLines(output.filePath).Select(l => l.Split('\t')[1]));
    }

    [Fact]
    public void Records_still_waiting_at_close_are_written_before_the_file_closes()
    {
        StartLog().fileOutputLogLevel = LogLevel.LOG;
        var output = new FileLogOutput();
        // Closing straight after so many records leaves little time to write them, so Close has to
        // wait for the rest. The count shows that none is lost, and the last line that the end of
        // the queue was reached.
        for (int i = 0; i < 5000; i++) output.Log(Record("line " + i, LogLevel.LOG));
        output.Close();

        var lines = File.ReadAllLines(output.filePath);
        Assert.Equal(5000, lines.Length);
        Assert.EndsWith("\tline 4999", lines[^1]);
    }

    [Fact]
    public void Outputs_made_in_different_hours_write_to_different_files_and_the_file_is_appended_to()
    {
        StartLog();
        var first = new FileLogOutput();
        first.Log(Record("ten", LogLevel.ERROR));
        // The file name is set when an output is made, so first keeps the 10 o'clock file although
        // the clock moves on. The two later outputs share the 11 o'clock file, with 5 lines for
        // each error, 10 in all.
        Now.Local = Now.Local.AddHours(1);
        var second = new FileLogOutput();
        second.Log(Record("eleven", LogLevel.ERROR));
        second.Close();
        var again = new FileLogOutput();
        again.Log(Record("eleven again", LogLevel.ERROR));
        first.Close();
        again.Close();

        Assert.EndsWith("Q2024_3_5_10.txt", first.filePath);
        Assert.EndsWith("Q2024_3_5_11.txt", second.filePath);
        Assert.Equal(second.filePath, again.filePath);
        Assert.Equal(10, File.ReadAllLines(second.filePath).Length);
    }

    [Fact]
    public void Without_the_player_facts_the_network_output_takes_no_record_and_asks_again()
    {
        StartLog();
        var questions = new List<string>();
        var made = new List<NetLogOutput.LogRecord>();
        // A null answer means that the player is not known yet. The record is dropped and nothing
        // is remembered, so the second record asks again.
        var output = new NetLogOutput(script => { questions.Add(script); return new object?[] { null }; }) { RecordSink = made.Add };
        output.Log(Record("a", LogLevel.ERROR));
        output.Log(Record("b", LogLevel.ERROR));
        output.Close();

        Assert.Empty(made);
        Assert.Equal(2, questions.Count);
        Assert.Contains("PlayerData.id,PlayerData.playerName", questions[0]);
        Assert.Null(output.playerInfo);
    }

    [Fact]
    public void The_network_output_builds_records_from_the_player_device_and_record()
    {
        StartLog();
        int questions = 0;
        var made = new List<NetLogOutput.LogRecord>();
        var output = new NetLogOutput(_ => { questions++; return new object?[] { 1234L, "玩家" }; }) { RecordSink = made.Add };
        output.Log(Record("a", LogLevel.ERROR, "trace a"));
        output.Log(Record("b", LogLevel.LOG));
        output.Log(Record("c", LogLevel.EXCEPTION));
        output.Close();

        // Once the facts are known they are kept, so three records cost one question. "b" is below
        // the threshold, while ERROR and EXCEPTION pass. The numeric id arrives as text.
        Assert.Equal(1, questions);
        Assert.Equal(new[] { "a", "c" }, made.Select(r => r.log));
        var first = made[0];
        Assert.Equal(("1234", "玩家", "trace a"), (first.ID, first.name, first.track));
        Assert.Equal(Engine.SystemInfo.deviceName, first.deviceName);
        Assert.Equal(Engine.Application.version, first.packageVersion);
        Assert.False(string.IsNullOrEmpty(first.ip));
    }

    [Fact]
    public void A_record_sink_that_fails_stops_the_output_without_harm_to_the_game()
    {
        var manager = StartLog();
        var window = Window(manager);
        var output = new NetLogOutput(_ => new object?[] { 1L, "p" }) { RecordSink = _ => throw new InvalidOperationException("sink broke") };
        output.Log(Record("a", LogLevel.ERROR));
        output.Close();
        // Messages from other threads reach the window only at the next frame, so one frame is run
        // before looking for the sink's error. Neither Log nor Close may throw it at the caller.
        Frames(1);

        Assert.Contains(window.logs, l => l.Log.Contains("sink broke"));
    }
}
