namespace Kivrane.Bench;

/// <summary>
/// Ordinary play: the store already holds a best far above any run, so no coin sets a record and
/// nothing is written while running. Record play: an empty store, so from the second coin of the
/// first run every coin is a new best and a store write.
/// </summary>
internal enum PlayKind { Ordinary, Record }
