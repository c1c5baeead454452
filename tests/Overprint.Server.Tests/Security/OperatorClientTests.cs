/*
 * Checks the text that OperatorClient.Describe makes of a refused request, which depends on
 * whether the body is JSON with a code and a message.
 */
using Overprint.Server.Security;

namespace Overprint.Server.Tests.Security;

public sealed class OperatorClientTests
{
    [Fact]
    public void ARefusalOfTheServiceShowsItsCodeAndMessage()
    {
        var text = OperatorClient.Describe(404, "NotFound", """{"code":"not-found","message":"There is no video 7."}""");

        Assert.Equal("Refused (404 NotFound) not-found: There is no video 7.", text);
    }

    /// <summary>
    /// The page's 65 characters count its line break as one. A short plain body is quoted instead,
    /// and an empty one leaves out the brackets altogether.
    /// </summary>
    [Theory]
    // Another server's error page: not printed, only its size.
    [InlineData("<!DOCTYPE HTML>\n<html><body><h1>Error response</h1></body></html>", " (65 characters)")]
    [InlineData("Bad Gateway", " (Bad Gateway)")]
    [InlineData("", "")]
    public void AnAnswerThatIsNoServiceRefusalAsksWhetherTheAddressIsRight(string body, string shown)
    {
        var text = OperatorClient.Describe(502, "BadGateway", body);

        Assert.Equal($"Refused (502 BadGateway) The answer{shown} is not an Overprint service's: is --server the address of a server that runs this service?", text);
    }
}
