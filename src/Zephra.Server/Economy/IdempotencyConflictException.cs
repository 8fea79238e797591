namespace Zephra.Server.Economy;

/// <summary>
/// An idempotency key came back with a different request than the one first stored under it. A
/// retry must repeat its request exactly; reusing a key for something else is a caller's bug and
/// nothing is changed.
/// </summary>
public sealed class IdempotencyConflictException(string key, string firstKind)
    : InvalidOperationException($"Idempotency key '{key}' was first used for a different {firstKind} request.")
{
    public string Key { get; } = key;
}
