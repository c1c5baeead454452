/*
 * Converts assets to the byte payloads stored in an archive and back. Encode picks the form from
 * the asset's runtime type: textures and meshes become a small little-endian header followed by
 * raw arrays, materials and manifests become JSON, and text is stored as its bytes. Decode takes
 * the kind from the caller, checks the payload and reports malformed data as InvalidDataException.
 * Decoded textures and meshes keep using the payload array itself, so it must not be changed or
 * reused afterwards. The encode and decode halves share layouts, so a change to one needs the same
 * change in the other.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Assets;

/// <summary>The archive form of each asset kind. Decoding checks every count against the payload's length.</summary>
internal static class AssetCodec
{
    /// <summary>
    /// Two 4-byte integers, width then height; the pixels start at byte 8.
    /// </summary>
    private const int TextureHeaderLength = 8;
    /// <summary>
    /// Three 4-byte integers: vertex count, index count and flags.
    /// </summary>
    private const int MeshHeaderLength = 12;
    /// <summary>
    /// Checked by DecodeManifest once the JSON is parsed; a list of exactly this length still
    /// passes.
    /// </summary>
    private const int MaxManifestBundles = 10_000;

    /// <summary>
    /// Shared by both directions so that property names match. Nulls are left out when writing, and
    /// a property missing on reading stays null, which the decoders turn into a default or an
    /// error.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        MaxDepth = 16,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// Values that have no effect or equal the default are written as null and so left out of the
    /// JSON. The cutoff is stored only for Mask, and the normal scale and occlusion strength only
    /// beside their textures; otherwise decoding gives 0.5, 1 and 1, whatever the material held
    /// before. An unsupported type throws ArgumentException.
    /// </summary>
    public static (AssetKind Kind, byte[] Payload) Encode(EngineObject asset) => asset switch
    {
        Texture2D texture => (AssetKind.Texture, EncodeTexture(texture)),
        Mesh mesh => (AssetKind.Mesh, EncodeMesh(mesh)),
        Material material => (AssetKind.Material, JsonSerializer.SerializeToUtf8Bytes(
            new MaterialData
            {
                Color = [material.Color.X, material.Color.Y, material.Color.Z, material.Color.W],
                Texture = material.TextureName,
                Shader = material.ShaderName,
                Alpha = material.AlphaMode == AlphaMode.Opaque ? null : material.AlphaMode.ToString(),
                AlphaCutoff = material.AlphaMode == AlphaMode.Mask ? material.AlphaCutoff : null,
                DoubleSided = material.DoubleSided ? true : null,
                Emission = material.Emission == Vector3.Zero ? null : [material.Emission.X, material.Emission.Y, material.Emission.Z],
                EmissionTexture = material.EmissionTextureName,
                Metallic = material.Metallic,
                Roughness = material.Roughness,
                MetallicRoughnessTexture = material.MetallicRoughnessTextureName,
                NormalTexture = material.NormalTextureName,
                NormalScale = material.NormalTextureName is null ? null : material.NormalScale,
                OcclusionTexture = material.OcclusionTextureName,
                OcclusionStrength = material.OcclusionTextureName is null ? null : material.OcclusionStrength,
            },
            Json)),
        TextAsset text => (AssetKind.Text, text.Bytes.ToArray()),
        AssetBundleManifest manifest => (AssetKind.Manifest, JsonSerializer.SerializeToUtf8Bytes(
            new ManifestData
            {
                Bundles = manifest.Bundles
                    .Select(b => (ManifestBundleData?)new ManifestBundleData { Name = b.Name, Hash = b.Hash.ToString(), Dependencies = [.. b.Dependencies] })
                    .ToList(),
            },
            Json)),
        _ => throw new ArgumentException($"No archive form for {asset.GetType().Name}.", nameof(asset)),
    };

    /// <summary>The asset type a kind produces.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Material => typeof(Material),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        _ => typeof(SceneObject),
    };

    /// <summary>Decodes a payload of any kind but object templates; throws <see cref="InvalidDataException"/> when malformed.</summary>
    public static EngineObject Decode(AssetKind kind, byte[] payload) => kind switch
    {
        AssetKind.Texture => DecodeTexture(payload),
        AssetKind.Mesh => DecodeMesh(payload),
        AssetKind.Material => DecodeMaterial(payload),
        AssetKind.Text => new TextAsset(payload),
        AssetKind.Manifest => DecodeManifest(payload),
        _ => throw new InvalidDataException($"The kind {kind} is not decoded here."),
    };

    /// <summary>
    /// Writes the header and then the pixels unchanged. A 2x2 texture with 4 bytes per pixel takes
    /// 8 + 16 = 24 bytes.
    /// </summary>
    private static byte[] EncodeTexture(Texture2D texture)
    {
        var payload = new byte[TextureHeaderLength + texture.Pixels.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, texture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), texture.Height);
        texture.Pixels.Span.CopyTo(payload.AsSpan(TextureHeaderLength));
        return payload;
    }

    private static Texture2D DecodeTexture(byte[] payload)
    {
        // Checked first, since the two header reads below need 8 bytes and would otherwise throw a
        // different exception type.
        if (payload.Length < TextureHeaderLength)
        {
            throw new InvalidDataException("The texture payload is shorter than its header.");
        }

        var width = BinaryPrimitives.ReadInt32LittleEndian(payload);
        var height = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4));
        // The size must match exactly, so both missing and trailing bytes are refused. The
        // dimension limits are tested before the product, and the product is a long because an int
        // would wrap: 32768 x 32768 x 4 is 2^32, which as an int is 0.
        if (width < 1 || height < 1 || width > Texture2D.MaxDimension || height > Texture2D.MaxDimension
            || (long)width * height * 4 != payload.Length - TextureHeaderLength)
        {
            throw new InvalidDataException($"The texture payload of {payload.Length} bytes does not hold {width}x{height} pixels.");
        }

        // The pixels stay in the decompressed payload: no second copy.
        return new Texture2D(width, height, payload.AsMemory(TextureHeaderLength));
    }

    /// <summary>
    /// Lays out the header, positions, normals, UVs, colours and indices with no padding between
    /// them. DecodeMesh walks the sections in the same order.
    /// </summary>
    private static byte[] EncodeMesh(Mesh mesh)
    {
        var vertices = mesh.VertexCount;
        // One bit for each optional section that is present: normals and colours without UVs give
        // 1 | 4 = 5. No lengths are stored for these sections, so the decoder takes each present
        // one to hold one element per vertex.
        var flags = (mesh.Normals.Length > 0 ? 1 : 0) | (mesh.Uvs.Length > 0 ? 2 : 0) | (mesh.Colors.Length > 0 ? 4 : 0);
        // The factors are element sizes in bytes, and they are long so that the sum cannot wrap
        // before the limit is checked. Three vertices with normals and three indices take 12 + 36
        // + 36 + 12 = 96 bytes.
        var length = MeshHeaderLength + (vertices * 12L) + (mesh.Normals.Length * 12L) + (mesh.Uvs.Length * 8L) + (mesh.Colors.Length * 16L) + (mesh.Indices.Length * 4L);
        // Tested before the buffer is allocated, so an oversized mesh costs no memory here.
        if (length > ArchiveFormat.MaxEntrySize)
        {
            throw new ArgumentException("The mesh is larger than an archive entry may be.", nameof(mesh));
        }

        var payload = new byte[length];
        var span = payload.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, vertices);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], mesh.Indices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], flags);
        var at = MeshHeaderLength;
        // Each call returns the bytes it wrote, which moves the cursor to the next section. An
        // empty section returns 0 and takes no space.
        at += Write(span[at..], mesh.Positions.Span);
        at += Write(span[at..], mesh.Normals.Span);
        at += Write(span[at..], mesh.Uvs.Span);
        at += Write(span[at..], mesh.Colors.Span);
        Write(span[at..], mesh.Indices.Span);
        return payload;
    }

    /// <summary>
    /// Copies the values' in-memory bytes to the start of the destination and returns their count,
    /// so that the caller can advance its cursor.
    /// </summary>
    private static int Write<T>(Span<byte> destination, ReadOnlySpan<T> values)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values);
        // The copy keeps the machine's own byte order, while the headers are explicitly
        // little-endian; on a big-endian machine the two would disagree.
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("Archives are written on little-endian machines only.");
        }

        bytes.CopyTo(destination);
        return bytes.Length;
    }

    /// <summary>
    /// Derives the size of each section from the header, requires the total to match the payload,
    /// and only then creates views over it.
    /// </summary>
    private static Mesh DecodeMesh(byte[] payload)
    {
        if (payload.Length < MeshHeaderLength)
        {
            throw new InvalidDataException("The mesh payload is shorter than its header.");
        }

        var span = payload.AsSpan();
        var vertices = BinaryPrimitives.ReadInt32LittleEndian(span);
        var indexCount = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        var flags = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        // Only the three lowest flag bits have a meaning, so a value such as 8 is refused rather
        // than ignored. Negative counts must go here, because they could cancel out in the sum
        // below.
        if (vertices < 0 || indexCount < 0 || (flags & ~7) != 0)
        {
            throw new InvalidDataException("The mesh header is malformed.");
        }

        // A present section has one element per vertex and an absent one has none, so the flags
        // and the vertex count give all three lengths.
        var normals = (flags & 1) != 0 ? vertices : 0;
        var uvs = (flags & 2) != 0 ? vertices : 0;
        var colors = (flags & 4) != 0 ? vertices : 0;
        // The same sum as in EncodeMesh, again in long: at 12 bytes each, 200 million vertices
        // would already overflow an int.
        var expected = MeshHeaderLength + (vertices * 12L) + (normals * 12L) + (uvs * 8L) + (colors * 16L) + (indexCount * 4L);
        // This equality keeps the views below inside the array, and their byte offsets within int
        // range.
        if (expected != payload.Length)
        {
            throw new InvalidDataException($"The mesh payload of {payload.Length} bytes does not hold {vertices} vertices and {indexCount} indices.");
        }

        // The arrays stay in the decompressed payload: no second copy.
        var at = MeshHeaderLength;
        // The calls share the cursor, so their order is the file layout and must follow the writes
        // in EncodeMesh. The constructor below takes its arguments in another order, with indices
        // before colours.
        var positionMemory = View<Vector3>(payload, ref at, vertices);
        var normalMemory = View<Vector3>(payload, ref at, normals);
        var uvMemory = View<Vector2>(payload, ref at, uvs);
        var colorMemory = View<Vector4>(payload, ref at, colors);
        var indexMemory = View<int>(payload, ref at, indexCount);
        // What the Mesh constructor refuses is a fault of the payload here, so it is reported with
        // the same exception type as the checks above.
        try
        {
            return new Mesh(positionMemory, normalMemory, uvMemory, indexMemory, colorMemory);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException("The mesh is malformed: " + e.Message, e);
        }
    }

    /// <summary>
    /// Returns a typed view of count elements starting at byte offset at, and moves the offset past
    /// them. For three positions it goes from 12 to 12 + 3 * 12 = 48. The caller must have checked
    /// that the range fits.
    /// </summary>
    private static ReadOnlyMemory<T> View<T>(byte[] payload, ref int at, int count)
        where T : unmanaged
    {
        // An absent section leaves the offset where it is, so the next one starts there.
        if (count == 0)
        {
            return ReadOnlyMemory<T>.Empty;
        }

        var memory = new PayloadMemory<T>(payload, at, count).Memory;
        at += count * Marshal.SizeOf<T>();
        return memory;
    }

    /// <summary>
    /// Checks each stored value before building the material, and fills in defaults for what the
    /// JSON leaves out. Colour is the one property that must be present.
    /// </summary>
    private static Material DecodeMaterial(byte[] payload)
    {
        var data = Deserialize<MaterialData>(payload);
        if (data.Color is not { Length: 4 } c || c.Any(v => !float.IsFinite(v)))
        {
            throw new InvalidDataException("A material's colour is four finite numbers.");
        }

        // Checks only the form of each reference; nothing is looked up here. Null means that the
        // material has no such texture.
        foreach (var texture in new[] { data.Texture, data.EmissionTexture, data.MetallicRoughnessTexture, data.NormalTexture, data.OcclusionTexture })
        {
            if (texture is not null && !AssetReference.IsValid(texture))
            {
                throw new InvalidDataException("A material's texture reference is not a valid asset reference.");
            }
        }

        if (data.Shader is { Length: > ArchiveFormat.MaxNameLength })
        {
            throw new InvalidDataException("A material's shader name is too long.");
        }

        var alpha = AlphaMode.Opaque;
        // Enum.TryParse also accepts numbers and comma-separated lists, so the text is compared
        // with the parsed value's own name. A number such as "1" fails that comparison even if it
        // maps to a defined mode.
        if (data.Alpha is not null && (!Enum.TryParse(data.Alpha, ignoreCase: false, out alpha) || !Enum.IsDefined(alpha) || data.Alpha != alpha.ToString()))
        {
            throw new InvalidDataException($"A material's alpha mode is Opaque, Mask or Blend, not {data.Alpha}.");
        }

        var emission = Vector3.Zero;
        if (data.Emission is not null)
        {
            // Unlike the factors passed to Unit, emission has no upper limit besides being finite.
            if (data.Emission is not { Length: 3 } e || e.Any(v => !float.IsFinite(v) || v < 0))
            {
                throw new InvalidDataException("A material's emission is three finite numbers of 0 or more.");
            }

            emission = new Vector3(e[0], e[1], e[2]);
        }

        // The fallbacks stand in for properties that are missing, including those Encode leaves
        // out on purpose.
        var cutoff = Unit(data.AlphaCutoff, 0.5f, "alpha cutoff");
        var metallic = Unit(data.Metallic, 0f, "metalness");
        var roughness = Unit(data.Roughness, 1f, "roughness");
        var occlusion = Unit(data.OcclusionStrength, 1f, "occlusion strength");
        var normalScale = data.NormalScale ?? 1f;
        if (!float.IsFinite(normalScale))
        {
            throw new InvalidDataException("A material's normal scale is a finite number.");
        }

        return new Material(new Vector4(c[0], c[1], c[2], c[3]), data.Texture, data.Shader ?? Material.DefaultShader)
        {
            AlphaMode = alpha,
            AlphaCutoff = cutoff,
            DoubleSided = data.DoubleSided ?? false,
            Emission = emission,
            EmissionTextureName = data.EmissionTexture,
            Metallic = metallic,
            Roughness = roughness,
            MetallicRoughnessTextureName = data.MetallicRoughnessTexture,
            NormalTextureName = data.NormalTexture,
            NormalScale = normalScale,
            OcclusionTextureName = data.OcclusionTexture,
            OcclusionStrength = occlusion,
        };
    }

    /// <summary>
    /// Takes the fallback for null, then accepts 0 to 1 with both ends included. A missing
    /// roughness gives 1, while 1.2 or NaN throws; the description only names the value in the
    /// message.
    /// </summary>
    private static float Unit(float? value, float fallback, string what)
    {
        var v = value ?? fallback;
        return float.IsFinite(v) && v is >= 0 and <= 1 ? v : throw new InvalidDataException($"A material's {what} is a number from 0 to 1.");
    }

    private static AssetBundleManifest DecodeManifest(byte[] payload)
    {
        var data = Deserialize<ManifestData>(payload);
        // An empty list is valid, but a missing one is not.
        if (data.Bundles is null || data.Bundles.Count > MaxManifestBundles)
        {
            throw new InvalidDataException($"A manifest lists 0 to {MaxManifestBundles} bundles.");
        }

        var bundles = new List<ManifestBundle>(data.Bundles.Count);
        foreach (var bundle in data.Bundles)
        {
            // The list may contain JSON nulls, hence the null-conditional access. TryParse returns
            // false for a missing hash, so that case ends in the same exception.
            if (bundle?.Name is null || !BundleHash.TryParse(bundle.Hash, out var hash) || bundle.Dependencies is null)
            {
                throw new InvalidDataException("A manifest entry needs a name, a hash of 32 hexadecimal digits and a dependency list.");
            }

            bundles.Add(new ManifestBundle(bundle.Name, hash, bundle.Dependencies));
        }

        try
        {
            // Messages passed to the callback are only logged; an ArgumentException from the
            // constructor is what makes decoding fail.
            return new AssetBundleManifest(bundles, message => Log.Warning("The bundle manifest is inconsistent; its bundles are requested as listed: {0}", message));
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>
    /// Turns both invalid JSON and the literal null into InvalidDataException, so callers get an
    /// object or that one exception type.
    /// </summary>
    private static T Deserialize<T>(byte[] payload)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(payload, Json) ?? throw new InvalidDataException("The payload is JSON null.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The payload is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// The JSON shape of a material. Everything is nullable so that a missing property can be told
    /// from a stored 0 or false. The property names, in camel case, are part of the archive format:
    /// renaming one makes existing data read as missing.
    /// </summary>
    private sealed class MaterialData
    {
        public float[]? Color { get; set; }

        public string? Texture { get; set; }

        public string? Shader { get; set; }

        public string? Alpha { get; set; }

        public float? AlphaCutoff { get; set; }

        public bool? DoubleSided { get; set; }

        public float[]? Emission { get; set; }

        public string? EmissionTexture { get; set; }

        public float? Metallic { get; set; }

        public float? Roughness { get; set; }

        public string? MetallicRoughnessTexture { get; set; }

        public string? NormalTexture { get; set; }

        public float? NormalScale { get; set; }

        public string? OcclusionTexture { get; set; }

        public float? OcclusionStrength { get; set; }
    }

    /// <summary>
    /// The elements are nullable because a JSON array may hold null; DecodeManifest rejects such
    /// entries.
    /// </summary>
    private sealed class ManifestData
    {
        public List<ManifestBundleData?>? Bundles { get; set; }
    }

    private sealed class ManifestBundleData
    {
        public string? Name { get; set; }

        /// <summary>
        /// The 32 digits from BundleHash.ToString, parsed back by BundleHash.TryParse.
        /// </summary>
        public string? Hash { get; set; }

        public List<string>? Dependencies { get; set; }
    }
}
