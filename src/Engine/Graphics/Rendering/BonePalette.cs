using System.Runtime.InteropServices;
using NMatrix = System.Numerics.Matrix4x4;

namespace Engine;

/// <summary>
/// Per bone of a skin, the bone's local-to-world matrix times its bind pose (mesh space to world
/// space), in System.Numerics' row-vector form. The meshes of one character share their bones and
/// bind poses, so they share one palette, kept on the first bone and worked out again only for the
/// bones that moved since.
/// </summary>
internal sealed class BonePalette
{
    readonly Transform?[] _bones;
    readonly Matrix4x4[] _bindposes;
    readonly int[] _versions;
    readonly bool[] _live;

    BonePalette(Transform[] bones, ReadOnlySpan<Matrix4x4> bindposes)
    {
        _bindposes = bindposes.ToArray();
        _bones = new Transform?[_bindposes.Length];
        for (int i = 0; i < _bones.Length && i < bones.Length; i++) _bones[i] = bones[i];
        _versions = new int[_bones.Length];
        _live = new bool[_bones.Length];
        Skin = new NMatrix[_bones.Length];
        Version = 1;
        for (int i = 0; i < _bones.Length; i++) Take(i);
    }

    /// <summary>Per bone, mesh space to world space; an entry whose bone is missing or gone is not <see cref="IsLive"/>.</summary>
    public NMatrix[] Skin { get; }

    /// <summary>Bumped whenever an entry changes, so an uploaded copy can tell it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Whether every bone is there, so the palette means the same to every mesh using it.</summary>
    public bool Complete { get; private set; }

    public bool IsLive(int bone) => _live[bone];

    /// <summary>The palette of these bones and bind poses as they stand now, shared with the meshes that have the same.</summary>
    public static BonePalette Of(Transform[] bones, ReadOnlySpan<Matrix4x4> bindposes)
    {
        var first = bones.Length > 0 ? bones[0] : null;
        if (first?.SharedPalette is { } shared && shared.Fits(bones, bindposes))
        {
            shared.Refresh();
            return shared;
        }
        var made = new BonePalette(bones, bindposes);
        if (first is not null) first.SharedPalette = made;
        return made;
    }

    bool Fits(Transform[] bones, ReadOnlySpan<Matrix4x4> bindposes)
    {
        if (bindposes.Length != _bindposes.Length) return false;
        for (int i = 0; i < _bones.Length; i++)
            if (!ReferenceEquals(_bones[i], i < bones.Length ? bones[i] : null)) return false;
        return MemoryMarshal.AsBytes(bindposes).SequenceEqual(MemoryMarshal.AsBytes(_bindposes.AsSpan()));
    }

    void Refresh()
    {
        for (int i = 0; i < _bones.Length; i++)
            if (_bones[i] is { } bone && (bone.IsDestroyed ? _live[i] : !_live[i] || bone.WorldVersion != _versions[i])) Take(i);
    }

    void Take(int i)
    {
        var bone = _bones[i];
        _live[i] = bone is not null && !bone.IsDestroyed;
        if (_live[i])
        {
            _versions[i] = bone!.WorldVersion;
            Skin[i] = RowVector(bone.World * _bindposes[i]);
        }
        Version++;
        Complete = Array.TrueForAll(_live, l => l);
    }

    /// <summary>The same transform in System.Numerics' form, which applies a matrix to row vectors.</summary>
    public static NMatrix RowVector(in Matrix4x4 m) => new(
        m.m00, m.m10, m.m20, m.m30,
        m.m01, m.m11, m.m21, m.m31,
        m.m02, m.m12, m.m22, m.m32,
        m.m03, m.m13, m.m23, m.m33);
}
