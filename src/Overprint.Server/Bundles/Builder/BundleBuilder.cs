/*
 * Runs a build in two stages: read and check the sources, then write the archives. ReadSources
 * turns each bundle folder into a list of SourceAsset records, holding either a finished asset or
 * template JSON together with the references it makes. ResolveReferences checks those references
 * against all the bundles and derives the dependencies, which DependencyOrder sorts so that a
 * bundle follows the ones it needs. Build then writes one archive per bundle and the root manifest
 * last. Folders, files and dependencies are visited in ordinal name order, so the results do not
 * hang on the file system's enumeration order.
 */
using System.IO.Hashing;
using System.Numerics;
using System.Text.Json;
using Overprint.Engine.Assets;
using Overprint.Engine.Contracts;

namespace Overprint.Server.Bundles.Builder;

/// <summary>
/// Builds the bundles of one platform from a source folder (one sub-folder per bundle) and writes them,
/// with the platform's root manifest bundle, into the bundle server layout
/// <c>&lt;out&gt;/&lt;app version&gt;_&lt;engine version&gt;/&lt;platform&gt;/</c>.
/// </summary>
/// <remarks>
/// Sources: glTF 2.0 models (.glb, .gltf, with the .bin and image files they refer to), PNG and JPEG
/// textures, object templates (*.prefab.json), materials (*.material.json) and text files (*.txt). An asset
/// is named after its file without the extension; a model becomes an object template of its node hierarchy
/// and the meshes, materials and textures it draws with (see <see cref="GltfModelImporter"/>), and the files
/// it read are not assets of their own. References between assets are plain names within a bundle or "bundle/name"
/// across bundles: a material's "texture" member, and in a template (the scene model's object-template
/// format) every component field value <c>{"asset": "reference"}</c>, in the template's objects and all
/// their children. A reference to another bundle makes the referring bundle depend on it.
/// </remarks>
public static class BundleBuilder
{
    /// <summary>The member that marks an asset reference in an object template's field value.</summary>
    public const string TemplateReferenceMember = "asset";

    /// <summary>Builds and writes; throws <see cref="BundleBuildException"/> naming the file at fault.</summary>
    public static BundleBuildResult Build(BundleBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var versionFolder = BundleFolder.Version(options.AppVersion, options.EngineVersion);
        // These values become folder and file names below the output root, so they are checked
        // before anything is created. The combined version folder is checked as well, since it is
        // a path segment of its own.
        RequirePlainName(options.Platform, "platform");
        RequirePlainName(options.AppVersion, "application version");
        RequirePlainName(options.EngineVersion, "engine version");
        RequirePlainName(versionFolder, "version folder");
        var source = Path.GetFullPath(options.SourceFolder);
        if (!Directory.Exists(source))
        {
            throw new BundleBuildException($"{source}: the source folder does not exist");
        }

        // Reading, reference checks and ordering all finish before the output folder is created,
        // so an error found in them leaves the output untouched.
        var warnings = new List<string>();
        var bundles = ReadSources(source, options.Platform, warnings);
        var dependencies = ResolveReferences(bundles);
        var order = DependencyOrder(bundles.Keys, dependencies);

        var platformFolder = Path.Combine(Path.GetFullPath(options.OutputFolder), versionFolder, options.Platform);
        Directory.CreateDirectory(platformFolder);
        var built = new List<BuiltBundle>();
        // Each bundle is written before the next is packed. A failure part way therefore leaves
        // the earlier bundles replaced, while the root manifest has not been written yet.
        foreach (var name in order)
        {
            var writer = new ArchiveWriter(name, ArchiveEffort.Smallest);
            foreach (var asset in bundles[name])
            {
                try
                {
                    // A SourceAsset carries either TemplateJson or Asset, the other being null;
                    // this test is what makes the null-forgiving read in the other branch valid.
                    if (asset.TemplateJson is not null)
                    {
                        writer.AddObjectTemplate(asset.Name, asset.TemplateJson);
                    }
                    else
                    {
                        writer.Add(asset.Name, asset.Asset!);
                    }
                }
                catch (ArgumentException e)
                {
                    // The writer's argument errors do not come with the source path, so they are
                    // wrapped here to name the file and to reach callers as the one exception type
                    // they expect.
                    throw new BundleBuildException($"{asset.FilePath}: {e.Message}", e);
                }
            }

            // The count is checked before the archive is serialised, so a bundle over the limit
            // gets no file.
            if (writer.Entries.Count > ArchiveFormat.MaxEntries)
            {
                throw new BundleBuildException($"{Path.Combine(source, name)}: a bundle holds at most {ArchiveFormat.MaxEntries} assets");
            }

            var bytes = writer.ToArray();
            var file = Path.Combine(platformFolder, name);
            WriteAtomically(file, bytes);
            // The hash covers the complete archive bytes. Dependencies are sorted because the
            // dictionary's order is not guaranteed, and they end up in the manifest, whose bytes
            // are hashed too.
            built.Add(new BuiltBundle(name, file, HashOf(bytes), [.. dependencies[name].Keys.Order(StringComparer.Ordinal)], bundles[name].Select(a => a.Name).ToList()));
        }

        // The manifest needs the hash of each finished archive, so it can only be made after the
        // loop.
        var manifest = new AssetBundleManifest(built.Select(b => new ManifestBundle(b.Name, b.Hash, b.Dependencies)));
        var root = new ArchiveWriter(options.Platform, ArchiveEffort.Smallest);
        root.Add(AssetBundleManifest.AssetName, manifest);
        var rootBytes = root.ToArray();
        var rootFile = Path.Combine(platformFolder, options.Platform);
        // Written last, so that once the new manifest is in place the bundle files it lists have
        // already been written.
        WriteAtomically(rootFile, rootBytes);
        return new BundleBuildResult(platformFolder, built, new BuiltBundle(options.Platform, rootFile, HashOf(rootBytes), [], [AssetBundleManifest.AssetName]), warnings);
    }

