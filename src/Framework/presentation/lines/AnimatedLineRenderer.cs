/*
 * Turns a queue of points into a line that lengthens frame by frame. The adding methods either
 * write a vertex straight away or enqueue a timed segment, and Update takes segments off the queue
 * one at a time and moves the last vertex. Both routes share the vertex index and the current
 * segment, so a point placed at once becomes the start of the next timed one. Init has to run
 * first, since only it finds the line renderer, and nothing queued is drawn until StartDraw.
 */
using Engine;

namespace RuvoFramework;

/// <summary>
/// Grows a line point by point: each point added with a rate is reached after its distance from
/// the point before times the rate, in seconds of game time, the end of the line moving straight
/// towards it; time left over when a segment is done goes on into the next one. A point added
/// with a rate of 0 or less is placed at once.
/// </summary>
public class AnimatedLineRenderer : MonoBehaviour
{
    public struct QueueItem
    {
        public Vector3 Position;
        public float ElapsedSeconds;
        public float TotalSeconds;
        public float TotalSecondsInverse;

        public QueueItem(Vector3 position, float elapsedSeconds, float totalSeconds, float totalSecondsInverse)
        {
            Position = position;
            ElapsedSeconds = elapsedSeconds;
            TotalSeconds = totalSeconds;
            TotalSecondsInverse = totalSecondsInverse;
        }

        /// <summary>
        /// Exact float equality works because Update assigns TotalSeconds itself to the elapsed
        /// time on overshoot. A default item (0 and 0) also counts as finished, so the first Update
        /// goes straight to the queue.
        /// </summary>
        internal readonly bool Finished => ElapsedSeconds == TotalSeconds;
    }

    public float moveSpeed = 0.1f;
    float moveSpeedInverse;
    LineRenderer? _lineRenderer;
    readonly Queue<QueueItem> queue = new();
    QueueItem prev;
    QueueItem current;
    /// <summary>
    /// Distances are measured from this point, not from the one being drawn, so several points can
    /// be queued ahead.
    /// </summary>
    QueueItem? lastQueued;
    int index = -1;
    float remainder;
    bool start;

    public LineRenderer? lineRenderer => _lineRenderer;
    public Vector3 StartPoint { get; private set; }
    public Vector3 EndPoint { get; private set; }

    protected override void Start()
    {
        // Turns units per second into seconds per unit: 0.1 gives 10. Until this runs, or with a
        // speed of 0 or less, the inverse is 0 and AddLinePosition1 places points at once.
        if (moveSpeed > 0) moveSpeedInverse = 1 / moveSpeed;
    }

    public void Init()
    {
        _lineRenderer = GetComponent<LineRenderer>();
        if (_lineRenderer) _lineRenderer!.positionCount = 0;
    }

    public void StartDraw() => start = true;

    public void AddLinePosition1(Vector3 pos) => AddLinePosition(pos, moveSpeedInverse);

    public void AddLinePosition(Vector3 pos, float rate)
    {
        if (rate <= 0)
        {
            index++;
            if (_lineRenderer)
            {
                _lineRenderer!.positionCount = index + 1;
                _lineRenderer.SetPosition(index, pos);
            }
            current = new QueueItem(pos, 1, 1, 0);
            lastQueued = current;
            return;
        }
        // With no earlier point the time is 0; otherwise a distance of 3 at a rate of 0.5 takes
        // 1.5 seconds.
        float time = lastQueued is { } last ? Vector3.Distance(last.Position, pos) * rate : 0;
        time = Math.Max(0, time);
        var item = new QueueItem(pos, 0, time, time > 0 ? 1 / time : 0);
        queue.Enqueue(item);
        lastQueued = item;
    }

    public void SetLinePositionAtIndex(int idx, Vector3 pos, float rate)
    {
        index = idx;
        AddLinePosition(pos, rate);
    }

    protected override void Update()
    {
        if (!start || !_lineRenderer) return;
        var line = _lineRenderer!;
        if (current.Finished)
        {
            if (queue.Count == 0) return;
            prev = current;
            current = queue.Dequeue();
            index++;
            if (index == 0)
            {
                line.positionCount = 1;
                StartPoint = current.Position;
                // Times of 0: the next frame moves on to the next point.
                current = new QueueItem(current.Position, 0, 0, 0);
                line.SetPosition(0, current.Position);
                return;
            }
            line.positionCount = index + 1;
            // A point equal to the one before has no duration and an inverse of 0, so it is placed
            // without interpolation.
            if (current.TotalSeconds == 0)
            {
                EndPoint = current.Position;
                line.SetPosition(index, EndPoint);
                return;
            }
        }
        float elapsed = current.ElapsedSeconds + Time.deltaTime + remainder;
        if (elapsed > current.TotalSeconds)
        {
            // With 1.49 of 1.5 seconds elapsed, a frame of 0.02 ends the segment and carries about
            // 0.01 over.
            remainder = elapsed - current.TotalSeconds;
            elapsed = current.TotalSeconds;
        }
        else remainder = 0;
        current.ElapsedSeconds = elapsed;
        EndPoint = Vector3.Lerp(prev.Position, current.Position, elapsed * current.TotalSecondsInverse);
        line.SetPosition(index, EndPoint);
    }

    /// <summary>
    /// Keeps the line renderer, so new points need only another StartDraw, not Init.
    /// </summary>
    public void Reset()
    {
        index = -1;
        prev = default;
        current = default;
        lastQueued = null;
        if (_lineRenderer) _lineRenderer!.positionCount = 0;
        remainder = 0;
        queue.Clear();
        start = false;
        EndPoint = Vector3.zero;
        StartPoint = Vector3.zero;
    }

    protected override void OnDestroy()
    {
        _lineRenderer = null;
        queue.Clear();
        lastQueued = null;
    }
}
