namespace Engine;

/// <summary>When a cut's pieces appear: within the call, or on a later frame with the cutting done on a worker thread.</summary>
public enum SliceWorkMode { Background, Synchronous }

/// <summary>
/// The process's mesh slicing kit: cuts a scene object's mesh along the plane through a camera and
/// a line on the screen and puts two pieces in its place. Each piece is a copy of the object (its
/// components and children, under the same parent at the same placement) holding its part of the
/// mesh in its mesh filter, its mesh collider and its box collider, fitted to it, and the
/// object's materials.
/// </summary>
public sealed class MeshSlicer
{
    public static MeshSlicer Instance { get; } = new();

    public SliceWorkMode workMode { get; set; } = SliceWorkMode.Background;

    /// <summary>
    /// Cuts <paramref name="subject"/> along the plane through <paramref name="camera"/>'s eye and
    /// the screen points <paramref name="start"/> and <paramref name="end"/> (pixels; z unused),
    /// destroying the subject when <paramref name="destroySubject"/> is set. False when there is
    /// nothing to cut: the two points are one, the object has no mesh, or the plane misses the
    /// mesh; then the subject stays whole. In the background the refusal comes later, silently.
    /// </summary>
    public bool SliceByLine(GameObject subject, Camera camera, Vector3 start, Vector3 end, bool destroySubject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(camera);
        if (!subject || !camera) return false;
        var mesh = subject.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || !mesh)
        {
            Debug.LogWarning($"MeshSlicer: {subject.name} has no mesh to cut");
            return false;
        }
        if (LocalPlane(subject.transform, camera, start, end) is not { } plane) return false;
        var arrays = MeshArrays.Of(mesh);
        if (workMode == SliceWorkMode.Synchronous) return Place(subject, MeshCut.Cut(arrays, plane), destroySubject);

        Task.Run(() =>
        {
            try
            {
                var pieces = MeshCut.Cut(arrays, plane);
                // The subject may have gone while the worker cut.
                MainThread.Post(() => { if (subject) Place(subject, pieces, destroySubject); });
            }
            catch (Exception e) { MainThread.Post(() => Debug.LogException(e)); }
        });
        return true;
    }

    /// <summary>The cutting plane in the subject's own space, or null when the screen line spans none.</summary>
    static CutPlane? LocalPlane(Transform subject, Camera camera, Vector3 start, Vector3 end)
    {
        var from = camera.ScreenPointToRay(new Vector3(start.x, start.y, 0));
        var to = camera.ScreenPointToRay(new Vector3(end.x, end.y, 0));
        // Both rays leave the eye (or, seen orthographically, run along the view): two points on
        // the near plane and one further along the first ray span the plane holding both.
        return CutPlane.Through(subject.InverseTransformPoint(from.origin), subject.InverseTransformPoint(to.origin),
            subject.InverseTransformPoint(from.GetPoint(1)));
    }

    static bool Place(GameObject subject, (MeshArrays above, MeshArrays below)? pieces, bool destroySubject)
    {
        if (pieces is not var (above, below)) return false;
        var materials = subject.GetComponent<Renderer>()?.sharedMaterials;
        foreach (var piece in new[] { above, below }) Copy(subject, piece, materials);
        if (destroySubject)
        {
            // Off at once, so it leaves every list of live objects before the frame ends.
            subject.SetActive(false);
            Object.Destroy(subject);
        }
        return true;
    }

    static void Copy(GameObject subject, MeshArrays piece, Material?[]? materials)
    {
        var t = subject.transform;
        var copy = Object.Instantiate(subject, t.position, t.rotation, t.parent);
        copy.name = subject.name;
        var mesh = piece.ToMesh(subject.name + " (Piece)");
        if (copy.GetComponent<MeshFilter>() is { } filter) filter.sharedMesh = mesh;
        if (materials is not null && copy.GetComponent<Renderer>() is { } renderer) renderer.sharedMaterials = materials;
        if (copy.GetComponent<MeshCollider>() is { } meshCollider) meshCollider.sharedMesh = mesh;
        if (copy.GetComponent<BoxCollider>() is { } box)
        {
            var bounds = piece.Bounds();
            box.center = bounds.center;
            box.size = bounds.size;
        }
    }
}
