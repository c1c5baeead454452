using Overprint.Engine.Tests.Caching;

namespace Overprint.Engine.Tests;

/// <summary>
/// The test assembly's own entry point: the test runner never calls it; tests start this assembly as a
/// child process with a command to run work that they then interrupt.
/// </summary>
internal static class Program
{
    public static int Main(string[] args) => args switch
    {
        [CacheWriterChild.Command, var folder] => CacheWriterChild.Run(folder),
        _ => 2,
    };
}
