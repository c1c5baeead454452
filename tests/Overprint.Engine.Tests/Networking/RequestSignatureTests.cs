/*
 * Pins down the request signing scheme piece by piece, then as a whole. The parts are a canonical
 * string built from method, path with query, date, nonce and body hash, an HMAC over that string,
 * and the parsing of the date and authorization headers. The test of Apply joins them: it signs a
 * request, reads the headers back and recomputes the signature as a receiver would. A change to
 * the field order, the date form or the header layout breaks the agreement between the two sides
 * and shows up here.
 */
using Overprint.Engine.Networking;
using Xunit;

namespace Overprint.Engine.Tests.Networking;

public class RequestSignatureTests
{
    /// <summary>
    /// Hash of the text "body" as 64 lower-case hex digits. The first test checks HashBody against
    /// it; the second puts it straight into the canonical string, so that a wrong hash and a wrong
    /// HMAC fail in different tests.
    /// </summary>
    private const string BodyHash = "230d8358dc8e8890b4c58deeb62912ee2f20357ae92a5cc861b98e68fe31acb5";

    [Fact]
    public void TheCanonicalStringIsOneFieldPerLineWithTheMethodInUpperCase()
    {
        // "post" must come out as "POST", and the hash ends the string without a newline after it.
        Assert.Equal(
            "POST\n/recognition/v1/query?x=1\n2026-12-23T12:00:00Z\nabc123\n" + BodyHash,
            RequestSignature.CanonicalString("post", "/recognition/v1/query?x=1", "2026-12-23T12:00:00Z", "abc123", RequestSignature.HashBody("body"u8)));
    }

    [Fact]
    public void TheSignatureIsBase64HmacSha256OfTheCanonicalString()
    {
        // Reference value computed independently with Python's hmac module.
        var canonical = RequestSignature.CanonicalString("POST", "/recognition/v1/query?x=1", "2026-12-23T12:00:00Z", "abc123", BodyHash);
        Assert.Equal("5Q54rQr9agkvDq8W0hKPovdtNORNZOuagkvxOvyV4Mh=", RequestSignature.ComputeSignature("secret", canonical));
    }

    [Fact]
    public void DatesRoundTripInUtcWhateverTheOffset()
    {
        var time = new DateTimeOffset(2026, 12, 23, 14, 5, 9, TimeSpan.FromHours(2));
        var text = RequestSignature.FormatDate(time);

        Assert.Equal("2026-12-23T12:05:09Z", text);
        Assert.True(RequestSignature.TryParseDate(text, out var parsed));
        // The parsed value is 12:05:09 at offset zero and the source 14:05:09 at +2 hours.
        // DateTimeOffset equality compares the instant, so the two are equal although the offset
        // is lost.
        Assert.Equal(time, parsed);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Wed, 23 Dec 2026 12:00:00 GMT")]
    [InlineData("2026-12-23 12:00:00")]
    public void DatesInOtherFormsAreRefused(string? text) => Assert.False(RequestSignature.TryParseDate(text, out _));

    /// <summary>
    /// Both parts must be present and the scheme must match. A refused header yields two empty
    /// strings, not nulls, even when one part was there, as in "key:".
    /// </summary>
    [Theory]
    [InlineData("OVERPRINT-HMAC-SHA256 key:c2ln", true, "key", "c2ln")]
    [InlineData("OVERPRINT-HMAC-SHA256 key:", false, "", "")]
    [InlineData("OVERPRINT-HMAC-SHA256 :sig", false, "", "")]
    [InlineData("Bearer key:sig", false, "", "")]
    [InlineData(null, false, "", "")]
    public void TheAuthorizationHeaderCarriesTheAccessKeyAndSignature(string? value, bool ok, string key, string signature)
    {
        Assert.Equal(ok, RequestSignature.TryParseAuthorization(value, out var k, out var s));
        Assert.Equal((key, signature), (k, s));
    }

    [Fact]
    public void ApplySetsHeadersThatVerifyAgainstTheSameCanonicalString()
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, "http://127.0.0.1:5080/recognition/v1/targets/abc?y=2");
        var now = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        RequestSignature.Apply(request, "payload"u8, "access", "secret", now);

        var date = request.Headers.GetValues(RequestSignature.DateHeader).Single();
        var nonce = request.Headers.GetValues(RequestSignature.NonceHeader).Single();
        Assert.True(RequestSignature.TryParseAuthorization(request.Headers.GetValues(RequestSignature.AuthorizationHeader).Single(), out var key, out var signature));
        // Only the path and query of the address are signed, not scheme, host or port. Date and
        // nonce come from the headers, since the nonce is made inside Apply and known nowhere
        // else.
        var expected = RequestSignature.ComputeSignature("secret", RequestSignature.CanonicalString("PUT", "/recognition/v1/targets/abc?y=2", date, nonce, RequestSignature.HashBody("payload"u8)));

        Assert.Equal("2026-01-02T03:04:05Z", date);
        Assert.Equal(32, nonce.Length);
        Assert.Equal("access", key);
        Assert.True(RequestSignature.SignaturesEqual(expected, signature));
        Assert.Equal(RequestSignature.HashBody("payload"u8), request.Headers.GetValues(RequestSignature.ContentHashHeader).Single());
    }

    [Fact]
    public void EachSignedRequestGetsItsOwnNonce() => Assert.NotEqual(RequestSignature.NewNonce(), RequestSignature.NewNonce());

    [Fact]
    public void ARelativeAddressCannotBeSigned()
    {
        // HttpRequestMessage itself accepts a relative address, so the refusal has to come from
        // Apply.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri("/x", UriKind.Relative));
        Assert.Throws<ArgumentException>(() => RequestSignature.Apply(request, [], "a", "s", DateTimeOffset.UtcNow));
    }

    [Theory]
    [InlineData("abc", "abc", true)]
    [InlineData("abc", "abd", false)]
    [InlineData("abc", "ab", false)]
    public void SignaturesCompareExactly(string a, string b, bool equal) => Assert.Equal(equal, RequestSignature.SignaturesEqual(a, b));
}
