using System.Runtime.ExceptionServices;

namespace Rnet;

public sealed partial class RnetStream
{
    /// <summary>Completion record of the stream's asynchronous connect, read and write.</summary>
    public sealed class AsyncResult : IAsyncResult
    {
        ManualResetEvent? _event;
        volatile bool _completed;

        internal AsyncResult(RnetStream socket, AsyncCallback? callback, object? state)
        {
            Socket = socket;
            Callback = callback;
            AsyncState = state;
        }

        public AsyncCallback? Callback { get; }
        public RnetStream Socket { get; }
        public object? AsyncState { get; }

        /// <summary>Bytes read by a read operation.</summary>
        public int ReadCount { get; internal set; }

        /// <summary>The failure, if the operation failed.</summary>
        public Exception? Error { get; internal set; }

        public bool IsCompleted => _completed;
        public bool CompletedSynchronously => false;

        // The event is made only when someone asks for it; Wait does not need it.
        public WaitHandle AsyncWaitHandle
        {
            get
            {
                lock (this) return _event ??= new ManualResetEvent(_completed);
            }
        }

        internal byte[]? Buffer;
        internal int Offset;
        internal int Count;

        /// <summary>Blocks until completion; raises the recorded failure, else returns the bytes read.</summary>
        public int Wait()
        {
            lock (this)
                while (!_completed) Monitor.Wait(this);
            if (Error is not null) ExceptionDispatchInfo.Capture(Error).Throw();
            return ReadCount;
        }

        internal void Complete()
        {
            lock (this)
            {
                _completed = true;
                _event?.Set();
                Monitor.PulseAll(this);
            }
            try
            {
                Callback?.Invoke(this);
            }
            catch (Exception e)
            {
                // A worker thread must not die of its owner's callback.
                Engine.Debug.LogException(e);
            }
        }
    }
}
