/*
 * Builds the command tree for bundle work: Create makes the group and adds the build and publish
 * subcommands. The publish action passes its arguments to BundlePublisher, prints the returned
 * report, and turns its Error into the exit code.
 */
using System.CommandLine;
using Overprint.Server.CommandLine;

namespace Overprint.Server.Bundles;

/// <summary>The operator's <c>bundles</c> command group.</summary>
public static class BundlesCommand
{
    public static Command Create()
    {
        var group = new Command("bundles", "Bundle sets: build a platform's bundles from sources, and publish a build to the bundle server.");
        group.Subcommands.Add(Builder.BundleBuildCommand.Create());
        group.Subcommands.Add(PublishCommand());
        return group;
    }

    private static Command PublishCommand()
    {
        var build = new Argument<string>("BUILD_DIR") { Description = "A bundle build: <app version>_<engine version>/<platform>/<files>." };
        var data = new Option<string>("--data") { Description = "The server's data folder.", DefaultValueFactory = _ => ServerOptions.DefaultDataFolder() };
        var publish = new Command("publish", "Copies a bundle build into the data folder, replacing each platform folder at once.") { build, data };
        publish.SetAction(result =>
        {
            // BundlesModule serves the same folder name below its data folder, so both must use
            // this constant for published sets to be found.
            var report = BundlePublisher.Publish(result.GetValue(build)!, Path.Combine(Path.GetFullPath(result.GetValue(data)!), BundlesModule.BundlesFolderName));
            foreach (var line in report.Skipped)
            {
                result.InvocationConfiguration.Error.WriteLine("Skipped " + line);
            }

            foreach (var folder in report.Published)
            {
                result.InvocationConfiguration.Output.WriteLine($"Published {folder.Version}/{folder.Platform}: {folder.Files} files, {folder.Bytes} bytes");
            }

            // Checked after both lists are printed, so a run that failed halfway still shows what
            // went live. Skipped entries alone leave the exit code at Ok.
            if (report.Error is not null)
            {
                return CommandErrors.Fail(result, report.Error, ExitCodes.Failed);
            }

            return ExitCodes.Ok;
        });
        return publish;
    }
}
