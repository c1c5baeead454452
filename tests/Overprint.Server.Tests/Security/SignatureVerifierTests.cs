/*
 * Builds the parts of signed requests by hand and passes them straight to
 * SignatureVerifier.VerifyDeclared, so no server or body takes part, and compares the
 * SignatureCheck that comes back. The key pairs and the clock are fixed, so an outcome depends on
 * the declared hash, the date or how many nonces were used. Every case builds its own verifier
 * with a fresh ReplayCache, which is why "n1" can be used again without counting as a replay.
 */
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
        // "not-hex" has the full 64 characters, so it fails on its letters alone, while "short"
        // fails on its length alone; "none" falls through to null.
        var hash = declared switch
        {
            "real" or "other-than-signed" => real,
            "upper" => real.ToUpperInvariant(),
            "short" => real[..63],
            "not-hex" => new string('g', 64),
            _ => null,
        };
        var date = RequestSignature.FormatDate(Now);
        // The hash is signed in the spelling that is sent, so "upper" signs the upper-case text.
        // With no hash to declare, the real one is signed, which leaves the absent value as the
        // only thing wrong.
        var signature = RequestSignature.ComputeSignature("server-secret", RequestSignature.CanonicalString("POST", "/videos?title=A", date, "n1", hash ?? real));
        // Both hashes are well formed here, so only the signature comparison can tell them apart.
        var sent = declared == "other-than-signed" ? RequestSignature.HashBody("other bytes"u8) : hash;
        var verifier = new SignatureVerifier(Keys, new FixedTime(Now), new ReplayCache());

        var check = verifier.VerifyDeclared("POST", "/videos?title=A", RequestSignature.AuthorizationValue("srv-a", signature), date, "n1", sent, KeyRole.Server, TimeSpan.FromMinutes(5), out _);

        Assert.Equal(Enum.Parse<SignatureCheck>(expected), check);
    }

    private static SignatureCheck Send(SignatureVerifier verifier, AccessKeyPair keys, DateTimeOffset date, string nonce)
    {
        var hash = RequestSignature.HashBody([]);
        var dateText = RequestSignature.FormatDate(date);
        var signature = RequestSignature.ComputeSignature(keys.SecretKey, RequestSignature.CanonicalString("GET", "/x", dateText, nonce, hash));
        var role = keys == Keys.Server ? KeyRole.Server : KeyRole.Client;
        // The 65 minutes are the 3900 seconds on which the date cases below turn.
        return verifier.VerifyDeclared("GET", "/x", RequestSignature.AuthorizationValue(keys.AccessKey, signature), dateText, nonce, hash, role, TimeSpan.FromMinutes(65), out _);
    }

    [Theory]
    [InlineData(-3900, "Valid")]       // the whole window behind
    [InlineData(-3901, "ClockSkew")]
    [InlineData(30, "Valid")]          // ahead by the skew
    [InlineData(31, "ClockSkew")]
    [InlineData(3840, "ClockSkew")]    // an hour ahead would have to be remembered for two
    public void ADateMayBeTheWindowBehindButOnlyTheSkewAhead(int seconds, string expected)
    {
        // With a skew of 30 seconds, +30 passes and +31 fails. 3840 seconds is 64 minutes, inside
        // the 65-minute window, yet refused because the window only reaches backwards.
        var verifier = new SignatureVerifier(Keys, new FixedTime(Now), new ReplayCache(), TimeSpan.FromSeconds(30));

        Assert.Equal(Enum.Parse<SignatureCheck>(expected), Send(verifier, Keys.Client, Now.AddSeconds(seconds), "n1"));
    }

    [Fact]
    public void AKeyThatFloodsTheReplayGuardIsRefusedWhileOtherKeysAreStillAccepted()
    {
        var verifier = new SignatureVerifier(Keys, new FixedTime(Now), new ReplayCache(capacityPerKey: 50));
        // The nonces all differ and the clock stands still, so requests 51 to 60 are refused
        // because the key's 50 places are full, not as repeats or stale dates.
        var answers = Enumerable.Range(0, 60).Select(i => Send(verifier, Keys.Client, Now, $"flood-{i}")).ToList();

        Assert.All(answers.Take(50), a => Assert.Equal(SignatureCheck.Valid, a));
        Assert.All(answers.Skip(50), a => Assert.Equal(SignatureCheck.KeyBusy, a));
        Assert.Equal(SignatureCheck.Valid, Send(verifier, Keys.Server, Now, "operator-1"));
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
