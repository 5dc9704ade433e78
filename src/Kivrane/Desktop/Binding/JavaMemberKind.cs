namespace Kivrane.Desktop;

/// <summary>The kinds of member a call through the bridge can reach.</summary>
public enum JavaMemberKind
{
    New,
    StaticMethod,
    StaticField,
    Method,
    Field,
}
