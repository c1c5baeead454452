namespace Overprint.Server.CommandLine;

/// <summary>The exit codes every command of <c>overprint-server</c> ends with.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The service refused the request, or the command's work failed (a build, a publish, a start).</summary>
    public const int Failed = 1;

    /// <summary>The command line is wrong, or its input was refused before anything was sent: nothing was changed.</summary>
    public const int Usage = 2;

    /// <summary>The service could not be reached or did not answer in time.</summary>
    public const int Unreachable = 3;
}
