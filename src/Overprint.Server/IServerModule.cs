using System.CommandLine;
using Microsoft.AspNetCore.Builder;

namespace Overprint.Server;

/// <summary>
/// One service of the server (recognition, video hosting, bundles and markers): its endpoints and
/// its operator commands.
/// </summary>
public interface IServerModule
{
    /// <summary>The name used by <c>serve --services</c>.</summary>
    string Name { get; }

    /// <summary>Registers the module's services before the host is built.</summary>
    void ConfigureServices(WebApplicationBuilder builder, ServerOptions options);

    /// <summary>Maps the module's endpoints.</summary>
    void Map(WebApplication app, ServerOptions options);

    /// <summary>The operator's commands of this module (for example <c>targets</c>), or none.</summary>
    IEnumerable<Command> OperatorCommands();
}
