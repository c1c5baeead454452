/*
 * Builds small glTF 2.0 models in memory for tests and writes them out as .gltf or GLB. Images,
 * materials, meshes and nodes are added by calls that return an index, and later JSON refers to
 * the item by that index, so a thing is added before whatever points to it. Vertex and index data
 * go through Floats or Indices into View, which appends them to one shared buffer. Json assembles
 * the collected lists into a document, and WriteGltf or Glb joins it with the buffer, so
 * everything has to be added before either is called.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace Overprint.Server.Tests.Bundles.Builder;

/// <summary>
/// A hand-made glTF 2.0 model, written as JSON with its buffer embedded (base64), beside it (.bin) or as a GLB.
/// Every array is one buffer view and one accessor; node, material and image entries are JSON as glTF has them.
/// </summary>
internal sealed class GltfFixture
{
    /// <summary>
    /// View appends to this buffer and pads it, so offsets already recorded in _views stay valid.
    /// </summary>
    private readonly MemoryStream _buffer = new();
    private readonly JsonArray _views = [];
    private readonly JsonArray _accessors = [];
    private readonly JsonArray _meshes = [];
    private readonly JsonArray _materials = [];
    private readonly JsonArray _images = [];
    /// <summary>
    /// Filled in step with _images by AddImage, so entry n here has image n as its source.
    /// </summary>
    private readonly JsonArray _textures = [];
    private readonly JsonArray _nodes = [];
    /// <summary>
    /// Indices into _nodes of the nodes added without a parent; Json lists them as the nodes of
    /// scene 0.
    /// </summary>
    private readonly List<int> _roots = [];

    /// <summary>Members added to the top level as they stand (animations, skins, extensionsRequired ...).</summary>
    public JsonObject Extra { get; } = [];

    /// <summary>A unit quad in the x-y plane as two triangles, with normals and texture coordinates.</summary>
    public static (Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Indices) Quad() =>
        ([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
         [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
         [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
         [0, 1, 2, 0, 2, 3]);

    /// <param name="colors">COLOR_0, written as RGBA, or as RGB when <paramref name="rgb"/> is set.</param>
    public JsonObject Primitive(Vector3[] positions, int[]? indices = null, Vector3[]? normals = null, Vector2[]? uvs = null, int mode = 4, int? material = null, Vector4[]? colors = null, bool rgb = false)
    {
        // The cast views the vectors as a flat run of floats, so four positions give twelve.
        // Positions carry bounds because glTF requires min and max on a POSITION accessor.
        var attributes = new JsonObject { ["POSITION"] = Floats(MemoryMarshal.Cast<Vector3, float>(positions), positions.Length, "VEC3", withBounds: true) };
        if (normals is not null)
        {
            attributes["NORMAL"] = Floats(MemoryMarshal.Cast<Vector3, float>(normals), normals.Length, "VEC3");
        }

        if (uvs is not null)
        {
            attributes["TEXCOORD_0"] = Floats(MemoryMarshal.Cast<Vector2, float>(uvs), uvs.Length, "VEC2");
        }

        if (colors is not null)
        {
            // The RGB form drops W, which leaves the reader to supply the alpha.
            attributes["COLOR_0"] = rgb
                ? Floats(colors.SelectMany(c => new[] { c.X, c.Y, c.Z }).ToArray(), colors.Length, "VEC3")
                : Floats(MemoryMarshal.Cast<Vector4, float>(colors), colors.Length, "VEC4");
        }

        var primitive = new JsonObject { ["attributes"] = attributes, ["mode"] = mode };
        if (indices is not null)
        {
            primitive["indices"] = Indices(indices);
        }

        if (material is { } m)
        {
            primitive["material"] = m;
        }

        return primitive;
    }

    /// <summary>An accessor of plain numbers, as animation key times are.</summary>
    public int Scalars(float[] values) => Floats(values, values.Length, "SCALAR", withBounds: true);

    /// <summary>
    /// Returns the index a node's "mesh" member takes. The primitives become children of this mesh,
    /// and a JsonNode can have only one parent, so a primitive cannot be passed to a second mesh.
    /// </summary>
    public int Mesh(string? name, params JsonObject[] primitives)
    {
        var mesh = new JsonObject { ["primitives"] = new JsonArray([.. primitives]) };
        if (name is not null)
        {
            mesh["name"] = name;
        }

        _meshes.Add(mesh);
        return _meshes.Count - 1;
    }

    public int Material(JsonObject material)
    {
        _materials.Add(material);
        return _materials.Count - 1;
    }

    /// <summary>An image held in the buffer.</summary>
    public int EmbeddedImage(byte[] png, string? name = null)
    {
        // View gets no target here, since the bytes are neither vertex nor index data.
        var image = new JsonObject { ["bufferView"] = View(png, null), ["mimeType"] = "image/png" };
        if (name is not null)
        {
            image["name"] = name;
        }

        return AddImage(image);
    }

    /// <summary>An image in a file beside the model.</summary>
    public int ImageFile(string uri) => AddImage(new JsonObject { ["uri"] = uri });

    /// <summary>A node; <paramref name="parent"/> null makes it a root of the scene.</summary>
    public int Node(JsonObject node, int? parent = null)
    {
        _nodes.Add(node);
        var index = _nodes.Count - 1;
        if (parent is { } p)
        {
            // The parent is looked up by index, so it must have been added already. Its JSON
            // object is changed in place, and "children" is created with the first child because
            // an empty array is not allowed.
            var parentNode = (JsonObject)_nodes[p]!;
            if (parentNode["children"] is not JsonArray children)
            {
                parentNode["children"] = children = [];
            }

            children.Add(index);
        }
        else
        {
            _roots.Add(index);
        }

        return index;
    }

    /// <summary>
    /// Assembles the document from the current lists. A null bufferUri leaves the buffer without a
    /// "uri", which is how a GLB refers to its own binary chunk.
    /// </summary>
    public string Json(string? bufferUri)
    {
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray([.. _roots.Select(r => (JsonNode)r)]) }),
        };
        if (_buffer.Length > 0)
        {
            var buffer = new JsonObject { ["byteLength"] = _buffer.Length };
            if (bufferUri is not null)
            {
                buffer["uri"] = bufferUri;
            }

            root["buffers"] = new JsonArray(buffer);
        }

        // glTF allows no empty arrays.
        foreach (var (member, items) in new[] { ("nodes", _nodes), ("meshes", _meshes), ("accessors", _accessors), ("bufferViews", _views), ("materials", _materials), ("images", _images), ("textures", _textures) })
        {
            if (items.Count > 0)
            {
                // The clone is needed because the list already belongs to this fixture, and it
                // lets Json run more than once.
                root[member] = items.DeepClone();
            }
        }

        foreach (var (member, value) in Extra)
        {
            // Extra is copied last, so a member of the same name replaces the generated one.
            root[member] = value?.DeepClone();
        }

        return root.ToJsonString();
    }

    /// <summary>Writes NAME.gltf into <paramref name="folder"/>, its buffer embedded or as NAME.bin beside it; returns the model's path.</summary>
    public string WriteGltf(string folder, string name, bool embedded)
    {
        Directory.CreateDirectory(folder);
        var bytes = _buffer.ToArray();
        string uri;
        if (embedded)
        {
            uri = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes);
        }
        else
        {
            // The URI is relative, so the model finds its buffer only while both lie in the same
            // folder.
            uri = name + ".bin";
            File.WriteAllBytes(Path.Combine(folder, uri), bytes);
        }

        var path = Path.Combine(folder, name + ".gltf");
        File.WriteAllText(path, Json(uri));
        return path;
    }

    /// <summary>
    /// Lays out a 12-byte header, then the JSON chunk and the binary chunk, each behind 8 bytes of
    /// length and type. The JSON text therefore starts at byte 20.
    /// </summary>
    public byte[] Glb()
    {
        var json = Encoding.UTF8.GetBytes(Json(null));
        // Rounds up to a multiple of 4, as GLB chunks require: 41 becomes 44, and 44 stays 44.
        var jsonLength = (json.Length + 3) & ~3;
        var bin = _buffer.ToArray();
        var binLength = (bin.Length + 3) & ~3;
        var total = 12 + 8 + jsonLength + 8 + binLength;
        var glb = new byte[total];
        "glTF"u8.CopyTo(glb);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        // Filling with spaces before the copy leaves the padding after the JSON as whitespace,
        // which a parser skips. The binary chunk's padding is the zeros of the new array.
        glb.AsSpan(20, jsonLength).Fill((byte)' ');
        json.CopyTo(glb, 20);
        var at = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), (uint)binLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at + 4), 0x004E4942);
        bin.CopyTo(glb, at + 8);
        return glb;
    }

    /// <summary>
    /// Returns the texture index, which is what a material's "index" refers to, not the image
    /// index.
    /// </summary>
    private int AddImage(JsonObject image)
    {
        _images.Add(image);
        _textures.Add(new JsonObject { ["source"] = _images.Count - 1 });
        return _textures.Count - 1;
    }

    /// <summary>
    /// Stores the floats as one view and one accessor and returns the accessor's index. The count
    /// is in elements, not floats, and must not be zero when bounds are asked for, as it divides
    /// the length.
    /// </summary>
    private int Floats(ReadOnlySpan<float> values, int count, string type, bool withBounds = false)
    {
        var view = View(MemoryMarshal.AsBytes(values).ToArray(), 34962);
        var accessor = new JsonObject { ["bufferView"] = view, ["componentType"] = 5126, ["count"] = count, ["type"] = type };
        if (withBounds)
        {
            var width = values.Length / count;
            var all = values.ToArray();
            var min = new JsonArray();
            var max = new JsonArray();
            for (var c = 0; c < width; c++)
            {
                // Gathers one component across all elements. For the quad's positions the width is
                // 12 / 4 = 3, and component 0 reads 0, 1, 1, 0, giving min 0 and max 1.
                var column = Enumerable.Range(0, count).Select(i => all[(i * width) + c]).ToArray();
                min.Add(column.Min());
                max.Add(column.Max());
            }

            accessor["min"] = min;
            accessor["max"] = max;
        }

        _accessors.Add(accessor);
        return _accessors.Count - 1;
    }

    private int Indices(int[] indices)
    {
        // Indices are stored as 32-bit values whatever their size, so large meshes need no other
        // path.
        var values = indices.Select(i => (uint)i).ToArray();
        var view = View(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 34963);
        _accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5125, ["count"] = values.Length, ["type"] = "SCALAR" });
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Appends the bytes and returns the view's index. Padding comes first so that each view starts
    /// on a multiple of 4: after 10 bytes, two zeros are written and the next view begins at 12.
    /// </summary>
    private int View(byte[] bytes, int? target)
    {
        while (_buffer.Length % 4 != 0)
        {
            _buffer.WriteByte(0);
        }

        // The offset has to be read after the padding and before the write below moves the end of
        // the buffer.
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _buffer.Length, ["byteLength"] = bytes.Length };
        if (target is { } t)
        {
            view["target"] = t;
        }

        _buffer.Write(bytes);
        _views.Add(view);
        return _views.Count - 1;
    }
}
