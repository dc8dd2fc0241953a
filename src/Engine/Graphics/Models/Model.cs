namespace Engine;

/// <summary>
/// A character or prop model read from a glTF 2.0 binary (".glb") file: the asset that
/// <see cref="Object.Instantiate(Object)"/> builds copies from. A copy's root object stands for the
/// file's scene; each glTF node becomes an object below it with the node's name and placement, so
/// bones and attach points are ordinary transforms ("Main/Bip001/..."). A skinned mesh gets a
/// <see cref="SkinnedMeshRenderer"/> whose bones are the copy's joint objects, a rigid one a
/// <see cref="MeshFilter"/> and <see cref="MeshRenderer"/>; a node with several primitives keeps
/// the first and gives each further one a child named "{node}.{n}". The root carries an
/// <see cref="Animator"/> whose controller is the model's ".controller" file (see
/// <see cref="RuntimeAnimatorController"/>), built anew for every copy so that each has its own
/// state behaviours. Meshes, materials and clips are shared by all copies.
/// </summary>
public sealed class Model : Object
{
    internal sealed class Node
    {
        public required string Name;
        public required int Parent; // -1 for a root of the scene
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.identity;
        public Vector3 Scale = Vector3.one;
        public readonly List<Part> Parts = new();
    }

    /// <summary>A mesh drawn at a node: rigid, or skinned to the nodes <see cref="Joints"/> names.</summary>
    internal sealed record Part(Mesh Mesh, Material Material, int[]? Joints, int RootJoint);

    readonly Node[] _nodes;
    readonly AnimationClip[] _clips;
    readonly RuntimeAnimatorController? _controller;

    internal Model(Node[] nodes, AnimationClip[] clips, RuntimeAnimatorController? controller)
    {
        _nodes = nodes;
        _clips = clips;
        _controller = controller;
    }

    /// <summary>The model's clips, in the file's order.</summary>
    public AnimationClip[] animationClips => (AnimationClip[])_clips.Clone();


    /// <summary>Builds a copy, as <see cref="TemplateNode.Build"/> builds one of a template: switched on once complete, nothing left behind when it fails.</summary>
    internal GameObject Build(Transform? parent, string copyName, Vector3? worldPosition, Quaternion? worldRotation)
    {
        var root = new GameObject(copyName);
        root.SetActive(false);
        try
        {
            var t = root.transform;
            if (parent is not null) t.SetParent(parent, false);
            if (worldPosition is { } p) t.position = p;
            if (worldRotation is { } r) t.rotation = r;
            var objects = new Transform[_nodes.Length];
            // A node's parent always comes before it (the reader orders them so).
            for (int i = 0; i < _nodes.Length; i++)
            {
                var node = _nodes[i];
                var go = new GameObject(node.Name);
                var nt = go.transform;
                nt.SetParent(node.Parent < 0 ? t : objects[node.Parent], false);
                nt.localPosition = node.Position;
                nt.localRotation = node.Rotation;
                nt.localScale = node.Scale;
                objects[i] = nt;
            }
            for (int i = 0; i < _nodes.Length; i++)
                for (int k = 0; k < _nodes[i].Parts.Count; k++)
                {
                    var at = objects[i];
                    if (k > 0)
                    {
                        at = new GameObject($"{_nodes[i].Name}.{k}").transform;
                        at.SetParent(objects[i], false);
                    }
                    AddRenderer(at.gameObject, _nodes[i].Parts[k], objects);
                }
            var animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = _controller;
        }
        catch
        {
            Lifecycle.DestroyNow(root);
            throw;
        }
        root.SetActive(true);
        return root;
    }

    static void AddRenderer(GameObject go, Part part, Transform[] objects)
    {
        if (part.Joints is { } joints)
        {
            var skinned = go.AddComponent<SkinnedMeshRenderer>();
            skinned.sharedMesh = part.Mesh;
            skinned.bones = joints.Select(j => objects[j]).ToArray();
            skinned.rootBone = objects[part.RootJoint];
            skinned.sharedMaterials = new Material?[] { part.Material };
        }
        else
        {
            go.AddComponent<MeshFilter>().sharedMesh = part.Mesh;
            go.AddComponent<MeshRenderer>().sharedMaterials = new Material?[] { part.Material };
        }
    }
}
