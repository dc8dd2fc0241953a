/*
 * Copies arrays into buffer views of a glTF model and wraps them in accessors that mesh primitives
 * can use, and makes plain coloured materials.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace CharacterMaker;

/// <summary>Accessors of plain arrays for a glTF model being written.</summary>
internal static class GlbWriter
{
    /// <summary>
    /// The array's memory is written as it stands, so T must have exactly the layout that dimension
    /// and encoding describe: Vector3 for VEC3 floats, for example. The accessor counts elements,
    /// not bytes.
    /// </summary>
    public static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimension, EncodingType encoding = EncodingType.FLOAT) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimension, encoding, false));
        return accessor;
    }

    public static Accessor Indices(ModelRoot model, int[] indices)
    {
        // glTF indices are unsigned, hence the conversion before the bytes are taken; indices must
        // not be negative.
        var bytes = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    public static Material Colour(ModelRoot model, string name, Vector4 colour)
    {
        var material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        // The BaseColor channel is there because the material was initialised just before. The
        // local variable is needed since C# can't set a property directly on the struct that Value
        // returns.
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = colour;
        return material;
    }
}
