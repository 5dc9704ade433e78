using Kivrane.Engine;

namespace Kivrane;

/// <summary>Holds the one scene name the loading screen loads when it is armed; empty until something names one.</summary>
public sealed class InitializeAddHandler : Component
{
    public static string _Screen = "";

    internal static void ResetStatics() => _Screen = "";
}
