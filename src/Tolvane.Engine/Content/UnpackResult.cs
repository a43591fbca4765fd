/*
 * Carries one entry's outcome to UrlLoad, with a null error meaning success.
 */
namespace Tolvane.Engine.Content;

/// <summary>The outcome of unpacking one entry.</summary>
public readonly record struct UnpackResult(string? Error, UnpackFailure Failure, bool Unchanged, long Bytes)
{
    /// <summary>
    /// UnpackFailure has no success value, so check this before Failure.
    /// </summary>
    public bool Ok => Error == null;
    public static UnpackResult Fail(UnpackFailure failure, string error) => new(error, failure, false, 0);
}
