namespace Oriel.Core;

/// <summary>The outcome of one web request. <see cref="Error"/> is null for a 2xx answer, else it
/// says what went wrong; <see cref="Text"/> is the answer's body as UTF-8 text when there was one
/// (also for a non-2xx status); <see cref="StatusCode"/> is 0 when no answer came.</summary>
public sealed record WebResponse(string? Error, string? Text, int StatusCode);
