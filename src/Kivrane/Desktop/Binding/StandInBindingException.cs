namespace Kivrane.Desktop;

/// <summary>A stand-in that cannot be bound: a parameter or result the bridge cannot carry, or two operations under one name and count.</summary>
public sealed class StandInBindingException(string message) : Exception(message);
