namespace Kivrane.Engine;

/// <summary>The exit codes of the game binary, for the scripts and checks that run it.</summary>
public static class HostExitCodes
{
    public const int Ok = 0;
    /// <summary>The game stopped on a fault nobody expected; the log has it.</summary>
    public const int Fault = 1;
    /// <summary>A bad option, input script, data folder or first scene name.</summary>
    public const int BadCommandLine = 2;
    /// <summary>No display, or no window could be opened on it.</summary>
    public const int NoDisplay = 3;
    /// <summary>Another running game holds the data folder.</summary>
    public const int AlreadyRunning = 4;
    /// <summary>The content folder is missing or holds damaged files; each one is named on stderr and in the log.</summary>
    public const int BadContent = 5;
    /// <summary>An input script's <c>wait-for</c> ran out of frames before its object showed; the log names it.</summary>
    public const int WaitTimedOut = 6;
}
