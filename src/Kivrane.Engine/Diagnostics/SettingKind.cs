namespace Kivrane.Engine;

/// <summary>What a setting's value is; each kind has its own rule for what it accepts.</summary>
public enum SettingKind
{
    /// <summary>A whole number within a range.</summary>
    Integer,
    /// <summary>A finite number within a range.</summary>
    Number,
    /// <summary>On or off.</summary>
    Switch,
    /// <summary>One line of text, bounded in length, optionally of a stated form.</summary>
    Text,
    /// <summary>An absolute http or https address.</summary>
    WebAddress,
    /// <summary>A path to a folder; empty is not a path.</summary>
    Folder,
}
