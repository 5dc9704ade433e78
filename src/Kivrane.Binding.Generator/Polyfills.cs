namespace System.Runtime.CompilerServices;

// Records and init accessors on netstandard2.0, which the compiler loads analyzers for.
internal static class IsExternalInit;
