using Microsoft.AspNetCore.Http;

namespace Overprint.Server.Security;

/// <summary>
/// How a signed endpoint takes a large body: verified against the hash its signature declares
/// before any of it is read, then streamed to a temporary file in <paramref name="SpoolFolder"/>
/// while it is hashed, so no more than one read buffer of it is ever in memory.
/// </summary>
public sealed record SignedUpload(string SpoolFolder)
{
    /// <summary>Runs once the signature is verified, before the body is read; a result it returns answers the request and the body is not read.</summary>
    public Func<HttpContext, IResult?>? BeforeBody { get; init; }
}
