using Kivrane.Engine;

namespace Kivrane;

/// <summary>The entry and exit dialogs of the menu. For now only the sound switch lives here.</summary>
public sealed class EntryExitDialogHandler : Component
{
    /// <summary>The program-wide sound switch: off at every start, never stored.</summary>
    public static bool mIsSoundEnable;

    internal static void ResetStatics() => mIsSoundEnable = false;
}
