/*
 * Converts mesh assets to and from one flat byte array. Encode appends the sections in a fixed
 * order, and Decode walks them in that same order through Floats and Take, which move one shared
 * position forward. No section lengths are stored: they follow from the counts and flags in the
 * header, so a change to the layout must be made on both sides.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Veluna.Platform.Content;

/// <summary>
/// Our mesh file: "VMSH", version 1, then the vertex count, index count and a flag word (1 normals, 2 uvs,
/// 4 colours, 8 bone indices), each a little-endian 32-bit integer, then positions, normals, uvs (floats), colours
/// (bytes), 16-bit indices and a bone index byte per vertex.
/// </summary>
public static class MeshCodec
{
    private const int HasNormals = 1, HasUvs = 2, HasColors = 4, HasBones = 8;

    public static byte[] Encode(MeshAsset mesh)
    {
        var vertices = mesh.VertexCount;
        // A flag is set only for a non-empty array, and an empty one adds no bytes; normals plus
        // colours give 1 | 4 = 5.
        var flags = (mesh.Normals.Length > 0 ? HasNormals : 0) | (mesh.Uvs.Length > 0 ? HasUvs : 0) | (mesh.Colors.Length > 0 ? HasColors : 0)
            | (mesh.BoneIndices.Length > 0 ? HasBones : 0);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("VMSH"u8);
        w.Write(1);
        w.Write(vertices);
        w.Write(mesh.Indices.Length);
        w.Write(flags);
        w.Write(MemoryMarshal.AsBytes(mesh.Positions.AsSpan()));
        w.Write(MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        w.Write(MemoryMarshal.AsBytes(mesh.Uvs.AsSpan()));
        w.Write(mesh.Colors);
        w.Write(MemoryMarshal.AsBytes(mesh.Indices.AsSpan()));
        w.Write(mesh.BoneIndices);
        w.Flush();
        return ms.ToArray();
    }

    public static MeshAsset Decode(string name, ReadOnlySpan<byte> data)
    {
        // The length test comes first because the reads below need the whole header: 4 magic bytes
        // and four 4-byte integers, 20 in all.
        if (data.Length < 20 || !data[..4].SequenceEqual("VMSH"u8) || BinaryPrimitives.ReadInt32LittleEndian(data[4..]) != 1)
            throw Corrupt("not a mesh file");
        var vertices = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        var indices = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        var flags = BinaryPrimitives.ReadInt32LittleEndian(data[16..]);
        // 65,536 vertices is the most that 16-bit indices can reach, and the limit also keeps the
        // size products below from overflowing.
        if (vertices is < 0 or > ushort.MaxValue + 1 || indices < 0 || indices % 3 != 0) throw Corrupt("bad counts");
        var pos = 20;
        var positions = Floats(data, ref pos, vertices * 3);
        var normals = (flags & HasNormals) != 0 ? Floats(data, ref pos, vertices * 3) : [];
        var uvs = (flags & HasUvs) != 0 ? Floats(data, ref pos, vertices * 2) : [];
        var colors = (flags & HasColors) != 0 ? Take(data, ref pos, vertices * 4).ToArray() : [];
        var index = MemoryMarshal.Cast<byte, ushort>(Take(data, ref pos, indices * 2)).ToArray();
        var bones = (flags & HasBones) != 0 ? Take(data, ref pos, vertices).ToArray() : [];
        // With 4 vertices only indices 0 to 3 pass; with none, a single index fails.
        foreach (var i in index)
            if (i >= vertices) throw Corrupt("index out of range");
        return new MeshAsset(name, positions, normals, uvs, colors, index, bones);
    }

    /// <summary>
    /// Copies the bytes out, so the array does not depend on the caller's span; 3 positions are 9
    /// floats, 36 bytes.
    /// </summary>
    private static float[] Floats(ReadOnlySpan<byte> data, ref int pos, int count) =>
        MemoryMarshal.Cast<byte, float>(Take(data, ref pos, count * 4)).ToArray();

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> data, ref int pos, int length)
    {
        // A length turns negative when doubling a huge index count overflows: 1,073,741,826 * 2
        // wraps to -2,147,483,644.
        if (length < 0 || pos + length > data.Length) throw Corrupt("truncated");
        var s = data.Slice(pos, length);
        pos += length;
        return s;
    }

    private static ContentException Corrupt(string message) => new(new ContentError(ContentErrorKind.Decode, "mesh: " + message));
}