    /// <summary>
    /// Equal bytes give equal hashes, so a bundle whose archive comes out unchanged keeps its
    /// version hash.
    /// </summary>
    private static BundleHash HashOf(byte[] bytes) => BundleHash.FromBytes(XxHash128.Hash(bytes));

    /// <summary>
    /// Readers see the old file or the complete new one, not a half-written one. The temporary file
    /// lies in the target's folder, which makes the move a rename within one volume, and the GUID
    /// keeps simultaneous builds from sharing a temporary name.
    /// </summary>
    private static void WriteAtomically(string file, byte[] bytes)
    {
        var temporary = file + ".partial-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, file, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary is gone and File.Delete does nothing for a
            // missing file; after a failure this removes the partial file.
            File.Delete(temporary);
        }
    }

    private static void RequirePlainName(string? value, string what)
    {
        if (!ArchiveFormat.IsValidName(value))
        {
            throw new BundleBuildException($"The {what} '{value}' is not a plain name (no path separators or control characters)");
        }
    }

    /// <summary>
    /// Gives the bundles by folder name in ordinal order. DependencyOrder walks the keys in this
    /// order, which is what settles ties between bundles by name.
    /// </summary>
    private static SortedDictionary<string, List<SourceAsset>> ReadSources(string source, string platform, List<string> warnings)
    {
        // Taking the first stray in ordinal order makes the same sources report the same file on
        // each run.
        var stray = Directory.EnumerateFiles(source).Order(StringComparer.Ordinal).FirstOrDefault();
        if (stray is not null)
        {
            throw new BundleBuildException($"{stray}: unknown source file (assets belong in a folder per bundle)");
        }

        var bundles = new SortedDictionary<string, List<SourceAsset>>(StringComparer.Ordinal);
        foreach (var folder in Directory.EnumerateDirectories(source).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            if (!ArchiveFormat.IsValidName(name))
            {
                throw new BundleBuildException($"{folder}: the folder's name is not a valid bundle name");
            }

            // Both would be written to the same path in the platform folder, and the root
            // manifest, coming last, would overwrite the bundle.
            if (name == platform)
            {
                throw new BundleBuildException($"{folder}: a bundle may not be named after the platform, whose root manifest bundle has that name");
            }

            bundles[name] = ReadBundle(folder, warnings);
        }

        if (bundles.Count == 0)
        {
            throw new BundleBuildException($"{source}: the source folder holds no bundle folder");
        }

        return bundles;
    }

    /// <summary>
    /// Makes two passes over the files, because whether an image is an asset of its own is known
    /// only once the folder's models have been imported.
    /// </summary>
    private static List<SourceAsset> ReadBundle(string folder, List<string> warnings)
    {
        var nested = Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal).FirstOrDefault();
        if (nested is not null)
        {
            throw new BundleBuildException($"{nested}: bundle folders hold files only, not folders");
        }

        // This order becomes the order of assets in the archive, and so affects its bytes and
        // hash.
        var files = Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal).ToList();

        // Models first: the buffers and images they read are theirs, not assets of their own.
        var usedCompanions = new HashSet<string>(StringComparer.Ordinal);
        // Keyed by file path so that the second pass can insert a model's assets at the model's
        // own place in the file order.
        var models = new Dictionary<string, List<SourceAsset>>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (Classify(Path.GetFileName(file)) is (AssetKind.Mesh, var suffix))
            {
                models[file] = ReadModel(file, AssetName(file, suffix), usedCompanions, warnings);
            }
        }

        var assets = new List<SourceAsset>();
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var fileName = Path.GetFileName(file);
            // The match is by full path and exact case, so the importer has to record the files it
            // read in that form.
            if (usedCompanions.Contains(Path.GetFullPath(file)))
            {
                continue;
            }

            // Models have claimed their buffers by now, so a .bin that gets here is unreferenced.
            // ReadAsset would refuse it too, but with a less helpful message.
            if (fileName.EndsWith(".bin", StringComparison.OrdinalIgnoreCase))
            {
                throw new BundleBuildException($"{file}: unknown source file (a .bin file no glTF model refers to)");
            }

            foreach (var asset in models.TryGetValue(file, out var model) ? model : [ReadAsset(file, fileName)])
            {
                // Names are unique across kinds because the extension is dropped: logo.png and
                // logo.txt both become "logo" and clash. Model parts take part in the same check;
                // names differing only in case do not clash.
                if (!byName.TryAdd(asset.Name, file))
                {
                    throw new BundleBuildException($"{file}: the asset name {asset.Name} is already taken by {byName[asset.Name]}");
                }

                assets.Add(asset);
            }
        }

        return assets;
    }

    /// <summary>A model's template, then the parts it refers to.</summary>
    private static List<SourceAsset> ReadModel(string file, string name, ISet<string> usedCompanions, List<string> warnings)
    {
        // Import also adds the files it reads to usedCompanions, which ReadBundle consults in its
        // second pass.
        var model = GltfModelImporter.Import(file, name, usedCompanions);
        warnings.AddRange(model.Warnings);
        // Textures are left out of the template's references because the materials list them in
        // their own entries below.
        var assets = new List<SourceAsset> { new(name, AssetKind.ObjectTemplate, file, null, model.TemplateJson, [.. model.Parts.Where(p => p.Asset is not Texture2D).Select(p => p.Name)]) };
        // Each part keeps the model's path as its file, so a later error about a generated
        // material or mesh names the model. Parts that are neither material nor texture count as
        // meshes.
        foreach (var (partName, part) in model.Parts)
        {
            var (kind, references) = part switch
            {
                Material material => (AssetKind.Material, material.TextureNames().ToList()),
                Texture2D => (AssetKind.Texture, []),
                _ => (AssetKind.Mesh, new List<string>()),
            };
            assets.Add(new SourceAsset(partName, kind, file, part, null, references));
        }

        return assets;
    }

    /// <summary>
    /// Cuts off the whole matched suffix, not just the last extension: "wall.material.json" with
    /// ".material.json" gives "wall", where dropping only ".json" would leave "wall.material".
    /// </summary>
    private static string AssetName(string file, string suffix)
    {
        var name = Path.GetFileName(file)[..^suffix.Length];
        return ArchiveFormat.IsValidName(name) ? name : throw new BundleBuildException($"{file}: '{name}' is not a valid asset name");
    }

    /// <summary>
    /// Models do not get here, as ReadBundle takes them from its dictionary, so the last arm of the
    /// switch stands for object templates alone.
    /// </summary>
    private static SourceAsset ReadAsset(string file, string fileName)
    {
        var (kind, suffix) = Classify(fileName) ?? throw new BundleBuildException(
            $"{file}: unknown source file (expected .glb, .gltf, .png, .jpg, .jpeg, .prefab.json, .material.json or .txt)");
        var name = AssetName(file, suffix);
        // The readers throw InvalidDataException without a path; the file name is added here, in
        // one place for all kinds.
        try
        {
            return kind switch
            {
                AssetKind.Texture => new SourceAsset(name, kind, file, Texture2D.FromEncodedImage(File.ReadAllBytes(file)), null, []),
                AssetKind.Text => new SourceAsset(name, kind, file, new TextAsset(File.ReadAllBytes(file)), null, []),
                AssetKind.Material => ReadMaterial(name, file),
                _ => ReadTemplate(name, file),
            };
        }
        catch (InvalidDataException e)
        {
            throw new BundleBuildException($"{file}: {e.Message}", e);
        }
        catch (JsonException e)
        {
            throw new BundleBuildException($"{file}: not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// Returns null for an unknown file name. AssetKind.Mesh here marks a whole model file, which
    /// ReadModel later splits into a template and its parts.
    /// </summary>
    private static (AssetKind Kind, string Suffix)? Classify(string fileName)
    {
        (string Suffix, AssetKind Kind)[] kinds =
        [
            (".prefab.json", AssetKind.ObjectTemplate),
            (".material.json", AssetKind.Material),
            (".glb", AssetKind.Mesh),
            (".gltf", AssetKind.Mesh),
            (".png", AssetKind.Texture),
            (".jpg", AssetKind.Texture),
            (".jpeg", AssetKind.Texture),
            (".txt", AssetKind.Text),
        ];
        foreach (var (suffix, kind) in kinds)
        {
            // The length test refuses a file called just ".png", which would leave an empty asset
            // name. The suffix is returned as spelled in the file: "photo.JPG" gives Texture and
            // ".JPG".
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && fileName.Length > suffix.Length)
            {
                return (kind, fileName[^suffix.Length..]);
            }
        }

        return null;
    }

    private static SourceAsset ReadMaterial(string name, string file)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a material is a JSON object with \"color\", \"texture\" and \"shader\"");
        }

        // Without a "color" member the material keeps one in all four components.
        var color = Vector4.One;
        if (root.TryGetProperty("color", out var c))
        {
            if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 4 || c.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            {
                throw new InvalidDataException("a material's \"color\" is four numbers from 0 to 1");
            }

            var v = c.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            color = new Vector4(v[0], v[1], v[2], v[3]);
        }

        var texture = OptionalString(root, "texture");
        var shader = OptionalString(root, "shader") ?? Material.DefaultShader;
        // The texture stays a textual reference inside the material and is repeated in the
        // reference list, which is how ResolveReferences comes to check it.
        return new SourceAsset(name, AssetKind.Material, file, new Material(color, texture, shader), null, texture is null ? [] : [texture]);
    }

    /// <summary>
    /// A missing member and an explicit JSON null both mean "not given"; a value of another kind is
    /// refused rather than converted.
    /// </summary>
    private static string? OptionalString(JsonElement root, string member)
    {
        if (!root.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new InvalidDataException($"a material's \"{member}\" is a string");
    }

    private static SourceAsset ReadTemplate(string name, string file)
    {
        // The text is passed on to the archive writer as read; parsing serves only to validate it
        // and collect its references.
        var json = File.ReadAllText(file);
        // Each generation of children nests two levels deeper, an array and an object, so the
        // default limit of 64 would refuse hierarchies a little over thirty generations deep.
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 512 });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("an object template is a JSON object");
        }

        var references = new List<string>();
        CollectObjectReferences(document.RootElement, references);
        return new SourceAsset(name, AssetKind.ObjectTemplate, file, null, json, references);
    }

    /// <summary>The asset references of one template object: its components' field values, then its children's.</summary>
    private static void CollectObjectReferences(JsonElement node, List<string> references)
    {
        // The node must be a JSON object, since TryGetProperty throws on other kinds; ReadTemplate
        // checks the root and the filter below checks the children. Members of an unexpected kind
        // are passed over without an error.
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var component in components.EnumerateArray())
            {
                if (component.ValueKind == JsonValueKind.Object && component.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                {
                    foreach (var field in fields.EnumerateObject())
                    {
                        CollectValueReferences(field.Value, references);
                    }
                }
            }
        }

        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray().Where(c => c.ValueKind == JsonValueKind.Object))
            {
                CollectObjectReferences(child, references);
            }
        }
    }

    /// <summary>
    /// Looks into arrays at any nesting but not into objects lacking the marker. So [{"asset":
    /// "a"}, {"asset": "b/c"}] yields both references, while {"x": {"asset": "a"}} yields none.
    /// </summary>
    private static void CollectValueReferences(JsonElement value, List<string> references)
    {
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty(TemplateReferenceMember, out var reference))
        {
            references.Add(reference.ValueKind == JsonValueKind.String
                ? reference.GetString()!
                : throw new InvalidDataException($"an \"{TemplateReferenceMember}\" reference is a string"));
        }
        else if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in value.EnumerateArray())
            {
                CollectValueReferences(item, references);
            }
        }
    }

    /// <summary>Checks every reference; per bundle, the bundles it depends on and the file that first made each dependency.</summary>
    private static Dictionary<string, Dictionary<string, string>> ResolveReferences(SortedDictionary<string, List<SourceAsset>> bundles)
    {
        // Each bundle gets an entry even when it depends on nothing, so Build and DependencyOrder
        // can index by name without a lookup test.
        var dependencies = bundles.Keys.ToDictionary(k => k, _ => new Dictionary<string, string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var (bundle, assets) in bundles)
        {
            foreach (var asset in assets)
            {
                foreach (var reference in asset.References)
                {
                    if (!AssetReference.TrySplit(reference, out var target, out var targetAsset))
                    {
                        throw new BundleBuildException($"{asset.FilePath}: '{reference}' is not an asset reference (a name, or bundle/name)");
                    }

                    // A plain name leaves the target null and means the referring asset's own
                    // bundle.
                    target ??= bundle;
                    if (!bundles.TryGetValue(target, out var targetAssets))
                    {
                        throw new BundleBuildException($"{asset.FilePath}: the reference '{reference}' names the bundle {target}, which the sources do not hold");
                    }

                    var found = targetAssets.FirstOrDefault(a => a.Name == targetAsset)
                        ?? throw new BundleBuildException($"{asset.FilePath}: the reference '{reference}' names the asset {targetAsset}, which the bundle {target} does not hold");
                    // Only materials restrict the kind of their target; a template's reference may
                    // name an asset of any kind.
                    if (asset.Kind == AssetKind.Material && found.Kind != AssetKind.Texture)
                    {
                        throw new BundleBuildException($"{asset.FilePath}: the material's texture '{reference}' is not a texture");
                    }

                    // A reference that spells out its own bundle's name adds no dependency, so a
                    // bundle cannot form a cycle with itself.
                    if (target != bundle)
                    {
                        // TryAdd keeps the first referring file, which DependencyOrder quotes when
                        // the dependency turns out to close a cycle.
                        dependencies[bundle].TryAdd(target, asset.FilePath);
                    }
                }
            }
        }

        return dependencies;
    }

    /// <summary>Bundles with their dependencies first, ties by name; a cycle is refused naming a file that closes it.</summary>
    private static List<string> DependencyOrder(IEnumerable<string> names, Dictionary<string, Dictionary<string, string>> dependencies)
    {
        var order = new List<string>();
        // A missing entry (0) means not visited, 1 means on the current path, and 2 means finished
        // and already in the order.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            Visit(name, []);
        }

        return order;

        // Depth-first: a bundle is added only after its dependencies. If ui needs fonts and
        // shared, and fonts needs shared, the result is shared, fonts, ui.
        void Visit(string name, List<string> path)
        {
            switch (state.GetValueOrDefault(name))
            {
                case 2:
                    return;
                case 1:
                    // Drops the part of the path that leads up to the cycle. With path a, b, c and
                    // a return to b, the cycle is b, c, b; the element before the last is c, so
                    // the file named is the one that made c depend on b.
                    var cycle = path.SkipWhile(p => p != name).Append(name).ToList();
                    var file = dependencies[cycle[^2]][name];
                    throw new BundleBuildException($"{file}: its reference closes a dependency cycle between bundles: {string.Join(" -> ", cycle)}");
            }

            state[name] = 1;
            path.Add(name);
            foreach (var dependency in dependencies[name].Keys.Order(StringComparer.Ordinal))
            {
                Visit(dependency, path);
            }

            // The path must hold only the bundles still open; leaving finished ones on it would
            // put bundles outside the cycle into the error message.
            path.RemoveAt(path.Count - 1);
            state[name] = 2;
            order.Add(name);
        }
    }
}
