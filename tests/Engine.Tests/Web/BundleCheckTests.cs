using Engine;

namespace Engine.Tests.Web;

public sealed class BundleCheckTests
{
    [Theory]
    [InlineData(0x352441C2u, 0x352441C2u, true)]
    [InlineData(0x352441C2u, 0x352441C3u, false)]
    [InlineData(0x352441C2u, 0u, false)]
    // No CRC given: any data passes, and the file is never read for it.
    [InlineData(0u, 0x352441C2u, true)]
    [InlineData(0u, 0u, true)]
    public void A_bundle_matches_only_its_given_crc_and_passes_when_none_is_given(uint given, uint actual, bool matches)
    {
        var check = new BundleCheck(given);
        Assert.Equal(matches, check.Matches(actual));
        Assert.Equal(given != 0, check.NeedsFileRead(justTransferred: false));
    }

    [Fact]
    public void A_mismatch_names_both_crcs_in_the_text_the_logs_are_searched_for()
    {
        Assert.Equal("CRC Mismatch. Provided 12345, calculated 891568578 from data. Will not load AssetBundle",
            new BundleCheck(12345).MismatchMessage(0x352441C2u));
        Assert.Equal("Bundle ui/main has no CRC in the manifest; its data is not checked.", BundleCheck.NoCrcNotice("ui/main"));
    }

    [Fact]
    public void Only_the_data_of_a_transfer_that_matched_is_spared_its_read_back()
    {
        var check = new BundleCheck(7);
        Assert.False(check.TransferEnded(8));
        Assert.True(check.NeedsFileRead(justTransferred: true));

        Assert.True(check.TransferEnded(7));
        Assert.False(check.NeedsFileRead(justTransferred: true));
        // Data already in the cache was not brought by that transfer: it is read.
        Assert.True(check.NeedsFileRead(justTransferred: false));

        // A new try forgets the last one's match.
        check.BeginTransfer();
        Assert.True(check.NeedsFileRead(justTransferred: true));
    }
}
