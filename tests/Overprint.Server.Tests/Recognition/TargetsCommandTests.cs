/*
 * Runs the targets commands in-process against a live recognition service and checks their exit
 * codes, standard output and standard error. Run adds the service's address and data folder to the
 * arguments, and the commands find in that folder the keys they sign with. Many tests then ask the
 * service directly through the harness, to prove that a command changed its state or left it
 * alone. Exit codes tell the failures apart: 1 for a refusal by the service, 2 for bad usage or
 * missing keys, 3 for a service that cannot be reached. Each test case has its own service and
 * data folder, set up in InitializeAsync.
 */
using System.CommandLine;
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Server.CommandLine;
using Overprint.Server.Recognition;
using Overprint.Server.Security;
using Overprint.Server.Tests.Support;

namespace Overprint.Server.Tests.Recognition;

/// <summary>The operator's commands against a running service, signing with the keys its first start created.</summary>
public sealed class TargetsCommandTests : IAsyncLifetime
{
    private RecognitionHarness _service = null!;
    private string _image = null!;

    public async Task InitializeAsync()
    {
        // Without keys from the environment the service creates its own in the data folder, which
        // is where the commands look for them through --data.
        _service = await RecognitionHarness.StartAsync(environmentKeys: false);
        _image = Path.Combine(_service.DataFolder, "page.png");
        await File.WriteAllBytesAsync(_image, RecognitionHarness.PagePng(40));
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Output and error are captured through the InvocationConfiguration, not by redirecting the
    /// Console, which parallel tests would share. The two options are added last, so callers pass
    /// just the command and its own arguments.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        var root = new RootCommand { TargetsCommand.Build() };
        using var output = new StringWriter();
        using var error = new StringWriter();
        var all = args.Concat(["--server", _service.BaseAddress.ToString(), "--data", _service.DataFolder]).ToArray();
        var code = await CommandErrors.InvokeAsync(root, all, new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Targets_are_added_listed_fetched_updated_and_deleted_from_the_command_line()
    {
        var (code, output, error) = await Run("targets", "add", "--name", "cover", "--image", _image, "--width", "0.21", "--metadata", "{\"Type\":\"Vimeo\",\"Value\":\"5\"}");
        // Passing the captured error as the assertion message makes a failing command explain
        // itself in the test report.
        Assert.True(code == 0, error);
        var added = JsonDocument.Parse(output).RootElement;
        // The service assigns the id, so the later steps can only learn it from this output.
        var id = added.GetProperty("id").GetString()!;
        Assert.InRange(added.GetProperty("rating").GetInt32(), 4, 5);

        (code, output, _) = await Run("targets", "list");
        Assert.Equal(0, code);
        Assert.Equal("cover", JsonDocument.Parse(output).RootElement[0].GetProperty("name").GetString());

        var metadataFile = Path.Combine(_service.DataFolder, "meta.json");
        await File.WriteAllTextAsync(metadataFile, "{\"Type\":\"AssetBundle\"}");
        (code, output, _) = await Run("targets", "update", id, "--metadata-file", metadataFile);
        Assert.Equal(0, code);
        // Metadata comes back as a JSON string and not as a nested object, so it is compared
        // character for character with what the file held.
        Assert.Equal("{\"Type\":\"AssetBundle\"}", JsonDocument.Parse(output).RootElement.GetProperty("metadata").GetString());

        (code, output, _) = await Run("targets", "get", id);
        Assert.Equal(0, code);
        Assert.Equal("{\"Type\":\"AssetBundle\"}", JsonDocument.Parse(output).RootElement.GetProperty("metadata").GetString());

        (code, _, _) = await Run("targets", "delete", id);
        Assert.Equal(0, code);
        (code, _, error) = await Run("targets", "get", id);
        // The command itself was well formed, so the refusal gives 1 and not the usage code; the
        // error names both the HTTP status and the service's code.
        Assert.Equal(1, code);
        Assert.Contains("404", error, StringComparison.Ordinal);
        Assert.Contains("target-not-found", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_folder_is_imported_from_its_metadata_file_and_a_second_import_reports_every_refusal()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_service.DataFolder, "import")).FullName;
        for (var seed = 50; seed < 53; seed++)
        {
            await File.WriteAllBytesAsync(Path.Combine(folder, $"page-{seed}.png"), RecognitionHarness.PagePng(seed));
        }

        // Each entry leaves out something different. The first gives all fields, with metadata as
        // an object; the second has metadata as a string and no name, so it is named after its
        // file, "page-51"; the third has no width and takes the one from --width.
        await File.WriteAllTextAsync(Path.Combine(folder, TargetsImport.MetadataFileName), """
            [
              { "image": "page-50.png", "name": "cover", "width": 0.3, "metadata": { "Type": "Vimeo", "Value": "8" } },
              { "image": "page-51.png", "metadata": "{\"Type\":\"AssetBundle\"}" },
              { "image": "page-52.png", "name": "back" }
            ]
            """);

        // The --width option is only a default: "cover" keeps its own 0.3, while "back" gets 0.21.
        var (code, output, error) = await Run("targets", "import", folder, "--width", "0.21", "--parallel", "3");
        Assert.True(code == 0, error);
        Assert.Contains("Imported 3 of 3 targets", output, StringComparison.Ordinal);

        var (_, listed) = await _service.ManageAsync(HttpMethod.Get, "/targets");
        var targets = listed.EnumerateArray().ToDictionary(t => t.GetProperty("name").GetString()!);
        // Sorted before comparing, because parallel uploads may finish in any order.
        Assert.Equal(["back", "cover", "page-51"], targets.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(0.3, targets["cover"].GetProperty("width").GetDouble());
        Assert.Equal(0.21, targets["back"].GetProperty("width").GetDouble());
        // Metadata given as an object may keep the spacing of the file, so it is parsed and
        // written again in compact form before the comparison. Metadata given as a string is
        // compared untouched on the next line.
        Assert.Equal("{\"Type\":\"Vimeo\",\"Value\":\"8\"}", JsonSerializer.Serialize(JsonDocument.Parse(targets["cover"].GetProperty("metadata").GetString()!).RootElement));
        Assert.Equal("{\"Type\":\"AssetBundle\"}", targets["page-51"].GetProperty("metadata").GetString());

        // The imported pages are recognised.
        var (_, answer) = await _service.QueryAsync(RecognitionHarness.FrameJpeg(52));
        Assert.Equal("back", answer.GetProperty("target").GetProperty("name").GetString());

        (code, output, error) = await Run("targets", "import", folder, "--width", "0.21");
        // One refusal does not stop the import: all three names already exist, and each must
        // appear in the error. The summary still goes to standard output, and the exit code
        // reports failure.
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("Imported 0 of 3 targets", output, StringComparison.Ordinal);
        foreach (var name in new[] { "cover", "page-51", "back" })
        {
            Assert.Contains($"{name} (", error, StringComparison.Ordinal);
        }

        Assert.Contains("duplicate-name", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds the metadata file's text, the --width value or null to leave the option out,
    /// and part of the expected error. In the third row both entries would be valid alone, so only
    /// the repeated name is wrong.
    /// </summary>
    public static TheoryData<string, string?, string> BadFolders => new()
    {
        { "[{ \"image\": \"missing.png\", \"width\": 0.2 }]", null, "no such image file" },
        { "[{ \"image\": \"page.png\" }]", null, "no positive \"width\"" },
        { "[{ \"image\": \"page.png\", \"name\": \"a\", \"width\": 0.2 }, { \"image\": \"page.png\", \"name\": \"a\", \"width\": 0.2 }]", null, "more than one target" },
        { "{ \"image\": \"page.png\" }", null, "JSON array" },
        { "not json", null, "is not JSON" },
        { "", null, "give --width" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public async Task A_folder_with_a_problem_imports_nothing_and_says_what_is_wrong(string list, string? width, string problem)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_service.DataFolder, "bad-" + Guid.NewGuid().ToString("N"))).FullName;
        File.Copy(_image, Path.Combine(folder, "page.png"));
        // A list with text becomes the metadata file. Otherwise the folder holds only the image,
        // nothing states a width, and the import asks for --width.
        if (list.Length > 0)
        {
            await File.WriteAllTextAsync(Path.Combine(folder, TargetsImport.MetadataFileName), list);
        }

        var (code, _, error) = await Run(width is null ? ["targets", "import", folder] : ["targets", "import", folder, "--width", width]);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(problem, error, StringComparison.Ordinal);
        Assert.Contains("Nothing was imported", error, StringComparison.Ordinal);
        // The service must hold no target even where the first entry is valid, as in the
        // repeated-name row, so the list has to be checked before the first upload.
        Assert.Empty((await _service.ManageAsync(HttpMethod.Get, "/targets")).Body.EnumerateArray());
    }

    [Fact]
    public async Task A_refusal_is_printed_with_its_code_and_message()
    {
        // This result is not checked; if the addition failed, the second one would succeed and the
        // assertions below would catch it.
        await Run("targets", "add", "--name", "same", "--image", _image, "--width", "1");

        var (code, output, error) = await Run("targets", "add", "--name", "same", "--image", _image, "--width", "1");

        Assert.Equal(1, code);
        // Refusals go to standard error only, so a script that reads standard output never takes
        // one for a target.
        Assert.Empty(output);
        Assert.Contains("Refused (409 Conflict) duplicate-name: A target named \"same\" already exists.", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Suspend_and_resume_switch_the_database()
    {
        var (code, output, _) = await Run("targets", "suspend");
        Assert.Equal(0, code);
        Assert.True(JsonDocument.Parse(output).RootElement.GetProperty("suspended").GetBoolean());
        Assert.Equal(403, (await _service.QueryAsync(RecognitionHarness.FrameJpeg(40))).Status);

        (code, output, _) = await Run("targets", "resume");
        Assert.Equal(0, code);
        Assert.False(JsonDocument.Parse(output).RootElement.GetProperty("suspended").GetBoolean());
        // Page 40 was written to disk but never added as a target, so no match can be expected
        // here. The test only asks that the suspension no longer blocks the query.
        Assert.NotEqual(403, (await _service.QueryAsync(RecognitionHarness.FrameJpeg(40))).Status);
    }

    [Fact]
    public async Task Settings_show_and_change_the_minimum_client_version_without_suspending()
    {
        var (code, output, _) = await Run("targets", "settings", "--minimum-client-version", "1.2");
        Assert.Equal(0, code);
        var changed = JsonDocument.Parse(output).RootElement;
        Assert.Equal("1.2", changed.GetProperty("minimumClientVersion").GetString());
        Assert.False(changed.GetProperty("suspended").GetBoolean());

        (code, output, _) = await Run("targets", "settings");
        // Called without an option, the command shows the settings and changes nothing, so the 1.2
        // set before must come back.
        Assert.Equal(0, code);
        var shown = JsonDocument.Parse(output).RootElement;
        Assert.Equal("1.2", shown.GetProperty("minimumClientVersion").GetString());
        Assert.False(shown.GetProperty("suspended").GetBoolean());

        (code, output, _) = await Run("targets", "settings", "--minimum-client-version", "");
        Assert.Equal(0, code);
        // A cleared version is still present in the output as a JSON null; GetProperty would throw
        // if the property were left out.
        Assert.Equal(JsonValueKind.Null, JsonDocument.Parse(output).RootElement.GetProperty("minimumClientVersion").ValueKind);
    }

    [Theory]
    [InlineData("--metadata", "not json")]
    [InlineData("--metadata", "{\"Type\":")]
    [InlineData("--metadata-file", "{bad}")]
    public async Task Metadata_that_is_not_json_is_refused_before_anything_is_sent(string option, string metadata)
    {
        // For --metadata the text is the argument itself; for --metadata-file it goes into a file
        // and the argument becomes its path.
        var value = metadata;
        if (option == "--metadata-file")
        {
            value = Path.Combine(_service.DataFolder, "bad.json");
            await File.WriteAllTextAsync(value, metadata);
        }

        var (code, _, error) = await Run("targets", "add", "--name", "x", "--image", _image, "--width", "1", option, value);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith("error: The metadata of ", error, StringComparison.Ordinal);
        Assert.Contains("is not JSON", error, StringComparison.Ordinal);
        // An empty target list shows that the metadata was parsed locally, before the otherwise
        // valid addition could be sent.
        Assert.Empty((await _service.ManageAsync(HttpMethod.Get, "/targets")).Body.EnumerateArray());
    }

    /// <summary>
    /// Attribute arguments must be constants, and the image path is known only at run time, so
    /// {image} is replaced inside the test. No target has the id "some-id", yet the expected result
    /// is a usage error and not a 404, so the conflict has to be found before any request.
    /// </summary>
    [Theory]
    [InlineData("add", "--name", "x", "--image", "{image}", "--width", "1")]
    [InlineData("update", "some-id")]
    public async Task Metadata_given_both_ways_is_refused_as_a_conflict(params string[] args)
    {
        var file = Path.Combine(_service.DataFolder, "meta.json");
        // Both sources hold valid JSON, which leaves their combination as the only thing to
        // refuse.
        await File.WriteAllTextAsync(file, "{}");

        var (code, _, error) = await Run(["targets", .. args.Select(a => a.Replace("{image}", _image, StringComparison.Ordinal)), "--metadata", "{}", "--metadata-file", file]);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("error: --metadata and --metadata-file cannot be used together", error, StringComparison.Ordinal);
        Assert.Empty((await _service.ManageAsync(HttpMethod.Get, "/targets")).Body.EnumerateArray());
    }

    /// <summary>
    /// One case omits --image and the other names a file that does not exist. Their messages
    /// differ, so the test asks only for exit code 2 and some error text.
    /// </summary>
    [Theory]
    [InlineData("add", "--name", "x", "--width", "1")]
    [InlineData("add", "--name", "x", "--width", "1", "--image", "/nonexistent/page.png")]
    public async Task Missing_inputs_are_reported_before_anything_is_sent(params string[] args)
    {
        var (code, _, error) = await Run(["targets", .. args]);

        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Empty((await _service.ManageAsync(HttpMethod.Get, "/targets")).Body.EnumerateArray());
    }

    [Fact]
    public async Task Without_keys_the_command_says_how_to_get_them()
    {
        var root = new RootCommand { TargetsCommand.Build() };
        using var error = new StringWriter();
        // Run is not used here because it would pass the service's own data folder, keys included.
        // This path is unique and never created, so no keys file can be found in it.
        var empty = Path.Combine(Path.GetTempPath(), "overprint-nokeys-" + Guid.NewGuid().ToString("N"));

        var code = await CommandErrors.InvokeAsync(root, ["targets", "list", "--server", _service.BaseAddress.ToString(), "--data", empty], new InvocationConfiguration { Error = error, Output = TextWriter.Null });

        Assert.Equal(2, code);
        Assert.Contains("OVERPRINT_SERVER_ACCESS_KEY", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_service_that_is_not_running_is_reported_as_unreachable()
    {
        // Address and folder are read while the server still runs. The keys stay in the folder
        // after the stop, so the command gets past the key lookup and fails on the connection,
        // with 3 instead of 2. DisposeAsync still runs afterwards, so the harness must cope with a
        // server that has already stopped.
        var port = _service.BaseAddress.Port;
        var folder = _service.DataFolder;
        await _service.Server.StopAsync();

        var root = new RootCommand { TargetsCommand.Build() };
        using var error = new StringWriter();
        var code = await CommandErrors.InvokeAsync(root, ["targets", "list", "--server", $"http://127.0.0.1:{port}/", "--data", folder], new InvocationConfiguration { Error = error, Output = TextWriter.Null });

        Assert.Equal(3, code);
        Assert.Contains("Cannot reach the recognition service", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_keys_file_created_on_first_start_signs_the_operator_s_requests()
    {
        // The lookup returns null for every name, so the keys can only come from the data folder.
        // The 200 below then proves that the running service accepts the same pair.
        var keys = AccessKeys.TryRead(_service.DataFolder, _ => null, out _);
        Assert.NotNull(keys);
        Assert.Equal(200, (await _service.SendAsync(_service.Signed(HttpMethod.Get, RecognitionApi.Prefix + "/targets", null, keys.Server))).Status);
    }
}
