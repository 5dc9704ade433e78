namespace Kivrane.Desktop;

/// <summary>One bound operation: the stand-in (or object) it runs on and the arguments as they crossed the bridge.</summary>
public delegate object? StandInInvoker(object target, object?[] args);
