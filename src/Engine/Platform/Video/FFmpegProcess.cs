using System.ComponentModel;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// One run of ffmpeg or ffprobe: arguments passed as a list (no shell), standard input closed,
/// every read of its output bounded by a time-out, the last lines of its error output kept for
/// messages, and the child killed and reaped when disposed. Used on the video worker thread only
/// (<see cref="Kill"/> excepted): its reads block.
/// </summary>
internal sealed class FFmpegProcess : IDisposable
{
    const int ErrorLinesKept = 6;

    readonly Process _process;
    readonly string _name;
    readonly Queue<string> _errors = new();
    readonly CancellationTokenSource _watchdog = new();
    // Set by the error output's end, which may come after the dispose: never disposed itself.
    readonly ManualResetEventSlim _errorsRead = new();
    int _killed, _disposed;

    FFmpegProcess(Process process, string name)
    {
        _process = process;
        _name = name;
        _watchdog.Token.Register(Kill);
    }

    /// <summary>Starts <paramref name="program"/>; a program that cannot start is a missing decoder.</summary>
    public static FFmpegProcess Start(string program, IReadOnlyList<string> arguments, string missing)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var process = new Process { StartInfo = start };
        var run = new FFmpegProcess(process, Path.GetFileName(program));
        process.ErrorDataReceived += (_, e) => run.KeepError(e.Data);
        try { process.Start(); }
        catch (Win32Exception e)
        {
            process.Dispose();
            throw new VideoDecoderMissingException($"{missing} ({program}: {e.Message})");
        }
        process.StandardInput.Close();
        process.BeginErrorReadLine();
        return run;
    }

    void KeepError(string? line)
    {
        if (line is null) _errorsRead.Set();
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_errors)
        {
            _errors.Enqueue(line.Trim());
            while (_errors.Count > ErrorLinesKept) _errors.Dequeue();
        }
    }

    /// <summary>The last lines it wrote to its error output, or its exit status when it wrote none.</summary>
    public string ErrorText
    {
        get
        {
            lock (_errors)
                if (_errors.Count > 0) return string.Join(" / ", _errors);
            return _process.HasExited ? $"{_name} ended with status {_process.ExitCode}" : $"{_name} failed";
        }
    }

    public bool WasKilled => Volatile.Read(ref _killed) != 0;

    /// <summary>
    /// Reads what is there of its output into <paramref name="buffer"/>; 0 at its end or once
    /// killed. Nothing for <paramref name="timeout"/> kills it and fails: a watchdog armed for the
    /// read only, so a reader that waits elsewhere (for room in a queue) is not cut off.
    /// </summary>
    public int Read(Span<byte> buffer, TimeSpan timeout)
    {
        _watchdog.CancelAfter(timeout);
        int n;
        try { n = _process.StandardOutput.BaseStream.Read(buffer); }
        catch (IOException e)
        {
            if (WasKilled && !_watchdog.IsCancellationRequested) return 0;
            if (!_watchdog.IsCancellationRequested) throw new VideoDecodeException($"{_name}'s output could not be read: {e.Message}");
            n = 0;
        }
        finally { _watchdog.CancelAfter(Timeout.InfiniteTimeSpan); }
        if (_watchdog.IsCancellationRequested)
            throw new VideoDecodeException($"{_name} sent nothing for {timeout.TotalSeconds:0.#} s and was stopped");
        return n;
    }

    /// <summary>Its whole output, at most <paramref name="limit"/> bytes; more fails.</summary>
    public byte[] ReadToEnd(int limit, TimeSpan timeout)
    {
        var buffer = new byte[limit + 1];
        int total = 0, n;
        while ((n = Read(buffer.AsSpan(total), timeout)) > 0)
        {
            total += n;
            if (total > limit)
            {
                Kill();
                throw new VideoDecodeException($"{_name} wrote more than {limit} bytes of facts");
            }
        }
        return buffer[..total];
    }

    /// <summary>Its exit status once it has ended (killed when it does not end within <paramref name="timeout"/>).</summary>
    public int Exit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            throw new VideoDecodeException($"{_name} did not end within {timeout.TotalSeconds:0.#} s and was stopped");
        }
        _errorsRead.Wait(timeout);   // its last error lines, for the message
        return _process.ExitCode;
    }

    /// <summary>Kills it at once, from any thread; a read waiting on it returns.</summary>
    public void Kill()
    {
        if (Interlocked.Exchange(ref _killed, 1) != 0) return;
        try { _process.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
    }

    /// <summary>Kills it when it still runs and waits for it to be gone (reaped), then lets it go.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            if (!_process.HasExited) Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _watchdog.Dispose();
    }
}
