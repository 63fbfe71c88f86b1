/*
 * Pins ContentHash to known 128-bit values and checks that small differences in the input give
 * different hashes.
 */
using System.Text;
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

public sealed class ContentHashTests
{
    [Theory]
    [InlineData("", "00000000000000000000000000000000")]
    [InlineData("hello", "cbd8a7b341bd9b025b1e906a48ae1d19")]
    public void The_hash_is_murmur3_s_128_bit_one(string text, string hex)
    {
        // The format x32 pads with leading zeros, so a small hash still compares as 32 digits.
        Assert.Equal(hex, ContentHash.Of(Encoding.UTF8.GetBytes(text)).ToString("x32", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Every_length_and_every_changed_byte_hashes_differently()
    {
        // lengths across the 16-byte blocks and their tails, and one byte changed anywhere in each
        var seen = new HashSet<UInt128>();
        // One set holds the hashes of all rounds: 41 lengths and 820 changed copies (0 + 1 + ... +
        // 40) must give 861 different values.
        for (var n = 0; n <= 40; n++)
        {
            var data = Enumerable.Range(0, n).Select(i => (byte)('a' + i % 26)).ToArray();
            Assert.True(seen.Add(ContentHash.Of(data)), $"length {n}");
            for (var i = 0; i < n; i++)
            {
                var changed = (byte[])data.Clone();
                // Flips only the lowest bit, so 'a' (0x61) becomes 0x60.
                changed[i] ^= 1;
                Assert.True(seen.Add(ContentHash.Of(changed)), $"length {n}, byte {i}");
            }
        }
    }
}
