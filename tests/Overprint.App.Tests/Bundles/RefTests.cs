/*
 * Checks that a Ref cell is shared by reference: an increment through an alias changes the
 * original.
 */
using Overprint.App.Bundles;
using Xunit;

namespace Overprint.App.Tests.Bundles;

public sealed class RefTests
{
    [Fact]
    public void ACellStartsWithItsValueAndIsSharedByEveryoneHoldingIt()
    {
        var cell = new Ref<int>(2);
        var alias = cell;

        alias.Value++;

        Assert.Equal(3, cell.Value);
    }
}
