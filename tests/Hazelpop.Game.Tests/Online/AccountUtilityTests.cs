/*
 * Pins down the checksum and JSON helpers with fixed inputs and exact outputs, so a change in byte
 * order, field names or wrapping shows up at once.
 */
using System.Text;
using Hazelpop.Game.Online;

namespace Hazelpop.Game.Tests.Online;

public class AccountUtilityTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)] // the standard check value
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_is_the_zlib_one_and_its_bytes_go_least_significant_first(string text, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Util.ComputeChecksum(bytes));
        // For example 0xCBF43926 must come out as 26 39 F4 CB.
        Assert.Equal(new[] { (byte)expected, (byte)(expected >> 8), (byte)(expected >> 16), (byte)(expected >> 24) }, Util.ComputeChecksumBytes(bytes));
        // Index 128 has only its top bit set: seven shifts bring it down to 1, and the eighth
        // mixes in the reversed polynomial, so this entry is the polynomial itself.
        Assert.Equal(0xEDB88320u, Util.table[128]);
    }

    [Fact]
    public void JsonHelper_wraps_bare_arrays_in_items()
    {
        var rows = new[] { new PuzzleGameData { currentLevel = 1, currentLevelScore = 340, currentNoofStar = 3 } };
        var text = JsonHelper.ToJson(rows);
        // The time was never set, yet it is written as 0.
        Assert.Equal("""{"Items":[{"currentLevel":1,"currentLevelScore":340,"currentNoofStar":3,"currentTime":0}]}""", text);
        var back = JsonHelper.FromJson<PuzzleGameData>(text);
        Assert.Equal(340, Assert.Single(back).currentLevelScore);
        // Readers are generated at build time for the account records only: anything else is refused by name.
        var refused = Assert.Throws<NotSupportedException>(() => JsonHelper.ToJson(new[] { 1, 2 }));
        Assert.Contains("Int32", refused.Message);
        Assert.Equal("endless", Assert.Single(JsonHelper.FromJson<EndlessLeaderBoardPlayerData>("""{"Items":[{"playerName":"endless","score":5,"rank":1}]}""")).playerName);
    }
}
