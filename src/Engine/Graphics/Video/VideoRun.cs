using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Threading.Channels;

namespace Engine;

/// <summary>
/// One run of a clip's frames from a first frame on: a worker thread probes the clip, decodes its
/// frames into a bounded queue and ends it with an end or an error entry; the main thread takes
/// them. Cancelling stops the worker and its decoder at once, wherever they wait.
/// </summary>
internal sealed class VideoRun
{
    /// <summary>Decoded frames waiting for the main thread; the worker waits while they are this many.</summary>
    public const int QueuedFrames = 4;

    /// <summary>A decoded frame; or, without pixels, the end of the run, or its failure.</summary>
    public readonly record struct Entry(long Index, Color32[]? Pixels, VideoInfo? Info, VideoDecodeException? Error)
    {
        public bool IsEnd => Pixels is null && Error is null;
    }

    readonly Channel<Entry> _queue = Channel.CreateBounded<Entry>(
        new BoundedChannelOptions(QueuedFrames) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });
    readonly CancellationTokenSource _cancel = new();
    readonly ConcurrentBag<Color32[]> _free = new();
    readonly object _gate = new();
    IVideoFrames? _frames;

    public VideoRun(VideoClip clip, IVideoDecoder decoder, long firstFrame)
    {
        FirstFrame = firstFrame;
        new Thread(() => Decode(clip, decoder, firstFrame)) { IsBackground = true, Name = "video decoder" }.Start();
    }

    public long FirstFrame { get; }

    /// <summary>The main thread's look at the oldest entry, without taking it.</summary>
    public bool TryPeek(out Entry entry) => _queue.Reader.TryPeek(out entry);

    public void Take() => _queue.Reader.TryRead(out _);

    /// <summary>Pixels of a frame, handed back for the worker to decode into again.</summary>
    public void Recycle(Color32[] pixels) => _free.Add(pixels);

    /// <summary>Stops the worker and its decoder; what is queued is dropped.</summary>
    public void Cancel()
    {
        _cancel.Cancel();
        lock (_gate) _frames?.Abort();
    }

    void Decode(VideoClip clip, IVideoDecoder decoder, long first)
    {
        var token = _cancel.Token;
        try
        {
            var info = clip.Facts();
            // A run from the end on (a seek there) has no frame to decode: it only ends.
            if ((ulong)first < info.FrameCount) DecodeFrames(clip, decoder, info, first, token);
            if (!token.IsCancellationRequested) Put(new Entry(-1, null, info, null), token);
        }
        catch (VideoDecodeException e)
        {
            if (!token.IsCancellationRequested) Put(new Entry(-1, null, null, e), token);
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            // A fault of the worker's own ends the clip like a decoder's, rather than the process.
            if (!token.IsCancellationRequested) Put(new Entry(-1, null, null, new VideoDecodeException($"the video {clip.name} cannot be decoded: {e.Message}")), token);
        }
    }

    void DecodeFrames(VideoClip clip, IVideoDecoder decoder, VideoInfo info, long first, CancellationToken token)
    {
        using var frames = decoder.Open(clip, info, first);
        lock (_gate) _frames = frames;
        if (token.IsCancellationRequested) return;
        for (long i = first; (ulong)i < info.FrameCount && !token.IsCancellationRequested; i++)
        {
            if (!_free.TryTake(out var pixels) || pixels.Length != info.Width * info.Height) pixels = new Color32[info.Width * info.Height];
            if (!frames.Read(MemoryMarshal.AsBytes(pixels.AsSpan()))) break;
            Put(new Entry(i, pixels, info, null), token);
        }
    }

    void Put(Entry entry, CancellationToken token)
    {
        try
        {
            while (!_queue.Writer.TryWrite(entry))
#pragma warning disable RS0030 // the worker's own thread waits for room, never the main thread
                if (!_queue.Writer.WaitToWriteAsync(token).AsTask().GetAwaiter().GetResult()) return;
#pragma warning restore RS0030
        }
        catch (OperationCanceledException) { }
    }
}
