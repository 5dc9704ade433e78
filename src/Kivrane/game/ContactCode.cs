namespace Kivrane;

/// <summary>
/// What a contact leaves in <see cref="TriggerHandler.mCollideNo"/> for the run controller's next
/// frame. <see cref="TriggerHandler"/> gives its code statics these values.
/// </summary>
public enum ContactCode
{
    /// <summary>Nothing pending.</summary>
    None = 0,
    /// <summary>A gift was taken; it pays out as five coins.</summary>
    Gift = 5,
    /// <summary>The character entered a "Run" zone.</summary>
    Run = 8,
    /// <summary>A coin was taken.</summary>
    Right = 9,
}
