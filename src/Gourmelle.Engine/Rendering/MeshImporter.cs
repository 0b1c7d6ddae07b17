/*
 * Turns OBJ text or glTF data into one Mesh. ReadObj makes a single pass over the lines, pooling
 * positions, normals and uvs and emitting vertices only as faces name them. ReadGltf first loads
 * the buffers, then decodes each triangle primitive through ReadAccessor and appends it to shared
 * vertex lists. In both paths the negated X and the swap of two corners per triangle belong
 * together: changing one without the other turns faces inside out. Vertex, normal and uv lists
 * grow in step, with zeros filling gaps. Broken input mostly surfaces as InvalidDataException.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using com.quorvane.engine.assets;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Reads meshes made in modelling tools: Wavefront OBJ and glTF 2.0 (.gltf with its buffers, or
/// .glb). Both are right-handed; X is mirrored into the engine's left-handed space and the
/// triangles are turned round, so faces keep facing out. Every primitive becomes a submesh.
/// </summary>
internal static class MeshImporter
{
    /// <summary>
    /// Keeps the decimal point a point on machines whose own culture writes a comma.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Mesh ReadObj(string name, string text, string file)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var outV = new List<Vector3>();
        var outN = new List<Vector3>();
        var outUv = new List<Vector2>();
        // Starts with one empty list so that faces ahead of the first usemtl have somewhere to go.
        var submeshes = new List<List<int>> { new() };
        // OBJ indexes position, uv and normal separately, while a mesh vertex carries all three
        // under one index. Each distinct triple becomes one output vertex: a cube with 8 positions
        // and 6 face normals ends up with 24.
        var cache = new Dictionary<(int, int, int), int>();
        bool anyNormal = false;
        int lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v": positions.Add(new Vector3(-F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    case "vn": normals.Add(new Vector3(-F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    case "vt": uvs.Add(new Vector2(F(parts[1]), parts.Length > 2 ? F(parts[2]) : 0)); break;
                    case "usemtl":
                    case "o":
                    case "g":
                        // Groups and objects don't split the mesh. A material change does, but
                        // only once the current submesh has triangles, so two usemtl lines in a
                        // row leave no empty submesh between them.
                        if (parts[0] == "usemtl" && submeshes[^1].Count > 0) submeshes.Add(new List<int>());
                        break;
                    case "f":
                    {
                        var corner = new int[parts.Length - 1];
                        for (int i = 1; i < parts.Length; i++)
                        {
                            var ids = parts[i].Split('/');
                            // Resolved against the counts read so far, since a negative index
                            // reaches back from the current line, not from the end of the file.
                            int p = Index(ids[0], positions.Count);
                            // A missing part becomes -1: "3//7" splits into "3", "" and "7", a
                            // position and a normal without a uv.
                            int t = ids.Length > 1 && ids[1].Length > 0 ? Index(ids[1], uvs.Count) : -1;
                            int nn = ids.Length > 2 && ids[2].Length > 0 ? Index(ids[2], normals.Count) : -1;
                            if (!cache.TryGetValue((p, t, nn), out int v))
                            {
                                v = outV.Count;
                                outV.Add(positions[p]);
                                outUv.Add(t >= 0 ? uvs[t] : Vector2.zero);
                                // The zero is a filler that keeps outN aligned with outV when only
                                // some corners have normals.
                                outN.Add(nn >= 0 ? normals[nn] : Vector3.zero);
                                anyNormal |= nn >= 0;
                                cache[(p, t, nn)] = v;
                            }
                            corner[i - 1] = v;
                        }
                        // a fan; the order is reversed by the mirror
                        for (int i = 1; i + 1 < corner.Length; i++)
                        {
                            // A quad with corners 0, 1, 2, 3 gives (0, 2, 1) and (0, 3, 2). A face
                            // with fewer than three corners adds nothing.
                            submeshes[^1].Add(corner[0]);
                            submeshes[^1].Add(corner[i + 1]);
                            submeshes[^1].Add(corner[i]);
                        }
                        break;
                    }
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // Bad numbers, missing fields and indices outside the pools all end here, reported
                // with the line they came from.
                throw new InvalidDataException($"{file}:{lineNo}: cannot read '{line}'");
            }
        }
        // A closing usemtl without faces leaves an empty list behind. The first list stays even
        // when empty, so the mesh is given at least one submesh.
        if (submeshes.Count > 1 && submeshes[^1].Count == 0) submeshes.RemoveAt(submeshes.Count - 1);
        var mesh = new Mesh { name = name };
        // Normals are passed as null when no face corner named one, rather than as an array of
        // zeros.
        mesh.SetRaw(outV.ToArray(), anyNormal ? outN.ToArray() : null, outUv.ToArray(), null, submeshes.Select(s => s.ToArray()).ToList());
        return mesh;
    }

    static float F(string s) => float.Parse(s, NumberStyles.Float, Inv);

    /// <summary>
    /// Turns a one-based or negative index into a zero-based one: with 8 entries, both "8" and "-1"
    /// give 7.
    /// </summary>
    static int Index(string s, int count)
    {
        int i = int.Parse(s, NumberStyles.Integer, Inv);
        return i < 0 ? count + i : i - 1;
    }

    /// <summary>
    /// Reads the first mesh of the document only, and applies no node transform to it.
    /// </summary>
    public static Mesh ReadGltf(AssetSource source, bool binary)
    {
        byte[] bytes = source.ReadBytes();
        string json;
        byte[]? glbBuffer = null;
        if (binary)
        {
            // 20 bytes cover the 12-byte file header and the 8-byte header of one chunk.
            if (bytes.Length < 20 || BitConverter.ToUInt32(bytes, 0) != 0x46546C67) throw new InvalidDataException($"{source.path}: not a glb file");
            int offset = 12;
            json = "";
            // Each chunk is a length, a type and then its data; other types are stepped over. A
            // chunk at 12 with length 100 puts the next at 120.
            while (offset + 8 <= bytes.Length)
            {
                int length = BitConverter.ToInt32(bytes, offset);
                uint type = BitConverter.ToUInt32(bytes, offset + 4);
                if (type == 0x4E4F534A) json = Encoding.UTF8.GetString(bytes, offset + 8, length);
                else if (type == 0x004E4942) glbBuffer = bytes.AsSpan(offset + 8, length).ToArray();
                offset += 8 + length;
            }
        }
        else
        {
            json = Encoding.UTF8.GetString(bytes);
        }
        // The elements read below are valid only until the document is disposed, so everything the
        // mesh needs is copied out before returning.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // Kept in document order, because buffer views refer to buffers by position.
        var buffers = new List<byte[]>();
        if (root.TryGetProperty("buffers", out var bufs))
        {
            foreach (var b in bufs.EnumerateArray())
            {
                if (!b.TryGetProperty("uri", out var uri))
                {
                    // A buffer without a uri means the binary chunk of a .glb. In a .gltf
                    // glbBuffer is still null, so this throws.
                    buffers.Add(glbBuffer ?? throw new InvalidDataException($"{source.path}: a buffer has no data"));
                    continue;
                }
                string u = uri.GetString()!;
                const string dataPrefix = "data:";
                if (u.StartsWith(dataPrefix, StringComparison.Ordinal))
                {
                    buffers.Add(Convert.FromBase64String(u[(u.IndexOf(',') + 1)..]));
                    continue;
                }
                string dir = source.logicalPath.Contains('/') ? source.logicalPath[..source.logicalPath.LastIndexOf('/')] + "/" : "";
                // The lookup leaves the extension out, so the exact file name then decides among
                // the candidates. Escapes are undone first: "my%20cake.bin" is sought as "my
                // cake.bin".
                var file = AssetSources.Find(dir + AssetSources.StripExtensions(Uri.UnescapeDataString(u)))
                    .FirstOrDefault(s => s.fileName == Path.GetFileName(Uri.UnescapeDataString(u)))
                    ?? throw new InvalidDataException($"{source.path}: buffer '{u}' not found next to it");
                buffers.Add(file.ReadBytes());
            }
        }
        var meshes = root.GetProperty("meshes");
        var first = meshes[0];
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uv = new List<Vector2>();
        var submeshes = new List<int[]>();
        // One primitive without normals drops them for the whole mesh, unlike ReadObj, where a
        // single normal keeps the array.
        bool allNormals = true;
        foreach (var prim in first.GetProperty("primitives").EnumerateArray())
        {
            if (prim.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4) continue; // triangles only
            var attrs = prim.GetProperty("attributes");
            // Indices count from zero within each primitive, but the vertices share one list.
            // After a primitive of 24 vertices, index 5 of the next becomes 29.
            int baseVertex = verts.Count;
            var pos = ReadAccessor(root, buffers, attrs.GetProperty("POSITION").GetInt32());
            int count = pos.Length / 3;
            for (int i = 0; i < count; i++) verts.Add(new Vector3(-pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]));
            if (attrs.TryGetProperty("NORMAL", out var na))
            {
                var n = ReadAccessor(root, buffers, na.GetInt32());
                for (int i = 0; i < count; i++) norms.Add(new Vector3(-n[i * 3], n[i * 3 + 1], n[i * 3 + 2]));
            }
            else
            {
                allNormals = false;
                for (int i = 0; i < count; i++) norms.Add(Vector3.zero);
            }
            if (attrs.TryGetProperty("TEXCOORD_0", out var ta))
            {
                var t = ReadAccessor(root, buffers, ta.GetInt32());
                for (int i = 0; i < count; i++) uv.Add(new Vector2(t[i * 2], 1f - t[i * 2 + 1])); // glTF's v runs down
            }
            else
            {
                for (int i = 0; i < count; i++) uv.Add(Vector2.zero);
            }
            int[] indices;
            if (prim.TryGetProperty("indices", out var ia))
            {
                var f = ReadAccessor(root, buffers, ia.GetInt32());
                indices = new int[f.Length];
                for (int i = 0; i < f.Length; i++) indices[i] = baseVertex + (int)f[i];
            }
            else
            {
                // Without indices, the vertices form triangles in consecutive threes.
                indices = Enumerable.Range(baseVertex, count).ToArray();
            }
            // Swapping the last two corners, (0, 1, 2) to (0, 2, 1), makes up for the negated X.
            for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            submeshes.Add(indices);
        }
        var mesh = new Mesh { name = first.TryGetProperty("name", out var nm) ? nm.GetString() ?? source.assetName : source.assetName };
        mesh.SetRaw(verts.ToArray(), allNormals ? norms.ToArray() : null, uv.ToArray(), null, submeshes);
        mesh.name = source.assetName;
        return mesh;
    }

    /// <summary>An accessor's values as floats (indices too; they fit exactly below 2^24).</summary>
    static float[] ReadAccessor(JsonElement root, List<byte[]> buffers, int index)
    {
        var acc = root.GetProperty("accessors")[index];
        int count = acc.GetProperty("count").GetInt32();
        int components = acc.GetProperty("type").GetString() switch
        {
            "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4,
            var t => throw new InvalidDataException($"accessor type {t} is not supported"),
        };
        int componentType = acc.GetProperty("componentType").GetInt32();
        // Also rejects unknown component types, which leaves 5120 as the only one to reach the
        // default arm of the switch below.
        int size = componentType switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => throw new InvalidDataException($"component type {componentType}") };
        var result = new float[count * components];
        // An accessor without a buffer view yields zeros of the full length.
        if (!acc.TryGetProperty("bufferView", out var bvIndex)) return result;
        var view = root.GetProperty("bufferViews")[bvIndex.GetInt32()];
        var buffer = buffers[view.GetProperty("buffer").GetInt32()];
        int offset = (view.TryGetProperty("byteOffset", out var vo) ? vo.GetInt32() : 0) + (acc.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0);
        // Without a stride the elements are tightly packed.
        int stride = view.TryGetProperty("byteStride", out var st) ? st.GetInt32() : size * components;
        for (int i = 0; i < count; i++)
        {
            for (int c = 0; c < components; c++)
            {
                // For interleaved float positions and normals (stride 24, normals at offset 12), y
                // of normal 2 lies at 12 + 48 + 4 = 64.
                int at = offset + i * stride + c * size;
                result[i * components + c] = componentType switch
                {
                    5126 => BitConverter.ToSingle(buffer, at),
                    5125 => BitConverter.ToUInt32(buffer, at),
                    5123 => BitConverter.ToUInt16(buffer, at),
                    5122 => BitConverter.ToInt16(buffer, at),
                    5121 => buffer[at],
                    _ => (sbyte)buffer[at],
                };
            }
        }
        return result;
    }
}
