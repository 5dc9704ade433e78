namespace Kivrane.Engine;

/// <summary>A start-up failure the host reports and exits on, with the exit code to use.</summary>
public sealed class HostException(string message, int exitCode = HostExitCodes.NoDisplay, IReadOnlyList<string>? unloggedWarnings = null) : Exception(message)
{
    /// <summary>The process's exit code for this failure (<see cref="HostExitCodes"/>).</summary>
    public int ExitCode { get; } = exitCode;
    public IReadOnlyList<string> UnloggedWarnings { get; } = unloggedWarnings ?? [];
}
