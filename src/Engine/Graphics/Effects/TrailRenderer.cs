namespace Engine;

/// <summary>
/// A trail behind its moving object: a point is added wherever the object has moved at least
/// <see cref="minVertexDistance"/>, and each point lives <see cref="time"/> seconds.
/// </summary>
public sealed class TrailRenderer : Renderer, ISimulated
{
    readonly List<(Vector3 position, float age)> _points = new();

    public float time { get; set; } = 5f;
    public float minVertexDistance { get; set; } = 0.1f;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public bool emitting { get; set; } = true;

    public TrailRenderer() => Simulation.Join(this);

    internal override void OnRemoved()
    {
        base.OnRemoved();
        Simulation.Leave(this);
    }

    public int positionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].position;

    /// <summary>Removes every point of the trail.</summary>
    public void Clear() => _points.Clear();

    void ISimulated.Simulate(float deltaTime, float unscaledDeltaTime)
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) return;
        for (int i = 0; i < _points.Count; i++) _points[i] = (_points[i].position, _points[i].age + deltaTime);
        _points.RemoveAll(p => p.age >= time);
        if (!emitting) return;
        var here = transform.position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].position, here) >= minVertexDistance) _points.Add((here, 0));
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        // The head (newest point) carries the start width and colour.
        var points = _points.Select(p => p.position).Reverse().Prepend(transform.position).ToList();
        StripDrawing.Draw(context, camera, points, startWidth, endWidth, startColor, endColor);
    }
}
