namespace Kivrane;

/// <summary>How far the help hints have gone in this scene visit, as "HelpStatus" stores it.</summary>
public enum HelpStage
{
    /// <summary>No hint shown yet; the panel is hidden.</summary>
    NoHint = 0,
    /// <summary>The first hint shows: swipe down to duck.</summary>
    DuckHint = 1,
    /// <summary>The second hint shows: tap or swipe up to jump.</summary>
    JumpHint = 2,
    /// <summary>Both hints answered; the panel goes a second later.</summary>
    Done = 3,
}
