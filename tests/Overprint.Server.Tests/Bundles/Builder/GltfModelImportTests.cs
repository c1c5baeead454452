/*
 * Checks how glTF models are imported, by running them through the real bundle build and, where
 * the build succeeds, reading them back from the archive. A test describes a model with
 * GltfFixture, stores it in the "models" source folder, usually through Write, and then calls
 * Build or LoadTemplate. Open loads the named template, fails on logged errors and remembers the
 * archive so that Dispose can unload it. The refusal tests stop at Build and compare the
 * exception's message, which starts with the path of the model.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Overprint.Engine.Assets;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Server.Bundles.Builder;
using Xunit;

namespace Overprint.Server.Tests.Bundles.Builder;

/// <summary>Models built into a bundle "models" and loaded back from it.</summary>
public sealed class GltfModelImportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host, the folder and
    /// the archive list are not shared between cases.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly SourceFolder _folder = new();
    /// <summary>
    /// Filled by Open and emptied of their assets in Dispose, so a test need not unload what it
    /// opened.
    /// </summary>
    private readonly List<AssetArchive> _archives = [];

    private string Models => Path.Combine(_folder.Source, "models");

    /// <summary>
    /// Archives are unloaded first, while the host and the folder holding the bundle files still
    /// exist.
    /// </summary>
    public void Dispose()
    {
        foreach (var archive in _archives)
        {
            archive.Unload(true);
        }

        _folder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The ways Write can store one model. Its last switch arm takes whatever is not named before
    /// it, so a new member here would be written as a .gltf with a .bin until it gets its own arm.
    /// </summary>
    public enum Storage
    {
        Glb,
        EmbeddedGltf,
        GltfWithBin,
    }

    /// <summary>
    /// The same model is stored in three ways and must import identically. Its three primitives
    /// share their geometry and differ only in material, so a mix-up between primitives shows in
    /// the material checks.
    /// </summary>
    [Theory]
    [InlineData(Storage.Glb)]
    [InlineData(Storage.EmbeddedGltf)]
    [InlineData(Storage.GltfWithBin)]
    public void EachPrimitiveKeepsItsMaterialWithAlphaSidesEmissionAndEmbeddedTexture(Storage storage)
    {
        var gltf = new GltfFixture();
        // This one texture index is used by all three materials, which lets the test check below
        // that the channels share a single asset.
        var texture = gltf.EmbeddedImage(SourceFolder.Png(2, 2, 40), "Paint");
        var opaque = gltf.Material(new JsonObject
        {
            ["name"] = "Body",
            ["pbrMetallicRoughness"] = new JsonObject
            {
                ["baseColorFactor"] = new JsonArray(1f, 0f, 0f, 1f),
                ["baseColorTexture"] = new JsonObject { ["index"] = texture },
                ["metallicFactor"] = 0.25f,
                ["roughnessFactor"] = 0.75f,
            },
        });
        var glass = gltf.Material(new JsonObject
        {
            ["name"] = "Glass",
            ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.5f, 0.8f, 1f, 0.3f) },
            ["alphaMode"] = "BLEND",
            ["doubleSided"] = true,
            // Laid out on a second set of texture coordinates, which are not imported.
            ["occlusionTexture"] = new JsonObject { ["index"] = texture, ["texCoord"] = 1 },
        });
        var leaves = gltf.Material(new JsonObject
        {
            ["name"] = "Leaves",
            ["alphaMode"] = "MASK",
            ["alphaCutoff"] = 0.3f,
            ["emissiveFactor"] = new JsonArray(0f, 0.5f, 0f),
            ["emissiveTexture"] = new JsonObject { ["index"] = texture },
            ["normalTexture"] = new JsonObject { ["index"] = texture, ["scale"] = 0.5f },
            ["occlusionTexture"] = new JsonObject { ["index"] = texture, ["strength"] = 0.6f },
        });
        var (p, n, uv, i) = GltfFixture.Quad();
        var mesh = gltf.Mesh(
            "Car",
            gltf.Primitive(p, i, n, uv, material: opaque),
            gltf.Primitive(p, i, n, uv, material: glass),
            gltf.Primitive(p, i, n, uv, material: leaves));
        gltf.Node(new JsonObject { ["name"] = "Car", ["mesh"] = mesh });
        Write(gltf, "Car", storage);

        var car = LoadTemplate("Car");

        // The template is named after the file and the node becomes its child, here also called
        // "Car". The three renderers sit on that one object, one for each primitive and in their
        // order.
        var renderers = car.Transform.Find("Car")!.SceneObject.GetComponents<MeshRenderer>();
        Assert.Equal(3, renderers.Count);
        Assert.Equal(["Car#material.Body", "Car#material.Glass", "Car#material.Leaves"], renderers.Select(r => r.Material!.Name));
        // A mesh of several primitives gets the primitive's number at the end of its name; a mesh
        // with a single primitive goes without, as in "Truck#mesh.Truck".
        Assert.Equal(["Car#mesh.Car.0", "Car#mesh.Car.1", "Car#mesh.Car.2"], renderers.Select(r => r.Mesh!.Name));

        var body = renderers[0].Material!;
        Assert.Equal(new Vector4(1, 0, 0, 1), body.Color);
        Assert.Equal(AlphaMode.Opaque, body.AlphaMode);
        Assert.False(body.DoubleSided);
        Assert.Equal((0.25f, 0.75f), (body.Metallic, body.Roughness));
        Assert.Equal((2, 2), (body.Texture!.Width, body.Texture.Height));
        // The expected pixels come from decoding the same generated PNG directly, so this compares
        // content and not just size.
        Assert.Equal(Texture2D.FromEncodedImage(SourceFolder.Png(2, 2, 40)).Pixels.ToArray(), body.Texture.Pixels.ToArray());

        var glassMaterial = renderers[1].Material!;
        Assert.Equal(new Vector4(0.5f, 0.8f, 1f, 0.3f), glassMaterial.Color);
        Assert.Equal(AlphaMode.Blend, glassMaterial.AlphaMode);
        Assert.True(glassMaterial.DoubleSided);
        // Glass uses the texture for occlusion only, so nothing may appear as its colour texture.
        Assert.Null(glassMaterial.Texture);

        var leavesMaterial = renderers[2].Material!;
        Assert.Equal((AlphaMode.Mask, 0.3f), (leavesMaterial.AlphaMode, leavesMaterial.AlphaCutoff));
        Assert.Equal(new Vector3(0, 0.5f, 0), leavesMaterial.Emission);
        Assert.Equal(0.5f, leavesMaterial.NormalScale);

        // One image is one texture asset, whichever channels use it.
        Assert.Same(body.Texture, leavesMaterial.EmissionTexture);
        Assert.Same(body.Texture, leavesMaterial.NormalTexture);
        Assert.Same(body.Texture, leavesMaterial.OcclusionTexture);
        Assert.Equal(0.6f, leavesMaterial.OcclusionStrength);
        Assert.Null(glassMaterial.OcclusionTexture);
        Assert.Null(body.OcclusionTexture);
    }

    /// <summary>
    /// Truck.gltf, Truck.bin and Truck.png share a stem. The image has to end up as a part of the
    /// model rather than as a second asset called "Truck".
    /// </summary>
    [Fact]
    public void AModelAndTheImageBesideItOfTheSameNameBuildAsOneModelWithItsTexture()
    {
        var gltf = new GltfFixture();
        var texture = gltf.ImageFile("Truck.png");
        var paint = gltf.Material(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = texture } } });
        var (p, n, uv, i) = GltfFixture.Quad();
        gltf.Node(new JsonObject { ["name"] = "Truck", ["mesh"] = gltf.Mesh("Truck", gltf.Primitive(p, i, n, uv, material: paint)) });
        gltf.WriteGltf(Models, "Truck", embedded: false);
        _folder.WriteBytes("models/Truck.png", SourceFolder.Png(4, 2, 90));

        var result = Build();

        // The whole list is compared, in order, so an extra asset fails too. The texture takes its
        // name from the image file, and the unnamed material takes its index.
        Assert.Equal(["Truck", "Truck#mesh.Truck", "Truck#texture.Truck", "Truck#material.0"], result.Bundles.Single().Assets);
        var truck = Open(result, "Truck");
        var texture2D = truck.GetComponentInChildren<MeshRenderer>()!.Material!.Texture!;
        Assert.Equal((4, 2), (texture2D.Width, texture2D.Height));
    }

    /// <summary>
    /// The GLB keeps its geometry inside but points to an image outside, so the reference has to be
    /// resolved against the folder of the .glb.
    /// </summary>
    [Fact]
    public void AGlbThatNamesAnImageBesideItReadsItFromItsFolder()
    {
        var gltf = new GltfFixture();
        // The URI is percent-encoded while the file on disk has a plain space. The import must
        // decode it to find the file, and the asset name below uses the decoded form.
        var texture = gltf.ImageFile("Decal%20Red.png");
        var paint = gltf.Material(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = texture } } });
        var (p, n, uv, i) = GltfFixture.Quad();
        // Neither node nor mesh has a name here, so the mesh asset is expected under its index,
        // "Sign#mesh.0".
        gltf.Node(new JsonObject { ["mesh"] = gltf.Mesh(null, gltf.Primitive(p, i, n, uv, material: paint)) });
        _folder.WriteBytes("models/Sign.glb", gltf.Glb());
        _folder.WriteBytes("models/Decal Red.png", SourceFolder.Png(3, 3, 10));

        var result = Build();

        Assert.Equal(["Sign", "Sign#mesh.0", "Sign#texture.Decal Red", "Sign#material.0"], result.Bundles.Single().Assets);
        var texture2D = Open(result, "Sign").GetComponentInChildren<MeshRenderer>()!.Material!.Texture!;
        Assert.Equal((3, 3), (texture2D.Width, texture2D.Height));
    }

    /// <summary>
    /// Covers both ways glTF places a node: separate translation, rotation and scale on "Body", and
    /// a single matrix on "Back". Two nodes use one mesh index to show that sharing survives the
    /// import.
    /// </summary>
    [Fact]
    public void NodesBecomeObjectsWithTheirNamesAndPlacementsAndSharedMeshesStayShared()
    {
        var gltf = new GltfFixture();
        var (p, n, uv, i) = GltfFixture.Quad();
        var wheel = gltf.Mesh("Wheel", gltf.Primitive(p, i, n, uv));
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var body = gltf.Node(new JsonObject
        {
            ["name"] = "Body",
            ["translation"] = new JsonArray(1f, 2f, 3f),
            ["rotation"] = new JsonArray(rotation.X, rotation.Y, rotation.Z, rotation.W),
            ["scale"] = new JsonArray(2f, 2f, 2f),
        });
        gltf.Node(new JsonObject { ["name"] = "Front", ["mesh"] = wheel, ["translation"] = new JsonArray(0f, 0f, 1f) }, body);
        // System.Numerics applies the factors from left to right: scale, then rotate, then move.
        // In this order the translation stays (0, 0, -1), unscaled and unrotated, which is what
        // the position check expects.
        var matrix = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -1);
        gltf.Node(new JsonObject { ["name"] = "Back", ["mesh"] = wheel, ["matrix"] = new JsonArray([.. ToArray(matrix).Select(v => (JsonNode)v)]) }, body);
        gltf.Node(new JsonObject { ["name"] = "Lamp" });
        Write(gltf, "Cart", Storage.Glb);

        var cart = LoadTemplate("Cart");

        Assert.Equal("Cart", cart.Name);
        // Only the parentless nodes are direct children of the template, in the order they were
        // added. "Lamp" has no mesh but still becomes an object.
        Assert.Equal(["Body", "Lamp"], cart.Transform.Children.Select(c => c.SceneObject.Name));
        var bodyObject = cart.Transform.Find("Body")!;
        Assert.Equal(new Vector3(1, 2, 3), bodyObject.LocalPosition);
        AssertClose(rotation, bodyObject.LocalRotation);
        Assert.Equal(new Vector3(2), bodyObject.LocalScale);
        var front = cart.Transform.Find("Body/Front")!;
        var back = cart.Transform.Find("Body/Back")!;
        // These are local values, so the parent's offset of (1, 2, 3) and its scale of 2 do not
        // show in them.
        Assert.Equal(new Vector3(0, 0, 1), front.LocalPosition);
        Assert.Equal(new Vector3(0, 0, -1), back.LocalPosition);
        // Scale and rotation of "Back" have to be recovered from its matrix, so they are compared
        // with a tolerance.
        Assert.Equal(0.5f, back.LocalScale.X, 5);
        AssertClose(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), back.LocalRotation);
        // Same instance, not merely equal content: one glTF mesh used by two nodes is one mesh
        // asset.
        Assert.Same(front.SceneObject.GetComponent<MeshRenderer>()!.Mesh, back.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Empty(cart.Transform.Find("Lamp")!.SceneObject.GetComponents<MeshRenderer>());
    }

    /// <summary>
    /// The two primitives differ only in the second one's missing normals and texture coordinates.
    /// The gap must stay as empty arrays on that mesh and must not cost the first one its own.
    /// </summary>
    [Fact]
    public void APrimitiveWithoutNormalsOrTextureCoordinatesLeavesTheOthersTheirs()
    {
        var gltf = new GltfFixture();
        var (p, n, uv, i) = GltfFixture.Quad();
        gltf.Node(new JsonObject { ["name"] = "Sign", ["mesh"] = gltf.Mesh("Sign", gltf.Primitive(p, i, n, uv), gltf.Primitive(p, i)) });
        Write(gltf, "Sign", Storage.Glb);

        var renderers = LoadTemplate("Sign").GetComponentsInChildren<MeshRenderer>();

        Assert.Equal(uv, renderers[0].Mesh!.Uvs.ToArray());
        Assert.Equal(n, renderers[0].Mesh!.Normals.ToArray());
        Assert.Equal(0, renderers[1].Mesh!.Uvs.Length);
        Assert.Equal(0, renderers[1].Mesh!.Normals.Length);
        Assert.Equal(p, renderers[1].Mesh!.Positions.ToArray());
    }

    /// <summary>
    /// Three primitives cover RGBA colours, RGB colours and none. The alphas of 0.5 and 0 would
    /// reveal an import that forces RGBA colours opaque.
    /// </summary>
    [Fact]
    public void VertexColoursComeThroughAsAuthoredAndAnRgbColourIsOpaque()
    {
        var gltf = new GltfFixture();
        var (p, n, uv, i) = GltfFixture.Quad();
        Vector4[] colours = [new(1, 0, 0, 1), new(0, 1, 0, 0.5f), new(0, 0, 1, 1), new(0.25f, 0.5f, 0.75f, 0)];
        gltf.Node(new JsonObject { ["name"] = "Tiles", ["mesh"] = gltf.Mesh("Tiles", gltf.Primitive(p, i, n, uv, colors: colours), gltf.Primitive(p, i, n, uv, colors: colours, rgb: true), gltf.Primitive(p, i, n, uv)) });
        Write(gltf, "Tiles", Storage.Glb);

        var meshes = LoadTemplate("Tiles").GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToArray();

        Assert.Equal(colours, meshes[0].Colors.ToArray());
        // Without a stored alpha each colour comes back with W = 1, so (0.25, 0.5, 0.75, 0) is
        // expected as (0.25, 0.5, 0.75, 1).
        Assert.Equal(colours.Select(c => c with { W = 1 }), meshes[1].Colors.ToArray());
        Assert.Equal(0, meshes[2].Colors.Length);
    }

    /// <summary>
    /// Strips and fans are built over the same outline, with and without indices, and must come out
    /// as separate triangles that keep their facing.
    /// </summary>
    [Theory]
    [InlineData(5, false)] // a strip
    [InlineData(6, false)] // a fan
    [InlineData(5, true)] // a strip without indices
    [InlineData(6, true)]
    public void StripsAndFansBecomeTriangleListsFacingAsAuthored(int mode, bool unindexed)
    {
        // Six points around a convex outline in the x-y plane, counter-clockwise seen from +z.
        Vector3[] outline = [new(0, 0, 0), new(2, 0, 0), new(3, 1, 0), new(2, 2, 0), new(0, 2, 0), new(-1, 1, 0)];
        // A strip zigzags across the outline, a fan goes round it from point 0. In the strip the
        // second triple 1, 5, 2 runs clockwise, so the import has to swap two corners of every
        // other triangle.
        int[] order = mode == 5 ? [0, 1, 5, 2, 4, 3] : [0, 1, 2, 3, 4, 5];
        var gltf = new GltfFixture();
        // Without indices the vertex order is the drawing order, so the points themselves are put
        // into that order and the shape stays the same.
        var positions = unindexed ? order.Select(o => outline[o]).ToArray() : outline;
        var primitive = gltf.Primitive(positions, unindexed ? null : order, mode: mode);
        gltf.Node(new JsonObject { ["mesh"] = gltf.Mesh("Shape", primitive) });
        Write(gltf, "Shape", Storage.Glb);

        var mesh = LoadTemplate("Shape").GetComponentInChildren<MeshRenderer>()!.Mesh!;

        // Six points make 6 - 2 = 4 triangles, for a strip and a fan alike.
        Assert.Equal(4, mesh.TriangleCount);
        var v = mesh.Positions.Span;
        var x = mesh.Indices.Span;
        for (var t = 0; t < x.Length; t += 3)
        {
            // The cross product of two edges points towards the side from which the corners run
            // counter-clockwise, so a positive Z means the triangle still faces +z.
            var normal = Vector3.Cross(v[x[t + 1]] - v[x[t]], v[x[t + 2]] - v[x[t]]);
            Assert.True(normal.Z > 0, $"triangle {t / 3} faces away");
        }
    }

    /// <summary>
    /// Modes 0 to 3 cannot be turned into triangles, so the build has to fail rather than leave the
    /// mesh out.
    /// </summary>
    [Theory]
    [InlineData(0, "points")]
    [InlineData(1, "lines")]
    [InlineData(2, "lines")]
    [InlineData(3, "lines")]
    public void PointsAndLinesAreRefusedNamingTheMesh(int mode, string kind)
    {
        var gltf = new GltfFixture();
        var (p, n, uv, i) = GltfFixture.Quad();
        // A drawable mesh comes first, so the message must pick out "Outline" and not just the
        // first mesh of the model.
        gltf.Node(new JsonObject { ["mesh"] = gltf.Mesh("Body", gltf.Primitive(p, i, n, uv)) });
        gltf.Node(new JsonObject { ["mesh"] = gltf.Mesh("Outline", gltf.Primitive(p, mode: mode)) });
        var path = Write(gltf, "Sketch", Storage.Glb);

        var error = Assert.Throws<BundleBuildException>(Build);

        Assert.Equal($"{path}: the mesh 'Outline' is made of {kind}, which cannot be drawn (only triangles, strips and fans can)", error.Message);
    }

    /// <summary>
    /// The model holds one animation and morph targets on two primitives of one mesh. The build
    /// must succeed, with a single warning that counts meshes, not primitives.
    /// </summary>
    [Fact]
    public void AnimationsSkinsAndMorphTargetsAreDroppedWithOneWarningNamingThem()
    {
        var gltf = new GltfFixture();
        var (p, n, uv, i) = GltfFixture.Quad();
        // This primitive joins no mesh. It is made only for its POSITION accessor, whose index
        // serves both as the morph target and as the animation's output.
        var target = gltf.Primitive(p);
        var morphed = new[] { gltf.Primitive(p, i, n, uv), gltf.Primitive(p, i, n, uv) };
        foreach (var primitive in morphed)
        {
            // The index is cloned because a JsonNode can have only one parent, and this one
            // already belongs to the attributes of the spare primitive.
            primitive["targets"] = new JsonArray(new JsonObject { ["POSITION"] = target["attributes"]!["POSITION"]!.DeepClone() });
        }

        var mesh = gltf.Mesh("Flag", morphed);
        var pole = gltf.Node(new JsonObject { ["name"] = "Pole", ["mesh"] = mesh });
        // Four key times match the four positions used as output. Scalars adds to the fixture's
        // buffer, so this has to happen before Write turns the fixture into bytes.
        gltf.Extra["animations"] = new JsonArray(new JsonObject
        {
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = pole, ["path"] = "translation" } }),
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = gltf.Scalars([0f, 1f, 2f, 3f]), ["output"] = target["attributes"]!["POSITION"]!.DeepClone() }),
        });
        var path = Write(gltf, "Flag", Storage.Glb);

        var result = Build();

        var warning = Assert.Single(result.Warnings);
        Assert.Equal($"{path}: 1 animation and the morph targets of 1 mesh dropped; the model is drawn in its rest pose", warning);
        Assert.Equal(2, Open(result, "Flag").GetComponentsInChildren<MeshRenderer>().Count);
    }

    /// <summary>
    /// A grid of 300 by 240 points has 72,000 vertices, more than a 16-bit index can address, so
    /// indices cut to 16 bits would show up as wrong values.
    /// </summary>
    [Fact]
    public void AMeshOver65535VerticesKeepsEveryVertexAndIndex()
    {
        const int Columns = 300;
        const int Rows = 240;
        var positions = new Vector3[Columns * Rows];
        for (var y = 0; y < Rows; y++)
        {
            for (var x = 0; x < Columns; x++)
            {
                positions[(y * Columns) + x] = new Vector3(x, y, 0);
            }
        }

        var indices = new List<int>();
        for (var y = 0; y + 1 < Rows; y++)
        {
            for (var x = 0; x + 1 < Columns; x++)
            {
                var a = (y * Columns) + x;
                // Two triangles for the cell whose lower left point is a. With a = 0 they are 0,
                // 1, 301 and 0, 301, 300, as the next row starts 300 further on.
                indices.AddRange([a, a + 1, a + Columns + 1, a, a + Columns + 1, a + Columns]);
            }
        }

        var gltf = new GltfFixture();
        gltf.Node(new JsonObject { ["mesh"] = gltf.Mesh("Terrain", gltf.Primitive(positions, [.. indices])) });
        Write(gltf, "Terrain", Storage.Glb);

        var mesh = LoadTemplate("Terrain").GetComponentInChildren<MeshRenderer>()!.Mesh!;

        Assert.Equal(72_000, mesh.VertexCount);
        Assert.Equal(indices, mesh.Indices.ToArray());
        Assert.Equal(positions, mesh.Positions.ToArray());
    }

    /// <summary>
    /// Version 1 is recognised from the declared version, from top-level members that are objects
    /// where 2.0 has arrays, or from the GLB header. The content "glb1" is a marker that the test
    /// replaces with bytes.
    /// </summary>
    [Theory]
    [InlineData("""{"asset":{"version":"1.0"},"meshes":{}}""", ".gltf")]
    [InlineData("""{"asset":{"version":"1.1"}}""", ".gltf")]
    [InlineData("""{"meshes":{"box":{}},"accessors":{}}""", ".gltf")] // 1.0 before "asset" was required
    [InlineData("glb1", ".glb")]
    public void AGltf1ModelSaysSo(string content, string extension)
    {
        var path = Path.Combine(Models, "Old" + extension);
        Directory.CreateDirectory(Models);
        // The binary case is a bare 20-byte header: the magic, version 1, a total length of 20 and
        // two zero words. It is written by hand because the fixture produces only version 2.
        File.WriteAllBytes(path, content == "glb1" ? [.. "glTF"u8, 1, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] : System.Text.Encoding.UTF8.GetBytes(content));

        var error = Assert.Throws<BundleBuildException>(Build);

        Assert.Equal($"{path}: this is a glTF 1.0 model, and only glTF 2.0 is supported (export it again as glTF 2.0)", error.Message);
    }

    /// <summary>
    /// The first string selects a branch in the test below and must match it exactly; an unknown
    /// one would leave a sound model, and the expected exception would not come. The second is a
    /// prefix, so it can stop where the wording of a lower layer begins.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // what is wrong, what the message must say after the model's path
        { "missing bin", ": the model refers to the file 'Box.bin', which is missing from its folder" },
        { "bad json", ": not a readable glTF 2.0 model: malformed JSON: " },
        { "draco", ": not a readable glTF 2.0 model: it needs the glTF extension KHR_draco_mesh_compression, which is not supported" },
        { "index out of range", ": not a readable glTF 2.0 model: " },
        { "no triangles", ": the model holds no triangles to draw" },
        { "webp image", ": the image 'Box' is webp, and only PNG and JPEG images can be used" },
    };

    /// <summary>
    /// Starts from a sound quad model called "Box" and damages it in one way, either while it is
    /// being described or after it is written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void AModelThatCannotBeUsedIsRefusedInOneSentenceNamingIt(string fault, string expected)
    {
        var gltf = new GltfFixture();
        var (p, n, uv, i) = GltfFixture.Quad();
        int? material = null;
        if (fault == "webp image")
        {
            var image = gltf.ImageFile("Box.webp");
            material = gltf.Material(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = image } } });
            // Only the twelve header bytes exist, with no picture after them, so the refusal
            // cannot depend on decoding pixels.
            _folder.WriteBytes("models/Box.webp", [.. "RIFF"u8, 0, 0, 0, 0, .. "WEBP"u8]);
        }

        // The quad has vertices 0 to 3, so index 9 points past the end.
        gltf.Node(new JsonObject { ["mesh"] = gltf.Mesh("Box", gltf.Primitive(p, fault == "index out of range" ? [0, 1, 9] : i, n, uv, material: material)) });
        if (fault == "draco")
        {
            // Only the declaration is added and the geometry stays uncompressed, so the refusal
            // must come from the list of required extensions.
            gltf.Extra["extensionsUsed"] = new JsonArray("KHR_draco_mesh_compression");
            gltf.Extra["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression");
        }

        // Most faults need no file beside the model. For "missing bin" the buffer goes into
        // Box.bin, which is then deleted, so the reference is left without its file.
        var path = gltf.WriteGltf(Models, "Box", embedded: fault != "missing bin");
        if (fault == "missing bin")
        {
            File.Delete(Path.Combine(Models, "Box.bin"));
        }
        else if (fault == "bad json")
        {
            // Forty characters end inside the name "scenes", so the JSON breaks off in the middle
            // of a string.
            File.WriteAllText(path, File.ReadAllText(path)[..40]);
        }
        else if (fault == "no triangles")
        {
            // A second fixture overwrites Box.gltf with a model whose only node has no mesh. It is
            // valid glTF, so it gets past the parser and fails for lack of triangles.
            var empty = new GltfFixture();
            empty.Node(new JsonObject { ["name"] = "Nothing" });
            path = empty.WriteGltf(Models, "Box", embedded: true);
        }

        var error = Assert.Throws<BundleBuildException>(Build);

        Assert.True(error.Message.StartsWith(path + expected, StringComparison.Ordinal), error.Message);
        // These three checks keep raw library text out of the message: no web address, no line
        // break and no parameter suffix as .NET argument exceptions append.
        Assert.DoesNotContain("://", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("(Parameter", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lists the matrix row by row. System.Numerics multiplies row vectors, so this order equals
    /// the column-by-column order glTF wants: the translation in M41 to M43 lands at elements 12 to
    /// 14.
    /// </summary>
    private static float[] ToArray(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the absolute value of the dot
    /// product is compared; it is near 1 for equal rotations of unit length.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{actual} is not {expected}");
    }

    /// <summary>
    /// Stores the model in the "models" folder and returns its path, which the tests of messages
    /// and warnings expect at the start of the text.
    /// </summary>
    private string Write(GltfFixture gltf, string name, Storage storage) => storage switch
    {
        Storage.Glb => _folder.WriteBytes($"models/{name}.glb", gltf.Glb()),
        Storage.EmbeddedGltf => gltf.WriteGltf(Models, name, embedded: true),
        _ => gltf.WriteGltf(Models, name, embedded: false),
    };

    /// <summary>
    /// Builds the whole source folder as it stands, so the model and its images must be written
    /// first. It takes no arguments so that Assert.Throws can be given the method itself.
    /// </summary>
    private BundleBuildResult Build() => BundleBuilder.Build(new BundleBuildOptions
    {
        SourceFolder = _folder.Source,
        Platform = "LinuxPlayer",
        OutputFolder = _folder.Output,
        AppVersion = "1.0",
        EngineVersion = "0.9",
    });

    private SceneObject LoadTemplate(string name) => Open(Build(), name);

    /// <summary>
    /// Requires the build to have produced exactly one bundle. The archive is recorded before
    /// anything can fail on it, so Dispose unloads it even when an assertion below throws.
    /// </summary>
    private SceneObject Open(BundleBuildResult result, string name)
    {
        var archive = AssetArchive.OpenFile(result.Bundles.Single().FilePath)!;
        _archives.Add(archive);
        var template = archive.LoadAsset<SceneObject>(name);
        // Checked before the null test, so a load that logged an error fails with that error and
        // not just with a missing template.
        Assert.Empty(_host.Messages(Overprint.Engine.Core.LogType.Error));
        return template ?? throw new Xunit.Sdk.XunitException($"no template {name}");
    }
}
