using Overprint.Engine.Networking;
using Overprint.Server.Security;

namespace Overprint.Server.Tests.Security;

/// <summary>Checking a request against the body hash it declares, before its body is read.</summary>
public sealed class SignatureVerifierTests
{
    private static readonly AccessKeys Keys = new(new AccessKeyPair("srv-a", "server-secret"), new AccessKeyPair("cli-a", "client-secret"));
    private static readonly DateTimeOffset Now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData("real", "Valid")]
    [InlineData("upper", "Valid")]                 // hex of either case, as long as it is what was signed
    [InlineData("short", "Missing")]
    [InlineData("not-hex", "Missing")]
    [InlineData("none", "Missing")]
    [InlineData("other-than-signed", "BadSignature")]
    public void TheDeclaredHashMustBeWellFormedAndSigned(string declared, string expected)
    {
        var real = RequestSignature.HashBody("video bytes"u8);
        var hash = declared switch
        {
            "real" or "other-than-signed" => real,
            "upper" => real.ToUpperInvariant(),
            "short" => real[..63],
            "not-hex" => new string('g', 64),
            _ => null,
        };
        var date = RequestSignature.FormatDate(Now);
        var signature = RequestSignature.ComputeSignature("server-secret", RequestSignature.CanonicalString("POST", "/videos?title=A", date, "n1", hash ?? real));
        var sent = declared == "other-than-signed" ? RequestSignature.HashBody("other bytes"u8) : hash;
        var verifier = new SignatureVerifier(Keys, new FixedTime(Now), new ReplayCache());

        var check = verifier.VerifyDeclared("POST", "/videos?title=A", RequestSignature.AuthorizationValue("srv-a", signature), date, "n1", sent, KeyRole.Server, TimeSpan.FromMinutes(5), out _);

        Assert.Equal(Enum.Parse<SignatureCheck>(expected), check);
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
