/*
 * Translates the build command line into one call of BundleBuilder.Build, and the outcome into
 * console text and an exit code. Create declares the argument and options and attaches an action,
 * which runs only when the command is invoked and reads the parsed values then. Warnings go to the
 * error stream; the list of bundles, the root manifest line and the publish hint go to the output
 * stream. Build failures and file access errors become a message with ExitCodes.Failed, while
 * other exceptions pass through.
 */
using System.CommandLine;
using System.Reflection;
using Overprint.Server.CommandLine;
using Overprint.Engine.Contracts;
using Overprint.Engine.Platform;

namespace Overprint.Server.Bundles.Builder;

/// <summary>The operator's <c>build SOURCE --platform P --out DIR [--app-version V] [--engine-version E]</c> command.</summary>
public static class BundleBuildCommand
{
    public static Command Create()
    {
        var source = new Argument<string>("source") { Description = "The source folder, with one sub-folder per bundle." };
        var platform = new Option<string>("--platform")
        {
            Description = "The platform to build for, also the root manifest bundle's name: " + string.Join(", ", BundleFolder.Platforms) + " (Android is also the editor's).",
            Required = true,
        };
        // Parsing itself refuses a value outside the list, so the action does not run for an
        // unknown platform.
        platform.AcceptOnlyFromAmong([.. BundleFolder.Platforms]);
        var output = new Option<string>("--out") { Description = "The root of the bundle server layout.", Required = true };
        var appVersion = new Option<string>("--app-version")
        {
            Description = "The application version the bundles are for; by default the version of this build.",
            DefaultValueFactory = _ => VersionOf(typeof(BundleBuildCommand).Assembly),
        };
        var engineVersion = new Option<string>("--engine-version")
        {
            Description = "The engine version the bundles are for; by default this engine's.",
            DefaultValueFactory = _ => ApplicationInfo.EngineVersion,
        };
        var command = new Command("build", "Builds one platform's asset bundles and root manifest bundle into the bundle server layout.")
        {
            source, platform, output, appVersion, engineVersion,
        };
        // The null-forgiving reads in the action rely on parsing having succeeded: the argument
        // and required options are then present, and both version options have default factories.
        command.SetAction(result =>
        {
            try
            {
                var built = BundleBuilder.Build(new BundleBuildOptions
                {
                    SourceFolder = result.GetValue(source)!,
                    Platform = result.GetValue(platform)!,
                    OutputFolder = result.GetValue(output)!,
                    AppVersion = result.GetValue(appVersion)!,
                    EngineVersion = result.GetValue(engineVersion)!,
                });
                foreach (var warning in built.Warnings)
                {
                    result.InvocationConfiguration.Error.WriteLine("Warning: " + warning);
                }

                foreach (var bundle in built.Bundles)
                {
                    var dependencies = bundle.Dependencies.Count == 0 ? "" : " (depends on " + string.Join(", ", bundle.Dependencies) + ")";
                    result.InvocationConfiguration.Output.WriteLine($"{bundle.Name} {bundle.Hash}: {Count(bundle.Assets.Count, "asset")}{dependencies}");
                }

                result.InvocationConfiguration.Output.WriteLine($"{built.Root.Name}: root manifest of {Count(built.Bundles.Count, "bundle")}, written to {built.PlatformFolder}");
                // The path is made absolute so that the printed command also works from another
                // working directory; it is the layout's root, not the platform folder inside it.
                result.InvocationConfiguration.Output.WriteLine($"Publish it with: overprint-server bundles publish {Path.GetFullPath(result.GetValue(output)!)}");
                return ExitCodes.Ok;
            }
            catch (BundleBuildException e)
            {
                return CommandErrors.Fail(result, "Cannot build the bundles: " + e.Message, ExitCodes.Failed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return CommandErrors.Fail(result, "Cannot write the bundles: " + e.Message, ExitCodes.Failed);
            }
        });
        return command;
    }

    /// <summary>The assembly's version text without build metadata (the part after '+'), as the app reports its own.</summary>
    internal static string VersionOf(Assembly assembly)
    {
        // The informational version is preferred, then the assembly version, then "0". For
        // example, "1.4.0+abc" has its plus at index 5 and yields "1.4.0"; text without a plus is
        // returned whole.
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var version = informational ?? assembly.GetName().Version?.ToString() ?? "0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }

    /// <summary>
    /// Only 1 takes the singular, so an empty bundle prints "0 assets"; the noun must form its
    /// plural with a plain "s".
    /// </summary>
    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";
}
