/*
 * Checks that object templates stored as JSON in an archive become scene objects through the real
 * scene reader. Each test first installs that reader in the loader's static Parse hook, then
 * writes an archive in memory, loads from it and unloads it. The test host lives as long as the
 * test instance and collects the errors that a refused template logs.
 */
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Assets;

public sealed class ObjectTemplateLoaderTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_archived_template_loads_as_a_scene_object_whose_asset_references_resolve_in_its_archive()
    {
        // The hook is static and outlives a test, so the test sets the reader it needs instead of
        // relying on what ran before.
        ObjectTemplateLoader.Parse = ObjectTemplateLoader.ReadSceneTemplate;
        var writer = new ArchiveWriter("cubes");
        writer.Add("Triangle", ArchiveSamples.Triangle());
        writer.AddObjectTemplate("Cube", """{ "name": "Cube", "components": [ { "type": "MeshRenderer", "fields": { "Mesh": { "asset": "Triangle" } } } ] }""");
        var archive = AssetArchive.OpenMemory(writer.ToArray())!;

        var cube = archive.LoadAsset<SceneObject>("Cube");

        Assert.NotNull(cube);
        Assert.True(cube.IsTemplate);
        // The reference must give the very instance that the archive hands out for Triangle, not a
        // second mesh decoded from the same data.
        Assert.Same(archive.LoadAsset<Mesh>("Triangle"), cube.GetComponent<MeshRenderer>()!.Mesh);
        archive.Unload(true);
        // Unload(true) destroys the loaded template too, so the checks on the cube have to come
        // before it.
        Assert.False(EngineObject.IsAlive(cube));
    }

    [Fact]
    public void A_template_that_the_scene_model_refuses_yields_nothing_and_an_error()
    {
        ObjectTemplateLoader.Parse = ObjectTemplateLoader.ReadSceneTemplate;
        var writer = new ArchiveWriter("cubes");
        writer.AddObjectTemplate("Broken", """{ "name": "Broken", "components": [ { "type": "NoSuchComponent" } ] }""");
        var archive = AssetArchive.OpenMemory(writer.ToArray())!;

        Assert.Null(archive.LoadAsset("Broken"));
        // The message must name the unknown component type, so that whoever wrote the template can
        // find it.
        Assert.Contains(_host.Messages(LogType.Error), m => m.Contains("NoSuchComponent", StringComparison.Ordinal));
        archive.Unload(true);
    }
}
