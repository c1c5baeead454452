using System.Diagnostics;
using System.IO.Hashing;
using System.Text;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;

namespace Overprint.Engine.Tests.Caching;

/// <summary>
/// A child process that commits entries to a cache folder until it is killed, printing
/// "committed NAME HASH" after each commit returns. Each entry's bytes follow from its version hash.
/// </summary>
internal static class CacheWriterChild
{
    public const string Command = "write-cache-entries";
    public const string CommittedPrefix = "committed ";
    public const int NameCount = 5;

    public static string NameOf(int index) => "bundle-" + index;

    /// <summary>The bytes an entry of this version holds: 1 to 48 KiB, from a generator seeded by the hash.</summary>
    public static byte[] ContentOf(BundleHash hash)
    {
        var seed = (int)XxHash32.HashToUInt32(Encoding.ASCII.GetBytes(hash.ToString()));
        var random = new Random(seed);
        var bytes = new byte[1024 + random.Next(47 * 1024)];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>Starts a child that writes to <paramref name="folder"/>.</summary>
    public static Process Start(string folder)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(CacheWriterChild).Assembly.Location);
        start.ArgumentList.Add(Command);
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }

    public static int Run(string folder)
    {
        MainThread.Bind();
        var cache = new BundleCacheFolder(folder);
        var random = new Random();
        var output = Console.Out;
        for (var i = 0; ; i++)
        {
            var name = NameOf(i % NameCount);
            var hash = new BundleHash((uint)random.Next(), (uint)random.Next(), (uint)random.Next(), (uint)random.Next() | 1);
            var content = ContentOf(hash);
            using (var writer = cache.BeginWrite(name, hash))
            {
                // Small writes, so that a kill lands inside an entry's bytes more often than between entries.
                for (var at = 0; at < content.Length; at += 1024)
                {
                    writer.Write(content.AsSpan(at, Math.Min(1024, content.Length - at)));
                }

                writer.Commit(_ => null);
            }

            output.WriteLine($"{CommittedPrefix}{name} {hash}");
            output.Flush();
        }
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
