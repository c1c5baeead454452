using Overprint.App.Bundles;
using Xunit;

namespace Overprint.App.Tests.Bundles;

public sealed class RefTests
{
    [Fact]
    public void A_cell_starts_with_its_value_and_is_shared_by_everyone_holding_it()
    {
        var cell = new Ref<int>(2);
        var alias = cell;

        alias.Value++;

        Assert.Equal(3, cell.Value);
    }
}
