/*
 * Turns the command-line options that describe a target into the JSON body of an add or update
 * request. The constructor builds the options, AddTo registers them on a command with the rule
 * that metadata comes from one source, and Body reads them back from the parse result. Body looks
 * values up by the same option objects, so it must be given the result of a command that this
 * instance was added to. Problems with files or metadata are reported to the operator here, before
 * a body exists.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Server.CommandLine;
using Overprint.Server.Security;

namespace Overprint.Server.Recognition;

/// <summary>
/// The options that describe a target (name, image, width, metadata), for <c>targets add</c>, where
/// name, image and width are required, and for <c>targets update</c>, where each is optional.
/// </summary>
internal sealed class TargetFields
{
    /// <summary>
    /// These three are created in the constructor because whether they are required depends on the
    /// command; the metadata options are optional in both.
    /// </summary>
    private readonly Option<string> _name;
    private readonly Option<FileInfo> _image;
    private readonly Option<double?> _width;
    private readonly Option<string> _metadata = new("--metadata") { Description = "The metadata text: JSON, such as {\"Type\":\"Vimeo\",\"Value\":\"1\"}." };
    private readonly Option<FileInfo> _metadataFile = new("--metadata-file") { Description = "A file whose text is the metadata (JSON); not with --metadata." };

    public TargetFields(bool required)
    {
        _name = new Option<string>("--name") { Description = "The target's unique name.", Required = required };
        _image = new Option<FileInfo>("--image") { Description = "A JPEG or PNG image of the page.", Required = required };
        _width = new Option<double?>("--width")
        {
            Description = "The printed width of the page, in scene units (metres), such as 0.21.",
            Required = required,
            CustomParser = result =>
            {
                // Anything but one token becomes null, which TryParse rejects. The invariant
                // culture makes 0.21 read alike on every machine and refuses "0,21". A width of 0
                // passes here and is refused by RecognitionService.
                if (double.TryParse(result.Tokens.Count == 1 ? result.Tokens[0].Value : null, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                {
                    return value;
                }

                result.AddError("--width must be a number, for example 0.21");
                return null;
            },
        };
    }

    public void AddTo(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        command.Options.Add(_name);
        command.Options.Add(_image);
        command.Options.Add(_width);
        command.Options.Add(_metadata);
        command.Options.Add(_metadataFile);
        command.Validators.Add(r =>
        {
            // Implicit results come from defaults, not from the user, so only options actually
            // typed count as a conflict.
            if (r.GetResult(_metadata) is { Implicit: false } && r.GetResult(_metadataFile) is { Implicit: false })
            {
                r.AddError("--metadata and --metadata-file cannot be used together: give the metadata one way.");
            }
        });
    }

    /// <summary>The request body; null, with the reason written as an error, when a file is missing or the metadata is not JSON.</summary>
    public async Task<byte[]?> Body(ParseResult r, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(r);
        string? imageBase64 = null;
        // Without --image the text stays null, which an update takes as "keep the stored image".
        if (r.GetValue(_image) is { } imageFile)
        {
            if (!imageFile.Exists)
            {
                OperatorClient.Fail(r, $"No such image file: {imageFile.FullName}");
                return null;
            }

            imageBase64 = Convert.ToBase64String(await File.ReadAllBytesAsync(imageFile.FullName, cancel).ConfigureAwait(false));
        }

        // Remembers where the text came from, so that the error below can name the option or the
        // file.
        var (text, source) = (r.GetValue(_metadata), "--metadata");
        if (r.GetValue(_metadataFile) is { } file)
        {
            if (!file.Exists)
            {
                OperatorClient.Fail(r, $"No such metadata file: {file.FullName}");
                return null;
            }

            (text, source) = (await File.ReadAllTextAsync(file.FullName, Encoding.UTF8, cancel).ConfigureAwait(false), file.FullName);
        }

        // An empty text clears the metadata.
        if (text is { Length: > 0 } && NotJson(text) is { } problem)
        {
            OperatorClient.Fail(r, $"The metadata of {source} is not JSON ({problem}). Give a JSON object, such as {{\"Type\":\"Vimeo\",\"Value\":\"1\"}}.", ExitCodes.Usage);
            return null;
        }

        // Serves both commands: an option that was not given is written as a JSON null, which
        // UpdateAsync treats as unchanged.
        return JsonSerializer.SerializeToUtf8Bytes(new AddTargetRequest(r.GetValue(_name), r.GetValue(_width), text, imageBase64), JsonSerializerOptions.Web);
    }

    /// <summary>
    /// Returns the parser's message, or null when the text parses. Only the syntax is checked, with
    /// the parser's strict defaults: comments and trailing commas are errors.
    /// </summary>
    private static string? NotJson(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }
}
