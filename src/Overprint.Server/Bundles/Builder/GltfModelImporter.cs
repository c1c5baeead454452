/*
 * Converts a glTF model into a JSON object template plus the named assets it refers to. Read loads
 * the bytes, turns away other major versions and parses the rest; a Conversion then walks the
 * scene. Its NodeObject recursion writes the hierarchy, while MeshPart, MaterialPart and
 * TexturePart build assets on first use and remember their names by glTF index, so that repeated
 * uses share one part. AddPart registers those assets under unique names, and the template links
 * to them by name. Problems that stop the conversion surface as BundleBuildException, and dropped
 * features become warnings.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Rendering;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Material = Overprint.Engine.Assets.Material;
using Mesh = Overprint.Engine.Assets.Mesh;

namespace Overprint.Server.Bundles.Builder;

/// <summary>
/// Turns a glTF 2.0 model (.gltf or .glb) into an object template of its default scene's node hierarchy
/// and the parts it draws with: one mesh per triangle primitive, its materials and their textures.
/// </summary>
/// <remarks>
/// The template is named after the model; its root holds the scene's root nodes, each node an object with
/// its name and local placement, and one <see cref="MeshRenderer"/> per primitive of its mesh. Parts are
/// named "model#mesh.name", "model#material.name" and "model#texture.name" (a primitive index follows a
/// mesh's name when it has several). External files (buffers, images) are looked up by plain name in the
/// model's folder only.
/// </remarks>
internal static class GltfModelImporter
{
    /// <summary>Separates a model's name from the names of its parts.</summary>
    public const char PartSeparator = '#';

    /// <summary>Reads a model; throws <see cref="BundleBuildException"/> with one sentence naming the file and the reason.</summary>
    /// <param name="usedFiles">Receives the full paths of the external files the model read.</param>
    public static ImportedModel Import(string path, string name, ISet<string> usedFiles)
    {
        var model = Read(path, usedFiles);
        return new Conversion(path, name, model).Run();
    }

    private static ModelRoot Read(string path, ISet<string> usedFiles)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        byte[] bytes;
        try
        {
            // The bytes are loaded up front because they are used twice, by the version probe and
            // by the parser. It also gives a file that cannot be opened a different message from
            // one that cannot be parsed.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleBuildException($"{path}: the model cannot be read ({e.Message})", e);
        }

        // Checked before parsing so that an older model gets a message saying what to do. A null
        // version passes on to the parser, which then judges the file itself.
        if (MajorVersion(bytes) is { } version && version != 2)
        {
            throw new BundleBuildException($"{path}: this is a glTF {version}.0 model, and only glTF 2.0 is supported (export it again as glTF 2.0)");
        }

        try
        {
            var context = ReadContext.Create(file => ReadCompanion(path, folder, file, usedFiles));
            // TryFix asks the library to repair the faults it can while reading, rather than
            // refuse the model for them.
            context.Validation = ValidationMode.TryFix;
            using var stream = new MemoryStream(bytes, writable: false);
            return context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not BundleBuildException and not OutOfMemoryException)
        {
            throw new BundleBuildException($"{path}: not a readable glTF 2.0 model: {Reason(e)}", e);
        }
    }

    /// <summary>The major version a GLB header or a .gltf's "asset" member declares; null when it cannot be told.</summary>
    internal static int? MajorVersion(byte[] bytes)
    {
        // A GLB starts with four magic bytes followed by the version as a little-endian 32-bit
        // number, so 02 00 00 00 reads as 2. Shorter input falls through to the JSON attempt,
        // fails there and yields null.
        if (bytes.Length >= 8 && bytes[0] == 'g' && bytes[1] == 'l' && bytes[2] == 'T' && bytes[3] == 'F')
        {
            return (int)BitConverter.ToUInt32(bytes, 4);
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true });
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.Object
                && asset.TryGetProperty("version", out var version))
            {
                // The version may be a string or a bare number; raw text lets both take the same
                // route below.
                var text = version.ValueKind switch
                {
                    JsonValueKind.String => version.GetString(),
                    JsonValueKind.Number => version.GetRawText(),
                    _ => null,
                };
                // The part before the first dot decides: "2.0" gives 2, while text that does not
                // start with a whole number, such as "draft", gives null.
                return text is not null && int.TryParse(text.Split('.')[0], out var major) ? major : null;
            }

            // glTF 1.0 files made before "asset.version" was required hold their objects as dictionaries.
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("meshes", out var meshes) && meshes.ValueKind == JsonValueKind.Object ? 1 : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The glTF library's complaint as one plain clause: no web address, no parameter names, the JSON parser's detail when that is the cause.</summary>
    internal static string Reason(Exception e)
    {
        // Walks down to the root cause but stops at the first JsonException, since its message
        // locates the syntax error. For other causes the outermost message is used, not the
        // innermost.
        var inner = e;
        while (inner.InnerException is not null && inner is not JsonException)
        {
            inner = inner.InnerException;
        }

        var text = inner is JsonException json ? "malformed JSON: " + json.Message : e.Message;
        foreach (var marker in new[] { "Model generated by", "Please, check", "(Parameter '" })
        {
            // Cuts the text from the marker onwards. The markers are applied in turn to what is
            // left, so the earliest one present decides where the text ends.
            var at = text.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                text = text[..at];
            }
        }

        // Splitting on spaces also collapses runs of them, and words holding "://" are dropped
        // whole. This has to come before the prefix tests below, which expect text without leading
        // spaces.
        text = string.Join(' ', text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => !w.Contains("://", StringComparison.Ordinal)));
        if (text.StartsWith("Extensions: ", StringComparison.Ordinal))
        {
            return $"it needs the glTF extension {text["Extensions: ".Length..].TrimEnd('.')}, which is not supported";
        }

        if (text.StartsWith("ModelRoot ", StringComparison.Ordinal))
        {
            text = text["ModelRoot ".Length..];
        }

        text = text.Trim().TrimEnd('.');
        // The cuts above can leave nothing, for instance when the message starts with a marker;
        // the exception's type name then stands in so the sentence still has a reason.
        return text.Length == 0 ? e.GetType().Name : text;
    }

    private static ArraySegment<byte> ReadCompanion(string model, string folder, string name, ISet<string> usedFiles)
    {
        // The name is unescaped before it is checked, so the validity test and the path below work
        // on the same text. The error message shows the name as the model spells it.
        var plain = Uri.UnescapeDataString(name);
        if (!ArchiveFormat.IsValidName(plain))
        {
            throw new BundleBuildException($"{model}: the model refers to '{name}', which is not a file in its own folder");
        }

        var file = Path.Combine(folder, plain);
        if (!File.Exists(file))
        {
            throw new BundleBuildException($"{model}: the model refers to the file '{plain}', which is missing from its folder");
        }

        // Recorded as a full path, and not before the file is known to exist, so a missing file
        // leaves no entry in the caller's set.
        usedFiles.Add(Path.GetFullPath(file));
        return File.ReadAllBytes(file);
    }

    /// <summary>One model's conversion: names its parts, builds them once each, and writes the template.</summary>
    private sealed class Conversion(string path, string name, ModelRoot model)
    {
        /// <summary>
        /// Assets in the order they were added: a primitive's mesh goes in before its material, and
        /// a material's textures before the material itself.
        /// </summary>
        private readonly List<(string Name, EngineObject Asset)> _parts = [];
        private readonly HashSet<string> _names = new(StringComparer.Ordinal);
        /// <summary>
        /// A null value marks a primitive that was tried and gave no triangles, so later nodes
        /// using the same mesh skip it without building it again.
        /// </summary>
        private readonly Dictionary<(int Mesh, int Primitive), string?> _meshes = [];
        private readonly Dictionary<int, string> _materials = [];
        private readonly Dictionary<int, string> _textures = [];
        private readonly List<string> _warnings = [];
        /// <summary>
        /// Counts the objects written below the root; Run adds one for the root itself.
        /// </summary>
        private int _objects;

        public ImportedModel Run()
        {
            // Runs before anything is built, so a model with points or lines is refused without
            // decoding its images.
            CheckPrimitives();
            var root = new JsonObject { ["name"] = name };
            var children = new JsonArray();
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
            if (scene is not null)
            {
                foreach (var node in scene.VisualChildren)
                {
                    children.Add(NodeObject(node));
                }
            }
            else
            {
                // A model without scenes still shows its meshes, each at the origin.
                foreach (var mesh in model.LogicalMeshes)
                {
                    children.Add(MeshObject(mesh.Name ?? $"Mesh {mesh.LogicalIndex}", mesh));
                }
            }

            // Tested after the walk because parts appear as nodes are visited. A scene holding
            // just empty nodes, cameras or lights therefore fails here, even if the file has
            // meshes that the scene does not use.
            if (!_parts.Any(p => p.Asset is Mesh))
            {
                throw new BundleBuildException($"{path}: the model holds no triangles to draw");
            }

            root["children"] = children;
            WarnAboutDropped();
            return new ImportedModel(root.ToJsonString(), _parts, _objects + 1, _warnings);
        }

        /// <summary>Points and lines cannot be drawn: the model is refused, naming the mesh.</summary>
        private void CheckPrimitives()
        {
            // Goes through the model's whole mesh list, not the scene, so a line mesh that no node
            // uses still causes a refusal.
            foreach (var mesh in model.LogicalMeshes)
            {
                foreach (var primitive in mesh.Primitives)
                {
                    var kind = primitive.DrawPrimitiveType switch
                    {
                        PrimitiveType.POINTS => "points",
                        PrimitiveType.LINES or PrimitiveType.LINE_LOOP or PrimitiveType.LINE_STRIP => "lines",
                        _ => null,
                    };
                    if (kind is not null)
                    {
                        throw new BundleBuildException($"{path}: the mesh '{MeshLabel(mesh)}' is made of {kind}, which cannot be drawn (only triangles, strips and fans can)");
                    }
                }
            }
        }

        private void WarnAboutDropped()
        {
            var dropped = new List<string>();
            if (model.LogicalAnimations.Count > 0)
            {
                dropped.Add(Count(model.LogicalAnimations.Count, "animation"));
            }

            if (model.LogicalSkins.Count > 0)
            {
                dropped.Add(Count(model.LogicalSkins.Count, "skin"));
            }

            // Counts meshes rather than targets: one mesh with five morph targets adds 1. Like the
            // two counts above, it covers the whole model, including what the scene leaves out.
            var morphed = model.LogicalMeshes.Count(m => m.Primitives.Any(p => p.MorphTargetsCount > 0));
            if (morphed > 0)
            {
                dropped.Add($"the morph targets of {Count(morphed, "mesh", "meshes")}");
            }

            if (dropped.Count > 0)
            {
                // With 2 animations and 1 skin this reads "2 animations and 1 skin dropped",
                // followed by the note on the rest pose.
                _warnings.Add($"{path}: {Join(dropped)} dropped; the model is drawn in its rest pose");
            }
        }

        private JsonObject NodeObject(Node node)
        {
            // Counted once per visit, before the recursion, so that children add their own.
            _objects++;
            // The local transform is split into translation, rotation and scale, and parents are
            // not multiplied in, because the template keeps the nesting and a child's placement
            // stays relative to its parent.
            var t = node.LocalTransform.GetDecomposed();
            var obj = new JsonObject
            {
                ["name"] = node.Name ?? node.Mesh?.Name ?? $"Node {node.LogicalIndex}",
                ["position"] = Array(t.Translation.X, t.Translation.Y, t.Translation.Z),
                ["rotation"] = Array(t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W),
                ["scale"] = Array(t.Scale.X, t.Scale.Y, t.Scale.Z),
            };
            if (node.Mesh is { } mesh)
            {
                // Set for a node with a mesh even if no primitive turns out drawable; the array is
                // then empty.
                obj["components"] = Renderers(mesh);
            }

            var children = new JsonArray();
            foreach (var child in node.VisualChildren)
            {
                children.Add(NodeObject(child));
            }

            if (children.Count > 0)
            {
                obj["children"] = children;
            }

            return obj;
        }

        private JsonObject MeshObject(string objectName, GltfMesh mesh)
        {
            _objects++;
            return new JsonObject { ["name"] = objectName, ["components"] = Renderers(mesh) };
        }

        private JsonArray Renderers(GltfMesh mesh)
        {
            var renderers = new JsonArray();
            foreach (var primitive in mesh.Primitives)
            {
                // Skipping here, before the material is touched, keeps materials and textures used
                // solely by undrawable primitives out of the parts.
                if (MeshPart(mesh, primitive) is not { } meshName)
                {
                    continue;
                }

                var fields = new JsonObject { ["Mesh"] = Reference(meshName) };
                if (primitive.Material is { } material)
                {
                    fields["Material"] = Reference(MaterialPart(material));
                }

                // The type name is taken from the class itself, so renaming or moving MeshRenderer
                // changes the template along with it. The "Mesh" and "Material" keys are plain
                // strings and do not follow a rename.
                renderers.Add(new JsonObject { ["type"] = typeof(MeshRenderer).FullName, ["fields"] = fields });
            }

            return renderers;
        }

        private string? MeshPart(GltfMesh mesh, MeshPrimitive primitive)
        {
            // Both indices are needed, as a primitive's index is unique within its mesh alone.
            var key = (mesh.LogicalIndex, primitive.LogicalIndex);
            if (_meshes.TryGetValue(key, out var existing))
            {
                return existing;
            }

            var built = BuildMesh(mesh, primitive);
            string? partName = null;
            if (built is not null)
            {
                // A mesh named "body" with one primitive is labelled "body"; with two, the labels
                // are "body.0" and "body.1". The number is the glTF primitive index, so skipped
                // primitives leave gaps.
                var label = mesh.Primitives.Count == 1 ? MeshLabel(mesh) : $"{MeshLabel(mesh)}.{primitive.LogicalIndex}";
                partName = AddPart("mesh", label, built);
            }

            // Stored for null results too, which is what lets the lookup above tell "nothing to
            // draw" from "not tried yet".
            _meshes[key] = partName;
            return partName;
        }

        // RGB or RGBA, as floats or normalised integers; a missing alpha is opaque.
        private static Vector4[] Colors(Accessor accessor) => [.. accessor.AsColorArray(1f)];

        /// <summary>
        /// Vertices stay in the mesh's own space, since placement lives in the template; that is
        /// what allows several nodes to share the result. Returns null when there are no positions
        /// or no triangles, and throws when reading the accessors fails.
        /// </summary>
        private Mesh? BuildMesh(GltfMesh mesh, MeshPrimitive primitive)
        {
            if (primitive.GetVertexAccessor("POSITION") is not { } positionAccessor)
            {
                return null;
            }

            try
            {
                var positions = positionAccessor.AsVector3Array().ToArray();
                var normals = primitive.GetVertexAccessor("NORMAL") is { } n ? n.AsVector3Array().ToArray() : null;
                var uvs = primitive.GetVertexAccessor("TEXCOORD_0") is { } uv ? uv.AsVector2Array().ToArray() : null;
                var colors = primitive.GetVertexAccessor("COLOR_0") is { } color ? Colors(color) : null;
                var indices = new List<int>(positions.Length);
                // The library expands strips and fans into separate triangles here, so a strip of
                // four distinct vertices becomes two triangles and six indices.
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    indices.Add(a);
                    indices.Add(b);
                    indices.Add(c);
                }

                if (indices.Count == 0)
                {
                    return null;
                }

                // Optional attributes must match the positions one to one. One of a different
                // length is dropped, and the mesh is built without it rather than refused.
                if (normals is not null && normals.Length != positions.Length)
                {
                    normals = null;
                }

                if (uvs is not null && uvs.Length != positions.Length)
                {
                    uvs = null;
                }

                if (colors is not null && colors.Length != positions.Length)
                {
                    colors = null;
                }

                return new Mesh(positions, normals, uvs, [.. indices], colors);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                // Broken accessor data shows up as these general exceptions while the arrays are
                // read, so they are turned into an error naming the mesh.
                throw new BundleBuildException($"{path}: the mesh '{MeshLabel(mesh)}' is malformed: {Reason(e)}", e);
            }
        }

        private string MaterialPart(GltfMaterial material)
        {
            if (_materials.TryGetValue(material.LogicalIndex, out var existing))
            {
                return existing;
            }

            // Channels may be missing, depending on the material's kind, so what follows supplies
            // a default for each: white base colour, no emission, and 1 for the other factors.
            var baseColor = material.FindChannel("BaseColor");
            var color = baseColor is { } b ? Factor(b, "RGBA", Vector4.One) : Vector4.One;
            var metallicRoughness = material.FindChannel("MetallicRoughness");
            var emissive = material.FindChannel("Emissive");
            var normal = material.FindChannel("Normal");

            // Only the first texture coordinates are kept, so a map laid out on another set is left out.
            var occlusion = material.FindChannel("Occlusion") is { TextureCoordinate: 0 } o ? o : (MaterialChannel?)null;
            // Strength multiplies the colour and has no upper limit: (1, 0.5, 0) with strength 2
            // gives (2, 1, 0). Negative results are raised to zero below.
            var emission = emissive is { } em ? Factor(em, "RGB", Vector3.Zero) * Factor(em, "EmissiveStrength", 1f) : Vector3.Zero;
            // TexturePart runs inside this expression, so textures are registered before the
            // material that names them. Cutoff, metallic, roughness and occlusion strength are
            // clamped to 0..1, while the normal scale is passed on as read.
            var converted = new Material(color, TexturePart(baseColor))
            {
                AlphaMode = material.Alpha switch
                {
                    SharpGLTF.Schema2.AlphaMode.MASK => Overprint.Engine.Assets.AlphaMode.Mask,
                    SharpGLTF.Schema2.AlphaMode.BLEND => Overprint.Engine.Assets.AlphaMode.Blend,
                    _ => Overprint.Engine.Assets.AlphaMode.Opaque,
                },
                AlphaCutoff = Math.Clamp(material.AlphaCutoff, 0f, 1f),
                DoubleSided = material.DoubleSided,
                Emission = Vector3.Max(emission, Vector3.Zero),
                EmissionTextureName = TexturePart(emissive),
                Metallic = metallicRoughness is { } mr ? Math.Clamp(Factor(mr, "MetallicFactor", 1f), 0f, 1f) : 1f,
                Roughness = metallicRoughness is { } mr2 ? Math.Clamp(Factor(mr2, "RoughnessFactor", 1f), 0f, 1f) : 1f,
                MetallicRoughnessTextureName = TexturePart(metallicRoughness),
                NormalTextureName = TexturePart(normal),
                NormalScale = normal is { } nm ? Factor(nm, "NormalScale", 1f) : 1f,
                OcclusionTextureName = TexturePart(occlusion),
                OcclusionStrength = occlusion is { } oc ? Math.Clamp(Factor(oc, "OcclusionStrength", 1f), 0f, 1f) : 1f,
            };
            var partName = AddPart("material", material.Name ?? material.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), converted);
            _materials[material.LogicalIndex] = partName;
            return partName;
        }

        private string? TexturePart(MaterialChannel? channel)
        {
            if (channel is not { Texture: { } texture } || texture.PrimaryImage is not { } image)
            {
                return null;
            }

            // Keyed by image, not by glTF texture, so two textures over the same image share one
            // part and the image is decoded once.
            if (_textures.TryGetValue(image.LogicalIndex, out var existing))
            {
                return existing;
            }

            var content = image.Content;
            // The label is the image's own name, else its source file name without extension, else
            // its index. It is worked out before the format check because the errors below use it.
            var label = image.Name is { Length: > 0 } n ? n
                : content.SourcePath is { Length: > 0 } source ? Uri.UnescapeDataString(Path.GetFileNameWithoutExtension(source))
                : image.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!content.IsPng && !content.IsJpg)
            {
                throw new BundleBuildException($"{path}: the image '{label}' is {content.FileExtension}, and only PNG and JPEG images can be used");
            }

            Texture2D decoded;
            try
            {
                // Decoding now makes a damaged image fail the import with its label, rather than
                // later when the texture is needed.
                decoded = Texture2D.FromEncodedImage(content.Content.ToArray());
            }
            catch (InvalidDataException e)
            {
                throw new BundleBuildException($"{path}: the image '{label}' cannot be used: {e.Message.TrimEnd('.')}", e);
            }

            var partName = AddPart("texture", label, decoded);
            _textures[image.LogicalIndex] = partName;
            return partName;
        }

        private string AddPart(string kind, string label, EngineObject asset)
        {
            // Control characters, slashes and colons become underscores, so "a/b" turns into
            // "a_b". A label that is empty after trimming is replaced by "unnamed".
            var clean = new string(label.Select(c => char.IsControl(c) || c is '/' or '\\' or ':' ? '_' : c).ToArray()).Trim();
            var stem = $"{name}{PartSeparator}{kind}.{(clean.Length == 0 ? "unnamed" : clean)}";
            if (!ArchiveFormat.IsValidName(stem))
            {
                // If the label still makes the name invalid, the number of parts so far replaces
                // it, giving for example "car#mesh.4".
                stem = $"{name}{PartSeparator}{kind}.{_parts.Count}";
            }

            var partName = stem;
            // Add both tests and reserves the name. For a model "car", a second mesh labelled
            // "body" becomes "car#mesh.body~2" and a third "car#mesh.body~3". The kind in the stem
            // keeps a material of the same label from clashing.
            for (var i = 2; !_names.Add(partName); i++)
            {
                partName = $"{stem}~{i}";
            }

            // Checked again because the numbered fallback was not tested and a "~2" suffix makes a
            // name longer.
            if (!ArchiveFormat.IsValidName(partName))
            {
                throw new BundleBuildException($"{path}: the model's name is too long to name its parts");
            }

            _parts.Add((partName, asset));
            return partName;
        }

        private static string MeshLabel(GltfMesh mesh) => mesh.Name is { Length: > 0 } n ? n : mesh.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Builds a new object per use, because a JsonNode can have just one parent and adding the
        /// same one twice would throw.
        /// </summary>
        private static JsonObject Reference(string part) => new() { [BundleBuilder.TemplateReferenceMember] = part };

        /// <summary>
        /// The fallback covers a missing parameter and also one whose value is of another type than
        /// T, so T must match the library's type exactly: asking for a Vector3 where a Vector4 is
        /// stored yields the fallback.
        /// </summary>
        private static T Factor<T>(MaterialChannel channel, string parameter, T fallback) =>
            channel.Parameters.FirstOrDefault(p => p.Name == parameter)?.Value is T value ? value : fallback;

        /// <summary>
        /// JSON has no form for NaN or infinity, and writing them would throw, so such components
        /// become 0.
        /// </summary>
        private static JsonArray Array(params float[] values) => new([.. values.Select(v => (JsonNode?)JsonValue.Create(float.IsFinite(v) ? v : 0f))]);

        private static string Count(int n, string noun, string? plural = null) => n == 1 ? $"1 {noun}" : $"{n} {plural ?? noun + "s"}";

        /// <summary>
        /// Needs at least one item, which the caller checks. Three items read "a, b and c".
        /// </summary>
        private static string Join(List<string> items) => items.Count == 1 ? items[0] : string.Join(", ", items[..^1]) + " and " + items[^1];
    }
}
