/*
 * Drives the cluster by running its shell script and then reading back the environment file in the
 * cluster's folder. Env is empty until the first Run or Reload, so the addresses can be asked for
 * only after that.
 */
using System.Diagnostics;

namespace Overprint.Bench.Cluster;

/// <summary>The loopback cluster of <c>scripts/cluster.sh</c>: starting it, its addresses and keys, and stopping or starting one replica.</summary>
internal sealed class ClusterControl(string script, string folder)
{
    public Dictionary<string, string> Env { get; private set; } = [];

    public Uri Balancer => new(Env["OVERPRINT_CLUSTER"]);

    public Uri Replica(int n) => new($"http://127.0.0.1:{Env[$"REPLICA_{n}_PORT"]}/");

    public void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = false, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add("--dir");
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        // Blocks until the script ends, so a caller can rely on the command having finished.
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"cluster.sh {string.Join(' ', arguments)} failed with exit code {process.ExitCode}");
        }

        Reload();
    }

    public void Reload()
    {
        // Splits at the first equals sign only, so "export A=b=c" gives A the value "b=c". A name
        // exported twice throws.
        Env = File.ReadAllLines(Path.Combine(folder, "cluster.env"))
            .Where(l => l.StartsWith("export ", StringComparison.Ordinal))
            .Select(l => l["export ".Length..].Split('=', 2))
            .ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
    }
}
